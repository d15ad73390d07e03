using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Lumbra.Engine;

/// <summary>
/// Parsed content documents kept on disk between runs, so a fresh process (a single play test, the
/// game's start) builds a file's node tree without the YAML parser. An entry is named by the file's
/// full path and holds the very text it was parsed from, the parser's build and a checksum: it is
/// used only for exactly that text, and an entry from another parser build, a truncated or damaged
/// one is ignored and written again. The tree read back is the parser's own: the same nodes, values, tags,
/// anchors, styles and positions, one node wherever an alias shared it.
/// </summary>
internal static class ParsedYamlCache
{
    public const string FolderVariable = "LUMBRA_CACHE_DIR";
    private static readonly byte[] Magic = "LUMBRAYC"u8.ToArray();
    private const int Version = 1;
    private const string Extension = ".yamlc";
    // Entries from edited or temporary files pile up; past this many the older half is removed.
    private const int MaxEntries = 2000;
    // The parser's build (asking for its version would load culture data: milliseconds at start).
    private static readonly string ParserVersion = typeof(YamlNode).Module.ModuleVersionId.ToString("N");

    private enum Kind : byte { Scalar = 1, Sequence = 2, Mapping = 3, Seen = 4 }

    private static string? _folder = DefaultFolder();

    /// <summary>Where entries are kept; null turns the cache off.</summary>
    public static string? Folder
    {
        get => Volatile.Read(ref _folder);
        set => Volatile.Write(ref _folder, value);
    }

    /// <summary>
    /// Whether files in the system's temporary folder are kept too. They are not by default: tests and
    /// tools write such files once and throw them away, and every path would leave an entry behind.
    /// </summary>
    public static bool KeepsTemporaryFiles { get; set; }

    private static readonly string TempFolder = Path.GetFullPath(Path.GetTempPath());

    private static string? FolderFor(string fullPath)
    {
        string? folder = Folder;
        return folder == null || (!KeepsTemporaryFiles && fullPath.StartsWith(TempFolder, StringComparison.Ordinal)) ? null : folder;
    }

    /// <summary>$LUMBRA_CACHE_DIR/content, else $XDG_CACHE_HOME/lumbra/content, else ~/.cache/lumbra/content.</summary>
    public static string? DefaultFolder()
    {
        string? dir = Environment.GetEnvironmentVariable(FolderVariable);
        if (!string.IsNullOrWhiteSpace(dir)) return Path.Combine(dir, "content");
        string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "lumbra", "content");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".cache", "lumbra", "content");
    }

    /// <summary>The entry file of a content file in a folder.</summary>
    public static string FileFor(string folder, string fullPath)
        => Path.Combine(folder, Checksum(MemoryMarshal.AsBytes(fullPath.AsSpan())).ToString("x16") + Extension);

    /// <summary>The tree stored for this text of the file, or null when there is none or it cannot be trusted.</summary>
    public static YamlNode? TryRead(string fullPath, string text)
    {
        string? folder = FolderFor(fullPath);
        if (folder == null) return null;
        byte[] bytes;
        try
        {
            string file = FileFor(folder, fullPath);
            if (!File.Exists(file)) return null;
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return Decode(bytes, text);
    }

    /// <summary>Stores a tree parsed from this text (through a temporary file, so a crash leaves no half-written entry). False when it cannot be written.</summary>
    public static bool Write(string fullPath, string text, YamlNode root)
    {
        string? folder = FolderFor(fullPath);
        if (folder == null) return false;
        string file = FileFor(folder, fullPath);
        string temp = file + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            byte[] bytes = Encode(root, text);
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, file, overwrite: true);
            Prune(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    private static void Prune(string folder)
    {
        var entries = new DirectoryInfo(folder).GetFiles("*" + Extension);
        if (entries.Length <= MaxEntries) return;
        Array.Sort(entries, (a, b) => a.LastWriteTimeUtc.CompareTo(b.LastWriteTimeUtc));
        for (int i = 0; i < entries.Length / 2; i++)
        {
            try { entries[i].Delete(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    // Layout: magic, version, parser build, the source text, strings, nodes in document order
    // (a node met again is written as its number), then a checksum of everything before it.
    internal static byte[] Encode(YamlNode root, string text)
    {
        var strings = new Dictionary<string, int>(StringComparer.Ordinal);
        var order = new List<string>();
        var nodes = new Dictionary<YamlNode, int>(ReferenceEqualityComparer.Instance);
        var body = new Writer();
        WriteNode(root);

        var w = new Writer();
        w.Bytes(Magic);
        w.Int(Version);
        w.Text(ParserVersion);
        w.Text(text);
        w.Int(order.Count);
        foreach (var s in order) w.Text(s);
        w.Int(nodes.Count);
        w.Bytes(body.Span);
        w.Bytes(BitConverter.GetBytes(Checksum(w.Span)));
        return w.Span.ToArray();

        int Str(string? s)
        {
            if (s == null) return 0;
            if (!strings.TryGetValue(s, out int i))
            {
                order.Add(s);
                strings[s] = i = order.Count;
            }
            return i;
        }

        void WriteNode(YamlNode node)
        {
            if (nodes.TryGetValue(node, out int seen))
            {
                body.Byte((byte)Kind.Seen);
                body.Int(seen);
                return;
            }
            nodes[node] = nodes.Count;
            switch (node)
            {
                case YamlScalarNode s:
                    body.Byte((byte)Kind.Scalar);
                    Common(node);
                    body.Int((int)s.Style);
                    body.Int(Str(s.Value));
                    break;
                case YamlSequenceNode q:
                    body.Byte((byte)Kind.Sequence);
                    Common(node);
                    body.Int((int)q.Style);
                    body.Int(q.Children.Count);
                    foreach (var child in q.Children) WriteNode(child);
                    break;
                case YamlMappingNode m:
                    body.Byte((byte)Kind.Mapping);
                    Common(node);
                    body.Int((int)m.Style);
                    body.Int(m.Children.Count);
                    foreach (var entry in m.Children)
                    {
                        WriteNode(entry.Key);
                        WriteNode(entry.Value);
                    }
                    break;
                default:
                    throw new IOException("a " + node.GetType().Name + " cannot be cached");
            }
        }

        void Common(YamlNode node)
        {
            body.Int(node.Anchor.IsEmpty ? 0 : Str(node.Anchor.Value));
            body.Int(node.Tag.IsEmpty ? 0 : Str(node.Tag.Value));
            Mark(node.Start);
            Mark(node.End);
        }

        void Mark(Mark m)
        {
            body.Long(m.Index);
            body.Long(m.Line);
            body.Long(m.Column);
        }
    }

    internal static YamlNode? Decode(byte[] bytes, string text)
    {
        const int sum = sizeof(ulong);
        if (bytes.Length < Magic.Length + sum) return null;
        var all = bytes.AsSpan(0, bytes.Length - sum);
        if (Checksum(all) != BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(bytes.Length - sum))) return null;
        try
        {
            var r = new Reader(all);
            if (!r.Bytes(Magic.Length).SequenceEqual(Magic) || r.Int() != Version || r.Text() != ParserVersion) return null;
            if (r.Count() != text.Length || !r.Bytes(text.Length * 2).SequenceEqual(MemoryMarshal.AsBytes(text.AsSpan()))) return null;
            int stringCount = r.Count();
            var strings = new string[stringCount + 1];
            for (int i = 1; i <= stringCount; i++) strings[i] = r.Text();
            var nodes = new YamlNode[r.Count()];
            int made = 0;
            var root = ReadNode(ref r);
            return r.AtEnd && made == nodes.Length ? root : null;

            YamlNode ReadNode(ref Reader r)
            {
                var kind = (Kind)r.Byte();
                if (kind == Kind.Seen)
                {
                    int at = r.Int();
                    return (uint)at < (uint)made ? nodes[at] : throw new FormatException();
                }
                if (made >= nodes.Length) throw new FormatException();
                string? anchor = strings[r.Int()], tag = strings[r.Int()];
                Mark start = new(r.Long(), r.Long(), r.Long()), end = new(r.Long(), r.Long(), r.Long());
                YamlNode node;
                switch (kind)
                {
                    case Kind.Scalar:
                    {
                        var style = (ScalarStyle)r.Int();
                        node = new YamlScalarNode(strings[r.Int()]) { Style = style };
                        Place(node, anchor, tag, start, end);
                        break;
                    }
                    case Kind.Sequence:
                    {
                        var q = new YamlSequenceNode { Style = (SequenceStyle)r.Int() };
                        Place(node = q, anchor, tag, start, end);
                        int count = r.Count();
                        for (int i = 0; i < count; i++) q.Children.Add(ReadNode(ref r));
                        break;
                    }
                    case Kind.Mapping:
                    {
                        var m = new YamlMappingNode { Style = (MappingStyle)r.Int() };
                        Place(node = m, anchor, tag, start, end);
                        int count = r.Count();
                        for (int i = 0; i < count; i++)
                        {
                            var k = ReadNode(ref r);
                            m.Children.Add(k, ReadNode(ref r));
                        }
                        break;
                    }
                    default:
                        throw new FormatException();
                }
                return node;
            }

            void Place(YamlNode node, string? anchor, string? tag, Mark start, Mark end)
            {
                // Numbered before its children, as the writer numbered it, so an alias inside it resolves.
                nodes[made++] = node;
                // The parser checked anchor and tag names; their constructors would check them again
                // with compiled patterns that cost a fresh process more than reading the whole tree.
                if (anchor != null)
                {
                    AnchorName name = default;
                    AnchorValue(ref name) = anchor;
                    node.Anchor = name;
                }
                if (tag != null)
                {
                    TagName name = default;
                    TagValue(ref name) = tag;
                    node.Tag = name;
                }
                SetStart(node, start);
                SetEnd(node, end);
            }
        }
        catch (Exception e) when (e is FormatException or IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>
    /// A 64-bit checksum against damage (not an identity against tampering): eight bytes a step, so a
    /// megabyte takes a fraction of a millisecond even before the code is optimised.
    /// </summary>
    internal static ulong Checksum(ReadOnlySpan<byte> data)
    {
        const ulong prime = 0x9E3779B97F4A7C15;
        ulong h = (ulong)data.Length * prime;
        var words = MemoryMarshal.Cast<byte, ulong>(data);
        foreach (ulong w in words) h = (BitOperations.RotateLeft(h ^ w, 27) * prime) + 0x52DCE729;
        for (int i = words.Length * sizeof(ulong); i < data.Length; i++) h = (BitOperations.RotateLeft(h ^ data[i], 11) * prime) + 0x52DCE729;
        h ^= h >> 33;
        h *= 0xFF51AFD7ED558CCD;
        return h ^ (h >> 33);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "value")]
    private static extern ref string AnchorValue(ref AnchorName name);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "value")]
    private static extern ref string TagValue(ref TagName name);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Start")]
    private static extern void SetStart(YamlNode node, Mark value);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_End")]
    private static extern void SetEnd(YamlNode node, Mark value);

    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _data;
        private int _at;

        public Reader(ReadOnlySpan<byte> data)
        {
            _data = data;
            _at = 0;
        }

        public bool AtEnd => _at == _data.Length;

        public byte Byte() => _data[_at++];

        public ReadOnlySpan<byte> Bytes(int n)
        {
            var s = _data.Slice(_at, n);
            _at += n;
            return s;
        }

        public long Long()
        {
            ulong v = 0;
            for (int shift = 0; shift < 64; shift += 7)
            {
                byte b = Byte();
                v |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80) return (long)(v >> 1) ^ -(long)(v & 1);
            }
            throw new FormatException();
        }

        public int Int() => checked((int)Long());

        public int Count()
        {
            int n = Int();
            // Every counted item takes at least a byte: a count past the end is damage, not a size to allocate.
            return n >= 0 && n <= _data.Length - _at ? n : throw new FormatException();
        }

        public string Text()
        {
            int chars = Count();
            return new string(MemoryMarshal.Cast<byte, char>(Bytes(checked(chars * 2))));
        }
    }

    private sealed class Writer
    {
        private byte[] _buffer = new byte[4096];
        private int _length;

        public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, _length);

        private Span<byte> Room(int n)
        {
            if (_length + n > _buffer.Length) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + n));
            var s = _buffer.AsSpan(_length, n);
            _length += n;
            return s;
        }

        public void Byte(byte b) => Room(1)[0] = b;

        public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Room(b.Length));

        public void Long(long value)
        {
            ulong v = (ulong)((value << 1) ^ (value >> 63));
            while (v >= 0x80)
            {
                Byte((byte)(v | 0x80));
                v >>= 7;
            }
            Byte((byte)v);
        }

        public void Int(int value) => Long(value);

        public void Text(string s)
        {
            Int(s.Length);
            Bytes(MemoryMarshal.AsBytes(s.AsSpan()));
        }
    }
}
