// SoundGen: synthesises the game's music and sound-effect clips into content/audio/.
//
//   dotnet run tools/SoundGen/SoundGen.cs            write a clip for every music and sound row
//   dotnet run tools/SoundGen/SoundGen.cs -- --check  fail when a committed clip differs or is missing
//
// The rows are read from content/tables/: every `_file: "audio/bgm/NAME"` or `"audio/se/NAME"` with
// the row's `_id` on the same line gives content/audio/bgm/NAME.wav or content/audio/se/NAME.wav (the
// game adds ".wav" to a path without extension). Each clip is built from a seed derived from its name,
// so a run always writes the same bytes and no two clips sound alike; the common effects and the music
// moods follow their id and name. Output is 22050 Hz, 16-bit mono PCM WAV, which raylib reads both as
// a sound and as a music stream.

using System.Text;
using System.Text.RegularExpressions;
using static Fmt;

var check = args.Contains("--check");
var root = FindContentRoot();
// Maps a name such as bgm/NAME to its row id. Names are unique here, so a clip used by several
// rows is rendered once, with the id of the row read last.
var rows = new SortedDictionary<string, int>(StringComparer.Ordinal);
var tables = Path.Combine(root, "tables");
// Captures the folder and name without a trailing .wav, so both spellings lead to the same clip. A
// quote, space, comma or brace has to follow the path on the line.
var filePattern = new Regex(@"_file:\s*""?audio/((?:bgm|se)/[A-Za-z0-9_\-]+?)(?:\.wav)?[""\s,}]", RegexOptions.CultureInvariant);
// The word boundary keeps this from matching inside a longer name such as talk_id.
var idPattern = new Regex(@"\b_id:\s*(-?\d+)", RegexOptions.CultureInvariant);
if (Directory.Exists(tables))
{
    foreach (var file in Directory.EnumerateFiles(tables, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        foreach (var line in File.ReadLines(file))
        {
            var m = filePattern.Match(line);
            if (!m.Success) continue;
            var id = idPattern.Match(line);
            // A row without an id gets -1, which has no recipe in Effects, so its sound comes from
            // the seed alone.
            rows[m.Groups[1].Value] = id.Success ? int.Parse(id.Groups[1].Value) : -1;
        }
}
if (rows.Count == 0)
{
    Console.Error.WriteLine("no music or sound rows found under " + tables);
    return 1;
}

var failures = 0;
foreach (var (name, id) in rows)
{
    var path = Path.Combine(root, "audio", name + ".wav");
    // Rendering happens in both modes, because the check compares the committed file with freshly
    // made bytes.
    var bytes = Wav.Encode(Render(name, id));
    if (check)
    {
        // The comparison is exact, with no tolerance, so any change to the synthesis code that
        // alters a sample shows up here.
        if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            Console.WriteLine($"stale or missing: audio/{name}.wav");
            failures++;
        }
        continue;
    }
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllBytes(path, bytes);
    Console.WriteLine($"audio/{name}.wav  {bytes.Length / 1024} KiB");
}
if (check) Console.WriteLine(failures == 0 ? $"{rows.Count} clips up to date" : $"{failures} clips to regenerate");
return failures == 0 ? 0 : 1;

// The environment variable wins and is returned without looking at the folder. Otherwise the
// search climbs from the current directory to a folder that has both content and Lumbra.sln.
static string FindContentRoot()
{
    var env = Environment.GetEnvironmentVariable("LUMBRA_CONTENT");
    if (!string.IsNullOrEmpty(env)) return env;
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
    {
        var candidate = Path.Combine(dir.FullName, "content");
        if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Lumbra.sln"))) return candidate;
    }
    throw new DirectoryNotFoundException("content/ not found: run from inside the repository or set LUMBRA_CONTENT");
}

// The name picks the seed and the branch. The row id matters only for effects, and music derives
// everything from the name.
static float[] Render(string name, int id)
{
    var rng = new Rng(Fnv(name));
    return name.StartsWith("bgm/", StringComparison.Ordinal) ? Music.Render(name, rng) : Effects.Render(id, rng);
}

// FNV-1a over the string's characters. string.GetHashCode would not do, as it differs from run to
// run. Changing this hash changes all music and every effect without a fixed recipe.
static uint Fnv(string s)
{
    var h = 2166136261u;
    foreach (var c in s) { h ^= c; h *= 16777619u; }
    return h;
}

/// <summary>
/// A xorshift generator, so the same seed gives the same sequence. Callers depend on the order of
/// their draws: one added or removed in the middle changes what follows it.
/// </summary>
sealed class Rng(uint seed)
{
    /// <summary>
    /// Zero is replaced because xorshift would return zero forever from it.
    /// </summary>
    private uint _s = seed == 0 ? 0x9E3779B9u : seed;
    public uint Next() { _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5; return _s; }
    /// <summary>
    /// The upper bound is excluded and must be greater than min, since an equal bound would divide
    /// by zero.
    /// </summary>
    public int Range(int min, int maxExclusive) => min + (int)(Next() % (uint)(maxExclusive - min));
    /// <summary>
    /// Dividing by 2 to the power 32 gives a value from 0 up to but not including 1.
    /// </summary>
    public double Unit() => Next() / 4294967296.0;
    /// <summary>
    /// Repeating an item in the array makes it more likely, which the melody lengths use.
    /// </summary>
    public T Pick<T>(T[] items) => items[Range(0, items.Length)];
}

enum Wave { Sine, Square, Triangle, Saw, Noise }

static class Synth
{
    /// <summary>
    /// Note 69 is 440 Hz and 12 steps double it, so 81 gives 880. Fractions are allowed and fall
    /// between the keys.
    /// </summary>
    public static double Freq(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>
    /// Phase is counted in cycles, and only its fraction matters. Square and saw get a smaller
    /// amplitude than sine and triangle. Noise ignores the phase, so a note's frequencies do not
    /// affect it, and keeps its state in the caller's variable.
    /// </summary>
    public static double Osc(Wave wave, double phase, ref uint noise)
    {
        var p = phase - Math.Floor(phase);
        switch (wave)
        {
            case Wave.Sine: return Math.Sin(2 * Math.PI * p);
            case Wave.Square: return p < 0.5 ? 0.6 : -0.6;
            case Wave.Triangle: return 4 * Math.Abs(p - 0.5) - 1;
            case Wave.Saw: return (2 * p - 1) * 0.5;
            default:
                noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
                return noise / 2147483648.0 - 1;
        }
    }

    // Adds one note into buf at start (seconds) with an attack/decay/release envelope. With wrap the
    // tail past the end comes round to the start, so a music loop joins without a click.
    public static void Note(float[] buf, double start, double dur, double freqStart, double freqEnd,
        Wave wave, double gain, double attack = 0.005, double release = 0.05, bool wrap = false, double vibrato = 0)
    {
        var n0 = (long)(start * Rate);
        var total = (long)((dur + release) * Rate);
        double phase = 0;
        // Seeding from the start sample gives noise hits at different times different samples
        // while staying repeatable.
        uint noise = 0x1234567u ^ (uint)n0;
        for (long i = 0; i < total; i++)
        {
            var t = (double)i / Rate;
            // The pitch moves in a straight line from freqStart to freqEnd over dur and stays at
            // freqEnd during the release.
            var k = Math.Min(1.0, t / dur);
            var f = freqStart + (freqEnd - freqStart) * k;
            // The vibrato argument is its speed in Hz. The depth is fixed at 0.4 percent of the
            // pitch.
            if (vibrato > 0) f *= 1 + 0.004 * Math.Sin(2 * Math.PI * vibrato * t);
            // Adding up the phase keeps the wave continuous while the pitch changes. Computing it
            // as f * t would make it jump.
            phase += f / Rate;
            // Rises from 0 to 1 over attack, sinks to 0.65 by dur, then falls to 0 over release.
            // The two later parts meet at 0.65, so there is no click between them. The small
            // minimum avoids a division by zero when attack equals dur.
            double env = t < attack ? t / attack : t < dur ? 1.0 - 0.35 * (t - attack) / Math.Max(dur - attack, 1e-6) : 0.65 * (1 - (t - dur) / release);
            if (env <= 0) continue;
            var idx = n0 + i;
            // Without wrap, a note longer than the buffer is cut at its end.
            if (idx >= buf.Length)
            {
                if (!wrap) break;
                idx %= buf.Length;
            }
            // Samples are added, not set, so notes can overlap. The sum may pass 1 for now,
            // because Normalise scales the finished buffer.
            buf[idx] += (float)(Osc(wave, phase, ref noise) * env * gain);
        }
    }

    /// <summary>
    /// Changes the buffer in place and returns the same array. The tiny starting maximum keeps a
    /// silent buffer from dividing by zero.
    /// </summary>
    public static float[] Normalise(float[] buf, double peak)
    {
        var max = 1e-9;
        foreach (var s in buf) max = Math.Max(max, Math.Abs(s));
        var g = peak / max;
        for (var i = 0; i < buf.Length; i++) buf[i] = (float)(buf[i] * g);
        return buf;
    }
}

static class Effects
{
    // The common effects have a recipe that fits their use; any other id gets a seeded one.
    public static float[] Render(int id, Rng rng)
    {
        // The fixed recipes draw nothing from rng, so a clip's name has no influence on them.
        switch (id)
        {
            case 2: return Build(0.12, b => Synth.Note(b, 0, 0.04, 1320, 1180, Wave.Square, 0.5, release: 0.06));                 // TAP
            case 3: return Build(0.3, b => { Synth.Note(b, 0, 0.08, 660, 620, Wave.Square, 0.5); Synth.Note(b, 0.1, 0.12, 440, 400, Wave.Square, 0.5, release: 0.08); }); // CANCEL
            case 4: return Build(0.1, b => Synth.Note(b, 0, 0.025, 1760, 1760, Wave.Triangle, 0.6, release: 0.05));               // MESS
            case 5: return Build(0.45, b => { Synth.Note(b, 0, 0.08, 880, 880, Wave.Sine, 0.6); Synth.Note(b, 0.08, 0.25, 1318.5, 1318.5, Wave.Sine, 0.6, release: 0.1); }); // FIX
            case 6: return Build(0.6, b => { Synth.Note(b, 0, 0.45, 300, 900, Wave.Noise, 0.25, attack: 0.1, release: 0.12); Synth.Note(b, 0.05, 0.4, 220, 660, Wave.Sine, 0.4, attack: 0.08); }); // MAP
            // Four rising notes, 0.08 s apart, with the last one held. It ends at 0.24 + 0.3 + 0.1
            // = 0.64 s, inside the 0.7 s buffer.
            case 7: return Build(0.7, b => { var notes = new[] { 72, 76, 79, 84 }; for (var i = 0; i < notes.Length; i++) Synth.Note(b, i * 0.08, i == 3 ? 0.3 : 0.08, Synth.Freq(notes[i]), Synth.Freq(notes[i]), Wave.Square, 0.35, release: 0.1); }); // GET
            case 9: return Build(0.18, b => { Synth.Note(b, 0, 0.05, 990, 990, Wave.Square, 0.4); Synth.Note(b, 0.06, 0.06, 1485, 1485, Wave.Square, 0.4); }); // TALK
            case 10: return Build(1.0, b => { Synth.Note(b, 0, 0.6, Synth.Freq(81), Synth.Freq(81), Wave.Sine, 0.5, release: 0.35, vibrato: 5); Synth.Note(b, 0, 0.6, Synth.Freq(88), Synth.Freq(88), Wave.Sine, 0.25, release: 0.35); }); // FEELING
            case 8: return Build(0.6, b => { Synth.Note(b, 0, 0.12, 90, 60, Wave.Sine, 0.7, attack: 0.002, release: 0.1); Synth.Note(b, 0.02, 0.08, 400, 300, Wave.Noise, 0.25, release: 0.08); Synth.Note(b, 0.15, 0.3, 320, 260, Wave.Saw, 0.15, attack: 0.05, release: 0.1, vibrato: 9); }); // door
            case 11: return Build(0.9, b => { for (var i = 0; i < 5; i++) Synth.Note(b, i * 0.09, 0.03, 2400 - i * 150, 2200 - i * 150, Wave.Noise, 0.3, release: 0.03); Synth.Note(b, 0.5, 0.05, 500, 1400, Wave.Sine, 0.6, release: 0.2); }); // capsule
            case 31: return Build(0.5, b => { Synth.Note(b, 0, 0.07, 987.8, 987.8, Wave.Square, 0.45); Synth.Note(b, 0.07, 0.3, 1318.5, 1318.5, Wave.Square, 0.45, release: 0.1); }); // COIN
        }
        // From here on the sound depends on the seed: the kind, a base note from 60 to 89, an
        // interval, a wave and a length of 0.08 to 0.33 s.
        var kind = rng.Range(0, 4);
        var baseNote = rng.Range(60, 90);
        var step = rng.Pick(new[] { -7, -5, -3, 3, 4, 5, 7, 12 });
        var wave = rng.Pick(new[] { Wave.Sine, Wave.Square, Wave.Triangle, Wave.Saw });
        var len = 0.08 + rng.Unit() * 0.25;
        // In order: a slide between two pitches, three separate steps, noise over a low tone, and
        // two notes together. The time added to len leaves room for the release tails.
        return kind switch
        {
            0 => Build(len + 0.2, b => Synth.Note(b, 0, len, Synth.Freq(baseNote), Synth.Freq(baseNote + step), wave, 0.5, release: 0.1)),
            1 => Build(len * 3 + 0.2, b => { for (var i = 0; i < 3; i++) Synth.Note(b, i * len, len * 0.8, Synth.Freq(baseNote + i * step / 2.0), Synth.Freq(baseNote + i * step / 2.0), wave, 0.4); }),
            2 => Build(len + 0.3, b => { Synth.Note(b, 0, len, 200 + rng.Unit() * 600, 100 + rng.Unit() * 1200, Wave.Noise, 0.3, attack: 0.02, release: 0.15); Synth.Note(b, 0, len, Synth.Freq(baseNote - 12), Synth.Freq(baseNote - 12), wave, 0.3); }),
            _ => Build(len + 0.4, b => { Synth.Note(b, 0, len, Synth.Freq(baseNote), Synth.Freq(baseNote), Wave.Sine, 0.45, release: 0.3); Synth.Note(b, 0, len, Synth.Freq(baseNote + step), Synth.Freq(baseNote + step), Wave.Sine, 0.3, release: 0.3); }),
        };
    }

    /// <summary>
    /// Creates the silent buffer, lets the recipe draw into it and scales the peak to 0.8. Gains in
    /// a recipe therefore only balance its notes against each other and do not set the clip's
    /// loudness.
    /// </summary>
    private static float[] Build(double seconds, Action<float[]> draw)
    {
        var buf = new float[(int)(seconds * Rate)];
        draw(buf);
        return Synth.Normalise(buf, 0.8);
    }
}

static class Music
{
    /// <summary>
    /// Semitones above the root for the seven scale degrees.
    /// </summary>
    private static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };
    /// <summary>
    /// One row is a tune's four bars, given as scale degrees counted from 0. With a major scale on
    /// C, 0, 5, 3, 4 is C, A minor, F, G.
    /// </summary>
    private static readonly int[][] Progressions =
    {
        new[] { 0, 5, 3, 4 }, new[] { 0, 3, 4, 0 }, new[] { 0, 4, 5, 3 }, new[] { 5, 3, 0, 4 },
        new[] { 0, 2, 3, 4 }, new[] { 0, 5, 1, 4 }, new[] { 3, 4, 2, 5 }, new[] { 0, 6, 5, 4 },
    };

    // Four bars of 4/4 with bass, a chord pad, a melody and light percussion; the loop wraps so the
    // end joins the start.
    public static float[] Render(string name, Rng rng)
    {
        // Night, mystery and sad pieces are minor and slower; the rest take what the seed gives.
        var dark = name.Contains("night") || name.Contains("mystery") || name.Contains("bad");
        var bright = name.Contains("title") || name.Contains("day") || name.Contains("street") || name.Contains("ending");
        var bpm = dark ? rng.Range(66, 92) : rng.Range(84, 132);
        var beat = 60.0 / bpm;
        // The random draw happens only when the name is neither dark nor bright. A name that
        // matches both lists is treated as dark.
        var minor = dark || (!bright && rng.Unit() < 0.5);
        var id = (int)(rng.Next() % 1000);
        var scale = minor ? Minor : Major;
        var root = 48 + rng.Range(0, 12);
        var prog = rng.Pick(Progressions);
        var lead = rng.Pick(new[] { Wave.Square, Wave.Triangle, Wave.Sine, Wave.Saw });
        var pad = rng.Pick(new[] { Wave.Triangle, Wave.Sine });
        var drums = rng.Unit() < 0.7;
        // Sixteen beats long: at 120 bpm that is 8 seconds or 176400 samples.
        var buf = new float[(int)(16 * beat * Rate)];

        // Degrees past 6 continue in the next octave: 9 in major is degree 2 plus 12, so 4 + 12 =
        // 16 semitones above the root. Adding 7 before the second remainder keeps negative degrees
        // valid too.
        int Degree(int d) => root + scale[((d % 7) + 7) % 7] + 12 * (int)Math.Floor(d / 7.0);

        for (var bar = 0; bar < 4; bar++)
        {
            var chord = prog[bar];
            var t0 = bar * 4 * beat;
            // Bass on the chord root, rhythm chosen per track.
            var bassPattern = (id + bar) % 2 == 0 ? new[] { 0.0, 2.0 } : new[] { 0.0, 1.5, 2.0, 3.0 };
            // The pattern alternates from bar to bar between two and four notes, and the id
            // decides which comes first. The bass lies an octave below the chord.
            foreach (var b in bassPattern)
                Synth.Note(buf, t0 + b * beat, beat * 0.8, Synth.Freq(Degree(chord) - 12), Synth.Freq(Degree(chord) - 12), Wave.Triangle, 0.5, release: 0.05, wrap: true);
            // Pad: the triad held across the bar.
            foreach (var d in new[] { 0, 2, 4 })
                Synth.Note(buf, t0, 4 * beat * 0.95, Synth.Freq(Degree(chord + d)), Synth.Freq(Degree(chord + d)), pad, 0.12, attack: 0.08, release: 0.2, wrap: true);
            // Melody: eighth-note grid, notes from the chord or its neighbours.
            var pos = 0.0;
            // The lengths are multiples of 0.5, which a double holds exactly, so pos lands on 4
            // without rounding error.
            while (pos < 4)
            {
                var len = rng.Pick(new[] { 0.5, 0.5, 1.0, 1.0, 1.5, 2.0 });
                // Trims a note to the bar line: at 3.5 a length of 2 becomes 0.5.
                if (pos + len > 4) len = 4 - pos;
                // About 15 percent of the slots are rests. Time advances for them as well.
                if (rng.Unit() < 0.85)
                {
                    var d = chord + rng.Pick(new[] { 0, 2, 4, 7, 1, 3, 5 });
                    var note = Degree(d) + 12;
                    Synth.Note(buf, t0 + pos * beat, len * beat * 0.9, Synth.Freq(note), Synth.Freq(note), lead, 0.22, attack: 0.01, release: 0.08, wrap: true, vibrato: 5.5);
                }
                pos += len;
            }
            // Eight half-beats per bar: a falling low thump on 0 and 4, a noise hit on 2 and 6,
            // and a short quiet tick on the odd ones.
            if (drums)
                for (var b = 0; b < 8; b++)
                {
                    var t = t0 + b * beat / 2;
                    if (b % 4 == 0) Synth.Note(buf, t, 0.08, 120, 45, Wave.Sine, 0.6, attack: 0.002, release: 0.05, wrap: true);
                    else if (b % 4 == 2) Synth.Note(buf, t, 0.06, 800, 600, Wave.Noise, 0.18, attack: 0.002, release: 0.06, wrap: true);
                    else Synth.Note(buf, t, 0.02, 6000, 6000, Wave.Noise, 0.06, attack: 0.001, release: 0.02, wrap: true);
                }
        }
        return Synth.Normalise(buf, 0.7);
    }
}

static class Wav
{
    /// <summary>
    /// Builds the 44-byte header followed by the samples. BinaryWriter writes little-endian
    /// numbers, as WAV requires.
    /// </summary>
    public static byte[] Encode(float[] samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        var dataBytes = samples.Length * 2;
        // The size field counts what follows its first 8 bytes, hence 36 + data. The u8 literals
        // are written as bare bytes, whereas a string would get a length prefix.
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        // Format chunk: PCM, one channel, sample rate, bytes per second, bytes per frame, bits per
        // sample. The casts to short fix the field widths; a plain int would shift the rest of the
        // header.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        // Clamping comes before the conversion so that a value beyond 1 cannot wrap round to the
        // opposite sign.
        foreach (var s in samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767));
        w.Flush();
        return ms.ToArray();
    }
}

static class Fmt
{
    /// <summary>
    /// Used both for turning seconds into samples and in the WAV header, so pitch and length stay
    /// right if it is changed here.
    /// </summary>
    public const int Rate = 22050;
}
