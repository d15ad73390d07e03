/*
 * Checks how AudioClip.Load reads WAV files, and how it answers paths and files it can't use. The
 * constructor makes a temporary folder the content root, the tests write sounds built by Wav into
 * it, and Dispose puts the static state back and deletes the folder. A load that fails gives an
 * invalid clip and a logged error, not an exception, so those tests look at both. The last test
 * leaves the temporary folder and reads the project's own clips.
 */
using System.Text;
using Lumbra.Engine;

namespace Lumbra.Engine.Tests.Audio;

public sealed class AudioClipTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the folder exists by the time it
    /// becomes the content root.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("lumbra-audio-").FullName;

    public AudioClipTests()
    {
        AudioSource.ResetAll();
        ContentPaths.Root = _dir;
    }

    public void Dispose()
    {
        AudioSource.ResetAll();
        ContentPaths.Reset();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Builds a PCM file of zero samples in memory. claimedDataBytes changes only the size written
    /// in the data header, not the bytes that follow, which is how a cut-off file is made.
    /// </summary>
    internal static byte[] Wav(int frames, int channels = 1, int rate = 22050, int bits = 16, int? claimedDataBytes = null, bool extraChunk = false)
    {
        // Bytes in one frame over all channels: 2 channels of 16 bits make 4.
        var block = channels * bits / 8;
        var data = new byte[frames * block];
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        // The u8 literals go out as bare bytes, where a string would get a length prefix. The RIFF
        // size stays 0, so loading these files must not depend on it.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        if (extraChunk) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); }
        // The casts choose the width written: a short takes 2 bytes and an int 4, and the 16-byte
        // header needs exactly this mix.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * block); w.Write((short)block); w.Write((short)bits);
        w.Write("data"u8); w.Write(claimedDataBytes ?? data.Length); w.Write(data);
        w.Flush();
        return ms.ToArray();
    }

    [Theory]
    [InlineData(22050, 1, 22050, false, 1.0f)]
    [InlineData(11025, 2, 22050, false, 0.5f)]
    [InlineData(44100, 1, 44100, true, 1.0f)] // an odd-sized chunk before "fmt " is skipped with its pad byte
    public void Length_comes_from_the_header(int frames, int channels, int rate, bool extraChunk, float seconds)
    {
        File.WriteAllBytes(Path.Combine(_dir, "a.wav"), Wav(frames, channels, rate, extraChunk: extraChunk));
        var clip = AudioClip.Load("a.wav");
        Assert.True(clip.isValid);
        // Frames divided by rate, whatever the channel count: 11025 stereo frames at 22050 last
        // 0.5 seconds.
        Assert.Equal(seconds, clip.length, 4);
        Assert.Equal(channels, clip.channels);
        Assert.Equal(rate, clip.frequency);
        Assert.Same(clip, AudioClip.Load("a.wav"));
    }

    [Fact]
    public void A_truncated_file_counts_the_frames_that_are_there()
    {
        // The header claims 88,200 bytes, or 44,100 frames of 2 bytes, but only 2,000 bytes
        // follow, which make 1,000 frames.
        File.WriteAllBytes(Path.Combine(_dir, "t.wav"), Wav(1000, claimedDataBytes: 44100 * 2));
        Assert.Equal(1000, AudioClip.Load("t.wav").samples);
    }

    [Theory]
    [InlineData("missing.wav", null, "clip not found: missing.wav")]
    [InlineData("text.wav", "not a sound", "not a PCM WAV file: text.wav")]
    public void A_missing_or_broken_file_is_logged_and_plays_as_silence(string file, string? content, string message)
    {
        // Null content means that no file is written, which is the missing case.
        if (content != null) File.WriteAllText(Path.Combine(_dir, file), content);
        using var log = new LogCapture();
        log.Expect(message);
        var clip = AudioClip.Load(file);
        Assert.False(clip.isValid);
        Assert.Equal(0f, clip.length);
        Assert.Contains(log.Entries, e => e.IsError && e.message.Contains(message));
    }

    [Theory]
    [InlineData("../OUTSIDE", "not a content-relative path")]
    [InlineData("/ABSOLUTE", "not a content-relative path")]
    [InlineData("pipe.wav", "not a regular file")]
    [InlineData("link.wav", "links outside the content folder")]
    public void A_clip_path_reaches_only_regular_files_inside_the_content_folder(string file, string problem)
    {
        // A real sound sits just outside the content folder, where each of these paths points.
        string outside = _dir + "-outside.wav";
        File.WriteAllBytes(outside, Wav(100));
        try
        {
            // The real name is known only at run time, so the cases carry placeholders. The
            // absolute one includes its slash, because the outside path already begins with one.
            file = file.Replace("OUTSIDE", Path.GetFileName(outside), StringComparison.Ordinal)
                .Replace("/ABSOLUTE", outside, StringComparison.Ordinal);
            if (file == "pipe.wav")
            {
                // A named pipe with no writer: opening it to read would wait for ever.
                using var mk = System.Diagnostics.Process.Start("mkfifo", Path.Combine(_dir, "pipe.wav"));
                // The pipe must exist before Load runs, or the clip would fail as missing instead.
                mk.WaitForExit();
            }
            if (file == "link.wav")
                File.CreateSymbolicLink(Path.Combine(_dir, "link.wav"), outside);

            using var log = new LogCapture();
            log.Expect("[Audio] clip refused");
            var clip = AudioClip.Load(file);

            Assert.False(clip.isValid);
            Assert.Contains(log.Entries, e => e.IsError && e.message.Contains(problem, StringComparison.Ordinal));
        }
        finally
        {
            // This file lies beside the temporary folder, so the delete in Dispose doesn't reach
            // it.
            File.Delete(outside);
        }
    }

    [Fact]
    public void The_committed_clips_all_read()
    {
        // Undoes the temporary root set by the constructor, so the path below leads to the default
        // content folder.
        ContentPaths.Reset();
        var audio = Path.Combine(ContentPaths.Root, "audio");
        var files = Directory.GetFiles(audio, "*.wav", SearchOption.AllDirectories);
        // Without this an empty folder would pass, as the loop would check nothing.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var clip = AudioClip.Load(Path.GetRelativePath(ContentPaths.Root, file).Replace('\\', '/'));
            Assert.True(clip.isValid, file);
            Assert.InRange(clip.length, 0.02f, 30f);
        }
    }
}
