using System.IO.Hashing;

namespace Lumbra.Engine.Raylib.Text;

/// <summary>One glyph of a built atlas: its character, placement and where it sits in the texture.</summary>
public readonly record struct AtlasGlyph(int Value, int OffsetX, int OffsetY, int AdvanceX, float X, float Y, float Width, float Height);

/// <summary>A built glyph atlas as plain data: the glyphs and the alpha of every mip level, largest first.</summary>
public sealed class FontAtlasData
{
    public int BaseSize { get; init; }
    public int Padding { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public int Mipmaps { get; init; }
    public AtlasGlyph[] Glyphs { get; init; } = Array.Empty<AtlasGlyph>();
    public byte[] Alpha { get; init; } = Array.Empty<byte>();

    private ushort[]? _greyAlpha;

    /// <summary>The pixels as raylib's grey-alpha texture takes them: grey (always white) in the low
    /// byte, alpha in the high byte. Made once; may be made ahead on another thread.</summary>
    public ushort[] GreyAlpha()
    {
        if (_greyAlpha != null) return _greyAlpha;
        var pixels = new ushort[Alpha.Length];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (ushort)(0xFF | (Alpha[i] << 8));
        return _greyAlpha = pixels;
    }

    /// <summary>Pixels of all mip levels together (each level half the last, at least 1 x 1).</summary>
    public static long PixelCount(int width, int height, int mipmaps)
    {
        long n = 0;
        for (int level = 0; level < mipmaps; level++)
            n += (long)Math.Max(1, width >> level) * Math.Max(1, height >> level);
        return n;
    }
}

/// <summary>
/// Keeps a built glyph atlas on disk so later starts skip rasterising the font. The file is named by
/// a key over the font file (its bytes, or its path, size and time of change), the pixel size and the
/// wanted characters, and carries a checksum: a file from another font or glyph set, a truncated or
/// damaged one is ignored and rebuilt.
/// </summary>
public static class FontAtlasCache
{
    private static readonly byte[] Magic = "LUMBRAFA"u8.ToArray();
    private const int Version = 2;
    private const int MaxSide = 16384;

    /// <summary>The key of a font file on disk by its full path, length and time of last change (the file is not read).</summary>
    public static byte[] Key(FileInfo fontFile, int pixelSize, int padding, ReadOnlySpan<int> wanted)
    {
        string identity = Path.GetFullPath(fontFile.FullName) + "|" + fontFile.Length + "|" + fontFile.LastWriteTimeUtc.Ticks;
        return Key(System.Text.Encoding.UTF8.GetBytes(identity), pixelSize, padding, wanted);
    }

    public static byte[] Key(ReadOnlySpan<byte> fontFile, int pixelSize, int padding, ReadOnlySpan<int> wanted)
    {
        // An identity, not a secret: a 128-bit non-cryptographic hash (a cryptographic one loaded
        // the system's crypto library at every start).
        var h = new XxHash128();
        h.Append(fontFile);
        var header = new[] { Version, pixelSize, padding, wanted.Length };
        h.Append(System.Runtime.InteropServices.MemoryMarshal.AsBytes(header.AsSpan()));
        h.Append(System.Runtime.InteropServices.MemoryMarshal.AsBytes(wanted));
        return h.GetHashAndReset();
    }

    /// <summary>The cache file of a key inside <paramref name="folder"/>.</summary>
    public static string FileFor(string folder, byte[] key) => Path.Combine(folder, "fontatlas-" + Convert.ToHexString(key, 0, 12).ToLowerInvariant() + ".bin");

    /// <summary>The atlas stored for the key, or null when there is none or it cannot be trusted.</summary>
    public static FontAtlasData? TryRead(string file, byte[] key)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(file)) return null;
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        const int hashLength = 8;
        if (bytes.Length < Magic.Length + 4 + key.Length + hashLength) return null;
        var body = bytes.AsSpan(0, bytes.Length - hashLength);
        if (XxHash3.HashToUInt64(body) != BitConverter.ToUInt64(bytes, bytes.Length - hashLength)) return null;
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, 0, body.Length, writable: false));
            if (!r.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic) || r.ReadInt32() != Version) return null;
            if (!r.ReadBytes(key.Length).AsSpan().SequenceEqual(key)) return null;
            int baseSize = r.ReadInt32(), padding = r.ReadInt32(), width = r.ReadInt32(), height = r.ReadInt32(), mipmaps = r.ReadInt32();
            if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || mipmaps < 1 || mipmaps > 16) return null;
            int count = r.ReadInt32();
            if (count < 0 || count > 0x110000) return null;
            var glyphs = new AtlasGlyph[count];
            for (int i = 0; i < count; i++)
            {
                glyphs[i] = new AtlasGlyph(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(),
                    r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            }
            long pixels = FontAtlasData.PixelCount(width, height, mipmaps);
            if (r.ReadInt64() != pixels || r.BaseStream.Length - r.BaseStream.Position != pixels) return null;
            byte[] alpha = r.ReadBytes((int)pixels);
            return new FontAtlasData { BaseSize = baseSize, Padding = padding, Width = width, Height = height, Mipmaps = mipmaps, Glyphs = glyphs, Alpha = alpha };
        }
        catch (EndOfStreamException) { return null; }
    }

    /// <summary>Stores the atlas (through a temporary file, so a crash leaves no half-written cache). False when the folder cannot be written.</summary>
    public static bool Write(string file, byte[] key, FontAtlasData data)
    {
        if (data.Alpha.LongLength != FontAtlasData.PixelCount(data.Width, data.Height, data.Mipmaps))
            throw new ArgumentException("alpha does not match the atlas size", nameof(data));
        string temp = file + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
            var ms = new MemoryStream(data.Alpha.Length + data.Glyphs.Length * 32 + 256);
            using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, leaveOpen: true))
            {
                w.Write(Magic);
                w.Write(Version);
                w.Write(key);
                w.Write(data.BaseSize); w.Write(data.Padding); w.Write(data.Width); w.Write(data.Height); w.Write(data.Mipmaps);
                w.Write(data.Glyphs.Length);
                foreach (AtlasGlyph g in data.Glyphs)
                {
                    w.Write(g.Value); w.Write(g.OffsetX); w.Write(g.OffsetY); w.Write(g.AdvanceX);
                    w.Write(g.X); w.Write(g.Y); w.Write(g.Width); w.Write(g.Height);
                }
                w.Write(data.Alpha.LongLength);
                w.Write(data.Alpha);
            }
            ulong hash = XxHash3.HashToUInt64(ms.GetBuffer().AsSpan(0, (int)ms.Length));
            ms.Write(BitConverter.GetBytes(hash));
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                f.Write(ms.GetBuffer(), 0, (int)ms.Length);
            File.Move(temp, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>$LUMBRA_CACHE_DIR, else $XDG_CACHE_HOME/lumbra, else ~/.cache/lumbra.</summary>
    public static string DefaultFolder()
    {
        string? dir = Environment.GetEnvironmentVariable("LUMBRA_CACHE_DIR");
        if (!string.IsNullOrWhiteSpace(dir)) return dir;
        string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "lumbra");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache", "lumbra");
    }
}
