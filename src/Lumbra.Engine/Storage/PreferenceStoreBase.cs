using System.Text;
using System.Text.Unicode;

namespace Lumbra.Engine.Storage;

/// <summary>
/// The in-memory side shared by every store: current values, the changes not yet saved, and the
/// undo record of an open batch. Subclasses only decide how a save reaches the device.
/// </summary>
public abstract class PreferenceStoreBase : IPreferenceStore
{
    /// <summary>A stored value; its kind is fixed by the setter that wrote it.</summary>
    internal readonly record struct Entry(PreferenceKind Kind, long Int, double Real, StoredText? Text)
    {
        public static Entry Of(int value) => new(PreferenceKind.Int, value, 0, null);
        public static Entry Of(float value) => new(PreferenceKind.Float, 0, value, null);
        public static Entry Of(string value) => new(PreferenceKind.String, 0, 0, StoredText.From(value));
    }

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    // Changed keys since the last save; null marks a deleted key.
    private readonly Dictionary<string, Entry?> _changes = new(StringComparer.Ordinal);
    private bool _deleteAllPending;
    // A string's UTF-8 form on its way into the store.
    private byte[] _encoded = [];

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
        return _values.TryGetValue(key, out var e) && e.Kind == PreferenceKind.String ? e.Text!.Text : defaultValue;
    }

    public bool TryGetStringUtf8(string key, out ReadOnlySpan<byte> utf8)
    {
        ThrowIfDisposed();
        if (_values.TryGetValue(key, out var e) && e.Kind == PreferenceKind.String)
        {
            utf8 = e.Text!.Utf8;
            return true;
        }
        utf8 = default;
        return false;
    }

    public void SetInt(string key, int value) => Put(key, Entry.Of(value));

    public void SetFloat(string key, float value) => Put(key, Entry.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        int length = Encoding.UTF8.GetByteCount(value);
        if (_encoded.Length < length)
            _encoded = new byte[Math.Max(length, _encoded.Length * 2)];
        int written = Encoding.UTF8.GetBytes(value, _encoded);
        PutText(key, _encoded.AsSpan(0, written), checkUtf8: false);
    }

    public void SetStringUtf8(string key, ReadOnlySpan<byte> utf8) => PutText(key, utf8, checkUtf8: true);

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
    private protected abstract void Flush(bool deleteAllFirst, IReadOnlyDictionary<string, Entry?> changes);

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

    private void PutText(string key, ReadOnlySpan<byte> utf8, bool checkUtf8)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(key);
        StoredText? current = _values.TryGetValue(key, out var e) && e.Kind == PreferenceKind.String ? e.Text : null;
        if (!_deleteAllPending && current is not null && current.Utf8.SequenceEqual(utf8))
            return;
        // Checked only when it differs from the text held: that one was valid when it was stored.
        if (checkUtf8 && !Utf8.IsValid(utf8))
            throw new ArgumentException("The text is not valid UTF-8.", nameof(utf8));
        RememberForBatch(key);
        var text = WritableText(key, current);
        text.Write(utf8);
        var entry = new Entry(PreferenceKind.String, 0, 0, text);
        _values[key] = entry;
        _changes[key] = entry;
    }

    /// <summary>
    /// The buffer a key's new text goes into: the one it holds now, unless an open batch may still
    /// restore that one, then the key's other buffer.
    /// </summary>
    private StoredText WritableText(string key, StoredText? current)
    {
        if (current is null)
            return new StoredText();
        // The only buffer a batch can give back is the one the key held when the batch first
        // touched it (a key written again after the batch cleared the store holds a new one).
        bool held = _batchBefore is not null && _batchBefore.TryGetValue(key, out var before) && before?.Text == current;
        return held ? current.Spare ??= new StoredText { Spare = current } : current;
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
