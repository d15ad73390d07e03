namespace Lumbra.Engine.Storage;

/// <summary>
/// The store of a run whose saves cannot reach the device: it holds what could be read and answers
/// every save with an error, so no save is ever reported as done.
/// </summary>
public sealed class UnwritablePreferenceStore : PreferenceStoreBase
{
    public UnwritablePreferenceStore(string reason) => Reason = reason;

    /// <summary>Why saves cannot be written.</summary>
    public string Reason { get; }

    internal void Load(string key, Entry entry) => LoadEntry(key, entry);

    private protected override void Flush(bool deleteAllFirst, IReadOnlyDictionary<string, Entry?> changes) =>
        throw new IOException(Reason);
}
