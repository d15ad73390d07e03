namespace Lumbra.Engine.Storage;

/// <summary>
/// The in-memory side shared by every store: current values, the changes not yet saved, and the
/// undo record of an open batch. Subclasses only decide how a save reaches the device.
/// </summary>
public abstract class PreferenceStoreBase : IPreferenceStore
{
    /// <summary>A stored value; its kind is fixed by the setter that wrote it.</summary>
    protected internal readonly record struct Entry(PreferenceKind Kind, long Int, double Real, string? Text)
    {
        public static Entry Of(int value) => new(PreferenceKind.Int, value, 0, null);
        public static Entry Of(float value) => new(PreferenceKind.Float, 0, value, null);
        public static Entry Of(string value) => new(PreferenceKind.String, 0, 0, value);
    }

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    // Changed keys since the last save; null marks a deleted key.
    private readonly Dictionary<string, Entry?> _changes = new(StringComparer.Ordinal);
    private bool _deleteAllPending;

    // Open batch: the value each key had before the batch first touched it.
    private Dictionary<string, Entry?>? _batchBefore;
    private Dictionary<string, Entry?>? _batchChangesBefore;
    private bool _batchDeleteAllBefore;
    private Dictionary<string, Entry>? _batchAllBefore;

    protected bool Disposed { get; private set; }

    private protected void LoadEntry(string key, Entry entry) => _values[key] = entry;

    public int GetInt(string key, int defaultValue = 0)
    {
        ThrowIfDisposed();
        return _values.TryGetValue(key, out var e) && e.Kind == PreferenceKind.Int ? (int)e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ThrowIfDisposed();
        return _values.TryGetValue(key, out var e) && e.Kind == PreferenceKind.Float ? (float)e.Real : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ThrowIfDisposed();
        return _values.TryGetValue(key, out var e) && e.Kind == PreferenceKind.String ? e.Text! : defaultValue;
    }

    public void SetInt(string key, int value) => Put(key, Entry.Of(value));

    public void SetFloat(string key, float value) => Put(key, Entry.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, Entry.Of(value));
    }

    public bool HasKey(string key)
    {
        ThrowIfDisposed();
        return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(key);
        if (!_values.ContainsKey(key))
            return;
        RememberForBatch(key);
        _values.Remove(key);
        _changes[key] = null;
    }

    public void DeleteAll()
    {
        ThrowIfDisposed();
        if (_batchBefore is not null && _batchAllBefore is null)
            _batchAllBefore = new Dictionary<string, Entry>(_values, StringComparer.Ordinal);
        _values.Clear();
        _changes.Clear();
        _deleteAllPending = true;
    }

    public void Save()
    {
        ThrowIfDisposed();
        // Inside a batch only its commit writes, so a stray flush cannot store half of it.
        if (_batchBefore is not null && !_committing)
            return;
        if (_changes.Count == 0 && !_deleteAllPending)
            return;
        Flush(_deleteAllPending, _changes);
        _changes.Clear();
        _deleteAllPending = false;
    }

    public PreferenceBatch BeginBatch()
    {
        ThrowIfDisposed();
        if (_batchBefore is not null)
            throw new InvalidOperationException("A batch of preference changes is already open.");
        _batchBefore = new Dictionary<string, Entry?>(StringComparer.Ordinal);
        _batchChangesBefore = new Dictionary<string, Entry?>(_changes, StringComparer.Ordinal);
        _batchDeleteAllBefore = _deleteAllPending;
        _batchAllBefore = null;
        return new PreferenceBatch(this);
    }

    private bool _committing;

    internal void CommitBatch()
    {
        _committing = true;
        try
        {
            Save();
        }
        finally
        {
            _committing = false;
        }
    }

    internal void EndBatch(bool commit)
    {
        if (_batchBefore is null)
            return;
        if (!commit && !Disposed)
        {
            if (_batchAllBefore is not null)
            {
                _values.Clear();
                foreach (var (key, entry) in _batchAllBefore)
                    _values[key] = entry;
            }
            foreach (var (key, before) in _batchBefore)
            {
                if (before is { } entry)
                    _values[key] = entry;
                else
                    _values.Remove(key);
            }
            _changes.Clear();
            foreach (var (key, change) in _batchChangesBefore!)
                _changes[key] = change;
            _deleteAllPending = _batchDeleteAllBefore;
        }
        _batchBefore = null;
        _batchChangesBefore = null;
        _batchAllBefore = null;
    }

    /// <summary>Writes the changes to the device, all or nothing; throws when that fails.</summary>
    protected abstract void Flush(bool deleteAllFirst, IReadOnlyDictionary<string, Entry?> changes);

    private void Put(string key, Entry entry)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(key);
        // Setting the value a key already holds changes nothing, so nothing waits to be written.
        if (!_deleteAllPending && _values.TryGetValue(key, out var current) && current.Equals(entry))
            return;
        RememberForBatch(key);
        _values[key] = entry;
        _changes[key] = entry;
    }

    private void RememberForBatch(string key)
    {
        if (_batchBefore is null || _batchBefore.ContainsKey(key) || _batchAllBefore is not null)
            return;
        _batchBefore[key] = _values.TryGetValue(key, out var e) ? e : null;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(Disposed, this);

    public void Dispose()
    {
        if (Disposed)
            return;
        Disposed = true;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing) { }
}

public enum PreferenceKind
{
    Int = 0,
    Float = 1,
    String = 2,
}
