using System.Buffers.Binary;

namespace Lumbra.Engine;

/// <summary>
/// A sound file by its content path. Only the header is read here: the length is what the model
/// needs to know when a clip ends; the samples are the backend's business.
/// </summary>
public sealed class AudioClip
{
    private static Dictionary<string, AudioClip> Cache => EngineContext.Current.audioClips;

    public string name { get; }

    /// <summary>Path relative to the content folder, with '/' separators, as the table gives it ("audio/se/se_tap").</summary>
    public string path { get; }

    /// <summary>Absolute file the backend opens.</summary>
    public string fullPath { get; }

    public float length { get; }
    public int frequency { get; }
    public int channels { get; }
    public int samples { get; }

    /// <summary>False when the file was missing or unreadable; such a clip plays silently.</summary>
    public bool isValid { get; }

    private AudioClip(string path, string fullPath, int frequency, int channels, int samples, bool valid)
    {
        this.path = path;
        this.fullPath = fullPath;
        name = Path.GetFileNameWithoutExtension(path);
        this.frequency = frequency;
        this.channels = channels;
        this.samples = samples;
        isValid = valid;
        length = frequency > 0 ? (float)((double)samples / frequency) : 0f;
    }

    /// <summary>
    /// The clip at a content path, read once and shared. A missing or broken file is logged with its
    /// path and gives an invalid clip of length 0, so the game goes on without that sound.
    /// </summary>
    public static AudioClip Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var key = path.Replace('\\', '/');
        if (Cache.TryGetValue(key, out var clip)) return clip;
        clip = Read(key);
        Cache[key] = clip;
        return clip;
    }

    /// <summary>A clip that exists only in memory (tests, generated tones): no file behind it.</summary>
    public static AudioClip Create(string name, int samples, int channels, int frequency)
    {
        if (samples < 0 || channels <= 0 || frequency <= 0)
            throw new ArgumentOutOfRangeException(nameof(samples), "a clip needs samples >= 0, channels and frequency > 0");
        return new AudioClip(name, "", frequency, channels, samples, true);
    }

    /// <summary>Forgets every loaded clip (a fresh game, each test fixture).</summary>
    public static void ResetCache() => Cache.Clear();

    /// <summary>Supported extensions, tried in order for a path given without one.</summary>
    private static readonly string[] Extensions = { ".wav" };

    /// <summary>The clip's file inside the content folder, or null with the reason (a path without extension tries each).</summary>
    private static string? ResolveFullPath(string relative, out string problem)
    {
        var full = ContentPaths.ResolveFile(relative, out problem);
        if (full != null || Path.HasExtension(relative)) return full;
        foreach (var ext in Extensions)
        {
            full = ContentPaths.ResolveFile(relative + ext, out string withExt);
            if (full != null)
            {
                problem = "";
                return full;
            }
            if (!withExt.Contains("not found", StringComparison.Ordinal)) problem = withExt;
        }
        return null;
    }

    private static AudioClip Read(string path)
    {
        var fullPath = ResolveFullPath(path, out string problem);
        try
        {
            if (fullPath == null)
            {
                Debug.LogError(problem.Contains("not found", StringComparison.Ordinal)
                    ? $"[Audio] clip not found: {path}"
                    : $"[Audio] clip refused: {path}: {problem}");
                return new AudioClip(path, "", 0, 0, 0, false);
            }
            using var stream = File.OpenRead(fullPath);
            if (TryReadWavHeader(stream, out var frequency, out var channels, out var samples))
                return new AudioClip(path, fullPath, frequency, channels, samples, true);
            Debug.LogError($"[Audio] clip is not a PCM WAV file: {path}");
        }
        catch (IOException e)
        {
            Debug.LogError($"[Audio] clip could not be read: {path}: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            Debug.LogError($"[Audio] clip could not be read: {path}: {e.Message}");
        }
        return new AudioClip(path, fullPath ?? "", 0, 0, 0, false);
    }

    /// <summary>Walks the RIFF chunks for "fmt " and "data"; anything else is skipped.</summary>
    internal static bool TryReadWavHeader(Stream stream, out int frequency, out int channels, out int samples)
    {
        frequency = channels = samples = 0;
        Span<byte> head = stackalloc byte[12];
        if (stream.ReadAtLeast(head, 12, throwOnEndOfStream: false) < 12) return false;
        if (!head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8)) return false;
        var blockAlign = 0;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        while (stream.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) == 8)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || stream.ReadAtLeast(fmt, 16, throwOnEndOfStream: false) < 16) return false;
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                frequency = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                stream.Seek(size - 16 + (size & 1), SeekOrigin.Current);
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (blockAlign <= 0 || channels <= 0 || frequency <= 0) return false;
                // A truncated file holds fewer frames than its header claims: count what is there.
                var available = Math.Min(size, (ulong)Math.Max(0, stream.Length - stream.Position));
                samples = (int)Math.Min(int.MaxValue, available / (ulong)blockAlign);
                return true;
            }
            else
            {
                stream.Seek(size + (size & 1), SeekOrigin.Current);
            }
        }
        return false;
    }

    public override string ToString() => path;
}
