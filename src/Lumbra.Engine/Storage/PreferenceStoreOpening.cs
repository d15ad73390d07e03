namespace Lumbra.Engine.Storage;

/// <summary>What opening the store at start-up found, for the player to be told.</summary>
public enum PreferenceStoreProblem
{
    None = 0,
    /// <summary>The file was not a valid store: it was kept under another name and a fresh store started.</summary>
    MovedAside = 1,
    /// <summary>Saves cannot be written (folder or file not writable, store locked by another program).</summary>
    NotWritable = 2,
}

/// <summary>Why saves cannot be written, in terms the player can act on.</summary>
public enum PreferenceStoreFault
{
    None = 0,
    /// <summary>The data folder cannot be made or written.</summary>
    FolderNotWritable = 1,
    /// <summary>Another program keeps the store locked.</summary>
    InUse = 2,
    /// <summary>The store's file is read-only.</summary>
    ReadOnly = 3,
    DiskFull = 4,
}

/// <summary>The store a run uses and what was wrong when it was opened.</summary>
/// <param name="Detail">The developer's account of the problem (paths, causes); empty when there is none.</param>
public sealed record PreferenceStoreOpening(IPreferenceStore Store, PreferenceStoreProblem Problem, string Detail, string? MovedAsidePath,
    PreferenceStoreFault Fault = PreferenceStoreFault.None);
