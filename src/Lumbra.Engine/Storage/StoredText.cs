using System.Text;

namespace Lumbra.Engine.Storage;

/// <summary>
/// A text value as the UTF-8 bytes the store writes, in a buffer the store owns. A changed value is
/// written over the buffer when nothing can still restore the old text, so a record that changes
/// from save to save costs no new string or array once its buffers have grown to size.
/// </summary>
internal sealed class StoredText
{
    private byte[] _bytes = [];
    private int _length;
    private string? _string;

    /// <summary>The key's other buffer: it takes a new text while an open batch may still restore this one.</summary>
    internal StoredText? Spare;

    // The string it was made from is kept: reading it back costs no second decoding.
    internal static StoredText From(string value)
    {
        var text = new StoredText { _bytes = Encoding.UTF8.GetBytes(value), _string = value };
        text._length = text._bytes.Length;
        return text;
    }

    internal ReadOnlySpan<byte> Utf8 => _bytes.AsSpan(0, _length);

    /// <summary>The value as a string, made when first asked for and kept until the buffer is written again.</summary>
    internal string Text => _string ??= Encoding.UTF8.GetString(Utf8);

    internal void Write(ReadOnlySpan<byte> utf8)
    {
        // Room to grow: a record that gains a little at every save does not reallocate every time.
        if (utf8.Length > _bytes.Length)
            _bytes = new byte[Math.Max(utf8.Length, _bytes.Length + _bytes.Length / 2)];
        utf8.CopyTo(_bytes);
        _length = utf8.Length;
        _string = null;
    }
}
