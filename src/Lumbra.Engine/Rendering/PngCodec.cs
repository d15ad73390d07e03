/*
 * Turns pixel arrays into PNG bytes and back, and reads an image's size without decoding it.
 * Callers hold rows bottom-up while PNG stores them top-down, so Encode and TryDecode both flip
 * the row order. Encode compresses unfiltered rows and wraps them with WriteChunk, which adds the
 * Crc checksum; TryDecode walks the chunks, joins the compressed data and undoes each row's filter
 * through Unfilter. TryReadSize keeps sizes in a shared dictionary, and ReadSize supplies those it
 * lacks.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Lumbra.Engine;

/// <summary>Just enough PNG for captures: 8-bit RGBA encoding and reading a file's size.</summary>
internal static class PngCodec
{
    private static readonly byte[] Signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
    /// <summary>
    /// Built by the first Crc call and then reused; if two threads build it at once, both tables
    /// hold the same values.
    /// </summary>
    private static uint[]? _crcTable;

    /// <summary>Encodes bottom-up pixel rows (texture order) as a top-down PNG.</summary>
    public static byte[] Encode(Color32[] pixels, int width, int height)
    {
        using var raw = new MemoryStream();
        // Disposing z flushes the last compressed bytes, so raw is complete only after this block.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[1 + width * 4];
            // Starts with the last row in memory, the top of the picture: a 2 x 2 image writes
            // pixels[2] and pixels[3] first.
            for (int y = height - 1; y >= 0; y--)
            {
                // Each row starts with its filter type; 0 means the bytes are stored as they are.
                row[0] = 0;
                int o = 1;
                for (int x = 0; x < width; x++)
                {
                    Color32 c = pixels[y * width + x];
                    row[o++] = c.r; row[o++] = c.g; row[o++] = c.b; row[o++] = c.a;
                }
                z.Write(row, 0, row.Length);
            }
        }
        using var png = new MemoryStream();
        png.Write(Signature);
        // Bytes 10 to 12 stay 0: the standard compression and filter methods, and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bit depth
        header[9] = 6;  // RGBA
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", raw.ToArray());
        WriteChunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// Decodes an 8-bit, non-interlaced PNG (grey, grey+alpha, RGB, RGBA or palette) into bottom-up
    /// rows. Returns false, with the reason, for anything else or a damaged file.
    /// </summary>
    public static bool TryDecode(byte[] data, out Color32[] pixels, out int width, out int height, out string? error)
    {
        // Width and height can already hold the header's values when a later check fails, so only
        // the return value tells whether the results are usable.
        pixels = Array.Empty<Color32>();
        width = height = 0;
        error = null;
        try
        {
            // 33 bytes are the signature (8) and a whole IHDR chunk: length 4, type 4, body 13,
            // checksum 4.
            if (data.Length < 33 || !data.AsSpan(0, 8).SequenceEqual(Signature)) { error = "not a PNG file"; return false; }
            int pos = 8, depth = 0, colorType = 0, interlace = 0;
            byte[]? palette = null, paletteAlpha = null;
            // An image may be split over several IDAT chunks that form one compressed stream, so
            // their bodies are joined before inflating.
            using var idat = new MemoryStream();
            while (pos + 8 <= data.Length)
            {
                int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
                string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
                if (len < 0 || pos + 12 + len > data.Length) { error = "truncated chunk " + type; return false; }
                var body = data.AsSpan(pos + 8, len);
                switch (type)
                {
                    case "IHDR":
                        width = BinaryPrimitives.ReadInt32BigEndian(body);
                        height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                        depth = body[8]; colorType = body[9]; interlace = body[12];
                        break;
                    case "PLTE": palette = body.ToArray(); break;
                    case "tRNS": paletteAlpha = body.ToArray(); break;
                    case "IDAT": idat.Write(body); break;
                }
                pos += 12 + len;
                // A break inside the switch leaves only the switch, so ending the loop needs its
                // own test.
                if (type == "IEND") break;
            }
            // Bytes per pixel; 0 marks an unsupported colour type. A palette image (3) stores one
            // index byte per pixel.
            int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
            // Multiplying as long avoids overflow, and the cap of 67,108,864 pixels (8192 x 8192
            // just passes) keeps the int sizes computed below in range.
            if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024) { error = "bad image size"; return false; }
            if (depth != 8 || channels == 0 || interlace != 0 || (colorType == 3 && palette == null))
            { error = "unsupported PNG (bit depth " + depth + ", colour type " + colorType + ", interlace " + interlace + ")"; return false; }

            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int stride = width * channels;
            // The row above, already unfiltered; it is all zeros for the first row, as the filters
            // expect.
            var prev = new byte[stride];
            var line = new byte[stride];
            pixels = new Color32[width * height];
            for (int y = 0; y < height; y++)
            {
                // -1 means the stream ended between rows; an end inside a row makes ReadExactly
                // throw, which the catch below turns into an error.
                int filter = z.ReadByte();
                if (filter < 0) { error = "image data ends early"; return false; }
                z.ReadExactly(line);
                Unfilter(filter, line, prev, channels);
                int row = (height - 1 - y) * width; // file rows run top down
                for (int x = 0; x < width; x++)
                {
                    int o = x * channels;
                    pixels[row + x] = colorType switch
                    {
                        0 => new Color32(line[o], line[o], line[o], 255),
                        4 => new Color32(line[o], line[o], line[o], line[o + 1]),
                        2 => new Color32(line[o], line[o + 1], line[o + 2], 255),
                        6 => new Color32(line[o], line[o + 1], line[o + 2], line[o + 3]),
                        _ => PaletteColor(palette!, paletteAlpha, line[o]),
                    };
                }
                (prev, line) = (line, prev);
            }
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException or ArgumentOutOfRangeException)
        {
            error = "damaged image data: " + e.Message;
            pixels = Array.Empty<Color32>();
            return false;
        }
    }

    /// <summary>
    /// Entries are 3 bytes each, so index 2 reads bytes 6 to 8. An index past the palette gives the
    /// default colour, and one past the end of a shorter alpha table is opaque.
    /// </summary>
    private static Color32 PaletteColor(byte[] palette, byte[]? alpha, byte index)
    {
        int o = index * 3;
        if (o + 2 >= palette.Length) return default;
        byte a = alpha != null && index < alpha.Length ? alpha[index] : (byte)255;
        return new Color32(palette[o], palette[o + 1], palette[o + 2], a);
    }

    /// <summary>
    /// Rebuilds the row in place from left to right, so line[i - bpp] is already unfiltered when it
    /// is read. The same channel supplies a from the left pixel, b from above and c from above
    /// left; a and c are 0 for the first pixel.
    /// </summary>
    private static void Unfilter(int filter, byte[] line, byte[] prev, int bpp)
    {
        for (int i = 0; i < line.Length; i++)
        {
            int a = i >= bpp ? line[i - bpp] : 0;
            int b = prev[i];
            int c = i >= bpp ? prev[i - bpp] : 0;
            int add = filter switch
            {
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                4 => Paeth(a, b, c),
                _ => 0,
            };
            // The cast wraps modulo 256, as the filters require: 250 + 10 gives 4.
            line[i] = (byte)(line[i] + add);
        }
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 15 the estimate is 15 and the distances are 5, 5 and 0, so c is chosen.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>The size in a PNG header, or (0, 0) when the file is missing or not a PNG.</summary>
    public static (int width, int height) TryReadSize(string path) => TryReadSize(path, null);

    /// <param name="looked">the file's stamp from a look just before, if the caller took one</param>
    internal static (int width, int height) TryReadSize(string path, FileStamp? looked)
    {
        // A file that has stood unchanged for a while keeps its size while its stamp stays the same.
        var stamp = looked ?? FileStamp.Probe(path);
        lock (s_sizes)
        {
            if (stamp is { } s && s_sizes.TryGetValue(path, out var known) && known.Stamp == s) return known.Size;
        }
        // Read outside the lock so that a slow disk does not hold up other callers.
        var size = ReadSize(path);
        // The stamp was taken before the read, so a file changed in between is stored under its
        // old stamp and misses at the next comparison. A (0, 0) result is kept in the same way.
        if (stamp is { } st && st.SettledAt(DateTime.UtcNow))
            lock (s_sizes) s_sizes[path] = (st, size);
        return size;
    }

    /// <summary>
    /// Lock this dictionary around each use. Paths compare by exact characters, so two spellings of
    /// one path get separate entries.
    /// </summary>
    private static readonly Dictionary<string, (FileStamp Stamp, (int, int) Size)> s_sizes = new(StringComparer.Ordinal);

    private static (int width, int height) ReadSize(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            Span<byte> head = stackalloc byte[24];
            // 24 bytes reach the end of the height: signature 8, chunk length 4, type 4, then
            // width at 16 and height at 20.
            if (f.Read(head) < 24 || !head[..8].SequenceEqual(Signature)) return (0, 0);
            return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
        }
        catch (IOException) { return (0, 0); }
        catch (UnauthorizedAccessException) { return (0, 0); }
    }

    /// <summary>
    /// The type must be four ASCII characters, as each is cut to one byte. The length counts the
    /// data alone while the checksum covers type and data, so those two are joined first.
    /// </summary>
    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc(typed));
        s.Write(len);
    }

    private static uint Crc(byte[] data)
    {
        uint[] table = _crcTable ??= BuildTable();
        uint c = 0xFFFFFFFF;
        foreach (byte b in data) c = table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFF;
    }

    /// <summary>
    /// Entry n is the result of eight single-bit CRC steps on the byte n, which lets Crc handle a
    /// whole byte per lookup.
    /// </summary>
    private static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
