using System.Buffers;
using System.Text;

namespace Lumbra.Engine;

/// <summary>Reads a content file as strict UTF-8: a byte sequence that is not UTF-8 is a content error at its line.</summary>
public static class ContentText
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The file's text; throws <see cref="AssetLoadException"/> naming the line of the first bad byte.</summary>
    public static TextReader Open(string fullPath, string file) => new StringReader(ReadAll(fullPath, file));

    /// <summary>The file's whole text, as <see cref="Open"/> reads it.</summary>
    public static string ReadAll(string fullPath, string file) => Decode(ReadBytes(fullPath, file), file);

    /// <summary>The file's bytes, undecoded; throws <see cref="AssetLoadException"/> when it cannot be read.</summary>
    public static byte[] ReadBytes(string fullPath, string file)
    {
        try
        {
            return File.ReadAllBytes(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetLoadException(file, 0, string.Empty, "cannot read the file: " + e.Message, e);
        }
    }

    /// <summary>
    /// Whether the file holds exactly these bytes, read through a pooled buffer; false when it
    /// differs or cannot be read (the caller then reads it whole and reports what is wrong).
    /// </summary>
    public static bool Matches(string fullPath, ReadOnlySpan<byte> expected)
    {
        byte[]? buffer = null;
        try
        {
            using var handle = File.OpenHandle(fullPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, FileOptions.SequentialScan);
            if (RandomAccess.GetLength(handle) != expected.Length) return false;
            buffer = ArrayPool<byte>.Shared.Rent(Math.Clamp(expected.Length, 1, 64 * 1024));
            long offset = 0;
            while (offset < expected.Length)
            {
                int n = RandomAccess.Read(handle, buffer, offset);
                if (n <= 0) return false;
                if (!buffer.AsSpan(0, n).SequenceEqual(expected.Slice((int)offset, Math.Min(n, expected.Length - (int)offset)))) return false;
                offset += n;
            }
            // Grown since the length was asked: not the same file any more.
            return RandomAccess.Read(handle, buffer.AsSpan(0, 1), offset) == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        finally
        {
            if (buffer is not null) ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Decodes strict UTF-8 (a leading byte-order mark is dropped).</summary>
    public static string Decode(byte[] bytes, string file)
    {
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        try
        {
            return Strict.GetString(bytes, start, bytes.Length - start);
        }
        catch (DecoderFallbackException e)
        {
            int at = Math.Clamp(start + Math.Max(e.Index, 0), 0, bytes.Length);
            int line = 1;
            for (int i = 0; i < at; i++)
            {
                if (bytes[i] == (byte)'\n') line++;
            }
            throw new AssetLoadException(file, line, string.Empty, "the file is not valid UTF-8 text", e);
        }
    }
}
