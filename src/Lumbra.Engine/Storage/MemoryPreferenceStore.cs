namespace Lumbra.Engine.Storage;

/// <summary>A store that lives in memory only, for tests and for runs that must leave no file.</summary>
public sealed class MemoryPreferenceStore : PreferenceStoreBase
{
    /// <summary>How many saves wrote something.</summary>
    public int SaveCount { get; private set; }

    /// <summary>When set, the next save fails with this error and writes nothing (tests of failed saves).</summary>
    public Exception? FailNextSave { get; set; }

    private protected override void Flush(bool deleteAllFirst, IReadOnlyDictionary<string, Entry?> changes)
    {
        if (FailNextSave is { } failure)
        {
            FailNextSave = null;
            throw failure;
        }
        SaveCount++;
    }
}
