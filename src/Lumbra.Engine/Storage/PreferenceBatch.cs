namespace Lumbra.Engine.Storage;

/// <summary>
/// Changes that belong together (one save slot): committed with one flush, or taken back whole when
/// the work that makes them fails before <see cref="Commit"/>.
/// </summary>
public sealed class PreferenceBatch : IDisposable
{
    private readonly PreferenceStoreBase _store;
    private bool _done;

    internal PreferenceBatch(PreferenceStoreBase store) => _store = store;

    /// <summary>Saves the store. When the save fails the batch's changes are taken back and the error passed on.</summary>
    public void Commit()
    {
        if (_done)
            throw new InvalidOperationException("The batch has already ended.");
        try
        {
            _store.CommitBatch();
        }
        catch
        {
            _done = true;
            _store.EndBatch(commit: false);
            throw;
        }
        _done = true;
        _store.EndBatch(commit: true);
    }

    public void Dispose()
    {
        if (_done)
            return;
        _done = true;
        _store.EndBatch(commit: false);
    }
}
