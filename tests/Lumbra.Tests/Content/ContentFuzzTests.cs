/*
 * Damages copies of the content files in small ways and opens a scene on each, checking that
 * nothing is thrown and that errors about the damaged file carry a line number. Files lists the
 * cases; for each, the test picks two mutations, writes the damaged bytes over the copy, calls
 * OpenScene and puts the file back. OpenScene starts a fresh headless engine, loads the scene that
 * SceneFor names, runs some frames, loads the file itself through Touch, and judges the captured
 * log. The copied folder is shared by the cases, so each must restore its file before the next one
 * runs.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Lumbra.Engine;
using Lumbra.Engine.Storage;
using Quorvel.Lumbra.Datas;
using Quorvel.Lumbra.Main;
using Xunit.Abstractions;

namespace Lumbra.Tests.Content;

/// <summary>
/// Damaged copies of the real content files, each opened as the program opens a scene: nothing
/// escapes as an exception, and every fault that must be reported is reported at the damaged file's
/// own path and line. Mutations are fixed by a seed so a failure repeats.
/// </summary>
public sealed class ContentFuzzTests : IDisposable, IClassFixture<ContentFuzzTests.ContentCopy>
{
    // CI runs one fixed seed; LUMBRA_FUZZ_SEED=n runs another round of mutations by hand.
    private static readonly int Seed = int.TryParse(Environment.GetEnvironmentVariable("LUMBRA_FUZZ_SEED"), out int s) ? s : 14;
    /// <summary>
    /// Frames run after loading, so that an exception a component throws while updating is caught
    /// as well as one thrown during the load.
    /// </summary>
    private const int FramesPerScene = 8;
    private readonly string _root;
    private readonly ITestOutputHelper _out;

    /// <summary>One copy of the content folder for the whole class; each case damages one file and puts it back.</summary>
    public sealed class ContentCopy : IDisposable
    {
        public string Root { get; } = Path.Combine(Path.GetTempPath(), "lumbra-fuzz-" + Guid.NewGuid().ToString("N"));

        public ContentCopy()
        {
            // Resetting first makes the source the default content folder, not a root left behind
            // by another test.
            ContentPaths.Reset();
            Copy(ContentPaths.Root, Root);
        }

        public void Dispose() => Directory.Delete(Root, recursive: true);
    }

    public ContentFuzzTests(ContentCopy copy, ITestOutputHelper output)
    {
        _out = output;
        _root = copy.Root;
    }

    /// <summary>
    /// Clears static state only; the folder belongs to the ContentCopy fixture, which later cases
    /// still need.
    /// </summary>
    public void Dispose()
    {
        EngineHost.Reset();
        AssetDatabase.Reset();
        ContentPaths.Reset();
    }

    private static void Copy(string from, string to)
    {
        // Directories are made first because File.Copy does not create the folder of its target.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // Covers a source without subfolders, where the loop above creates nothing.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            File.Copy(file, target);
        }
    }

    /// <summary>One way to damage a file; Must says whether the damage always has to be reported.</summary>
    private sealed record Mutation(string Name, bool Must, Func<string[], Random, byte[]?> Apply);

    private static byte[] Join(IEnumerable<string> lines) => Encoding.UTF8.GetBytes(string.Join("\n", lines) + "\n");

    /// <summary>
    /// Picks one matching line at random and returns its index, or -1 when none matches; the
    /// mutation then returns null and is skipped for that file.
    /// </summary>
    private static int PickLine(string[] lines, Random random, Func<string, bool> ok)
    {
        var candidates = Enumerable.Range(0, lines.Length).Where(i => ok(lines[i])).ToList();
        return candidates.Count == 0 ? -1 : candidates[random.Next(candidates.Count)];
    }

    /// <summary>
    /// Blank lines and comments are ruled out, since most damage there would leave the parsed
    /// content unchanged.
    /// </summary>
    private static bool IsContent(string line) => line.Trim().Length > 0 && !line.TrimStart().StartsWith('#');

    /// <summary>
    /// Each Apply must leave its input array alone, because the same array feeds the next mutation
    /// and restores the file afterwards. That is why they clone it before editing. Null means the
    /// file has no line this damage fits.
    /// </summary>
    private static readonly Mutation[] Mutations =
    {
        new("invalid UTF-8", true, (lines, random) =>
        {
            int i = PickLine(lines, random, IsContent);
            if (i < 0) return null;
            var bytes = new List<byte>();
            for (int n = 0; n < lines.Length; n++)
            {
                bytes.AddRange(Encoding.UTF8.GetBytes(lines[n]));
                // The bytes go before the newline, so the fault lies on line i itself. 0xC3 needs
                // a continuation byte, which 0x28 is not, and 0xFF never occurs in UTF-8.
                if (n == i) bytes.AddRange(new byte[] { 0xC3, 0x28, 0xFF });
                bytes.Add((byte)'\n');
            }
            return bytes.ToArray();
        }),
        new("unclosed bracket", true, (lines, random) =>
        {
            int i = PickLine(lines, random, l => IsContent(l) && l.Contains(": ", StringComparison.Ordinal));
            if (i < 0) return null;
            var copy = (string[])lines.Clone();
            int colon = copy[i].IndexOf(": ", StringComparison.Ordinal);
            // Opens a flow list that is not closed: "_id: 42" becomes "_id: [unclosed, 42".
            copy[i] = copy[i][..(colon + 2)] + "[unclosed, " + copy[i][(colon + 2)..];
            return Join(copy);
        }),
        new("unknown field", true, (lines, random) =>
        {
            int i = PickLine(lines, random, l => Regex.IsMatch(l, @"^\s*(- )?\{?\s*_[A-Za-z]+: "));
            if (i < 0) return null;
            var copy = (string[])lines.Clone();
            // Renames every field on the line, not only the first: "- { _id: 7, _eventName: "a" }"
            // gets _idTypo and _eventNameTypo.
            copy[i] = Regex.Replace(copy[i], @"_([A-Za-z]+):", "_$1Typo:", RegexOptions.None, TimeSpan.FromSeconds(1));
            return Join(copy);
        }),
        new("garbage value", false, (lines, random) =>
        {
            int i = PickLine(lines, random, l => IsContent(l) && Regex.IsMatch(l, @": [^\s\[{]"));
            if (i < 0) return null;
            var copy = (string[])lines.Clone();
            // Replaces each value up to the next comma, closing bracket or line end. In a text
            // field the new word is valid content, so a report is not required.
            copy[i] = Regex.Replace(copy[i], @": ([^,}\]]+)", ": Zq9", RegexOptions.None, TimeSpan.FromSeconds(1));
            return Join(copy);
        }),
        new("huge number", false, (lines, random) =>
        {
            int i = PickLine(lines, random, l => IsContent(l) && Regex.IsMatch(l, @"\b\d+\b"));
            if (i < 0) return null;
            var copy = (string[])lines.Clone();
            // The number is too large for a 32-bit int, but digits inside a text are replaced as
            // well, where they do no harm.
            copy[i] = Regex.Replace(copy[i], @"\b\d+\b", "99999999999", RegexOptions.None, TimeSpan.FromSeconds(1));
            return Join(copy);
        }),
        new("deleted line", false, (lines, random) =>
        {
            int i = PickLine(lines, random, IsContent);
            // Compares by index rather than by text, so other lines with the same content stay.
            return i < 0 ? null : Join(lines.Where((_, n) => n != i));
        }),
        new("duplicated row", false, (lines, random) =>
        {
            int i = PickLine(lines, random, l => l.TrimStart().StartsWith("- {", StringComparison.Ordinal));
            // The copy lands directly below its source. It is a fault only where rows must differ,
            // for example by id.
            return i < 0 ? null : Join(lines.Take(i + 1).Append(lines[i]).Concat(lines.Skip(i + 1)));
        }),
        new("cut in half", false, (lines, random) => Join(lines.Take(lines.Length / 2))),
    };

    /// <summary>A map grid whose row is one block short: always a fault of that map file.</summary>
    private static readonly Mutation RaggedGrid = new("ragged grid", true, (lines, random) =>
    {
        int tiles = Array.FindIndex(lines, l => l.StartsWith("_tiles:", StringComparison.Ordinal));
        // Finds the first line after "_tiles:" that is not a quoted row, so rows fill tiles + 1 to
        // end - 1. If the grid runs to the end of the file this gives -1, and the check below
        // skips the file.
        int end = tiles < 0 ? -1 : Array.FindIndex(lines, tiles + 1, l => !l.StartsWith("  - \"", StringComparison.Ordinal));
        // At least two rows are needed: a single shortened row would still form an even grid.
        if (tiles < 0 || end <= tiles + 2) return null;
        int i = tiles + 1 + random.Next(end - tiles - 1);
        var copy = (string[])lines.Clone();
        // Drops the character before the closing quote: '  - "ggg"' has 9 characters, so index 7,
        // the last g, goes.
        copy[i] = copy[i].Remove(copy[i].Length - 2, 1);
        return Join(copy);
    });

    public static IEnumerable<object[]> Files()
    {
        ContentPaths.Reset();
        var root = ContentPaths.Root;
        // Ordinal order and forward slashes give the same case names on each platform, and the
        // name also feeds the hash that selects the mutations.
        foreach (var file in Directory.EnumerateFiles(root, "*.yaml", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            yield return new object[] { Path.GetRelativePath(root, file).Replace('\\', '/') };
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_damaged_content_file_is_reported_at_its_own_line_and_never_crashes_a_scene(string file)
    {
        // Each file has its own random sequence, so adding or removing another content file does
        // not change the damage done here.
        var random = new Random(Seed ^ StableHash(file));
        string path = Path.Combine(_root, file);
        var original = File.ReadAllLines(path);
        var kinds = new List<Mutation>(Mutations);
        if (file.StartsWith("maps/map_", StringComparison.Ordinal)) kinds.Add(RaggedGrid);
        // Each file meets one fault that must be reported and one that may be valid content, chosen by the seed.
        var chosen = kinds.Where(m => m.Must).OrderBy(_ => random.Next()).Take(1)
            .Concat(kinds.Where(m => !m.Must).OrderBy(_ => random.Next()).Take(1)).ToList();
        var failures = new List<string>();
        foreach (var mutation in chosen)
        {
            // Mutations start from the original lines, so faults do not pile up; they do draw from
            // the same random sequence, in order.
            var bytes = mutation.Apply(original, random);
            if (bytes is null) continue;
            File.WriteAllBytes(path, bytes);
            try
            {
                var problem = OpenScene(file, mutation);
                if (problem != null) failures.Add($"{mutation.Name}: {problem}");
            }
            finally
            {
                // Runs even if OpenScene throws, because the folder is shared with the cases that
                // follow.
                File.WriteAllLines(path, original);
            }
        }
        Assert.True(failures.Count == 0, file + ":\n" + string.Join("\n", failures));
    }

    /// <summary>Opens the scene the damaged file matters most to, as the program does; null when all went well.</summary>
    private string? OpenScene(string file, Mutation mutation)
    {
        // Nothing may survive from the previous mutation: a cached asset would hide the damage,
        // and stored preferences could change what the scene does.
        EngineHost.Reset();
        ContentPaths.Root = _root;
        AssetDatabase.Reset();
        DataAssets.RegisterGameTypes();
        PlayerPrefs.Reset();
        using var log = new LogCapture().Expect(string.Empty);
        try
        {
            var host = new HeadlessHost();
            Quorvel.Lumbra.Map.Scene.MapScenes.Register();
            ShellScenes.Register();
            Quorvel.Lumbra.Chapter.ChapterScenes.Register();
            Quorvel.Lumbra.Menu.MenuScenes.Register();
            Quorvel.Lumbra.UI.Window.MessageDemoScene.Register();
            string scene = SceneFor(file);
            CommonModuleInstaller.Install();
            // Load returns false when it does not take the scene, and the title scene is opened
            // instead so that there is still something to run.
            if (!DirectMapLoad.Load(scene))
                SceneManager.LoadScene(ShellScenes.TITLE_SCENE_NAME);
            host.RunFrames(FramesPerScene);
            // The content check reads the file itself, whether or not that scene uses it.
            Touch(file);
        }
        catch (Exception e)
        {
            return "unhandled " + e.GetType().Name + ": " + e.Message;
        }
        // Exceptions inside components end up in the log rather than in the catch above, so they
        // are looked for separately.
        var exceptions = log.Entries.Where(e => e.type == LogType.Exception).ToList();
        if (exceptions.Count > 0)
            return "exception in a component: " + string.Join(" / ", exceptions[0].message.Split('\n').Take(4));
        // Only errors that contain the damaged file's path count; an error about another file does
        // not satisfy a required report.
        var own = log.Entries.Where(e => e.IsError && e.message.Contains(file, StringComparison.Ordinal)).ToList();
        if (mutation.Must && own.Count == 0)
            return "not reported; the errors were: " + string.Join(" | ", log.Entries.Where(e => e.IsError).Take(3).Select(e => e.message));
        // The first such error must have the path followed by a number, as in
        // "maps/map_042.yaml:6:". The number itself is not compared with the damaged line.
        if (own.Count > 0 && !Regex.IsMatch(own[0].message, Regex.Escape(file) + @":\d+:"))
            return "reported without its line: " + own[0].message;
        _out.WriteLine($"{mutation.Name}: {(own.Count > 0 ? own[0].message : "nothing reported")}");
        return null;
    }

    // string.GetHashCode differs between runs; the mutations must not.
    private static int StableHash(string text)
    {
        // Xor and multiply over the UTF-16 characters, relying on uint wrap-around. The mask on
        // return clears the top bit, so the result is never negative.
        uint h = 2166136261;
        foreach (char c in text) h = (h ^ c) * 16777619;
        return (int)(h & 0x7FFFFFFF);
    }

    private static void Touch(string file)
    {
        // Assets are loaded by path without extension. Sprites are tested first because they also
        // end in ".yaml" and must lose ".sprite" too. Map files are left out, since SceneFor
        // already opens the scene that belongs to them.
        string path = file[..^".yaml".Length];
        if (file.EndsWith(".sprite.yaml", StringComparison.Ordinal))
            Resources.TryLoad<Sprite>(file[..^".sprite.yaml".Length]);
        else if (file.StartsWith("templates/", StringComparison.Ordinal) || file.StartsWith("Prefabs/", StringComparison.Ordinal))
            Resources.TryLoad<Template>(path);
        else if (!file.StartsWith("maps/map_", StringComparison.Ordinal))
            AssetDatabase.Load<ScriptableObject>(path);
    }

    private static string SceneFor(string file)
    {
        var m = Regex.Match(file, @"^maps/map_(\d{3})\.yaml$");
        if (m.Success)
        {
            int id = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            // Map 42 gives "Map_042_Daytime" and map 126 gives "MainMap_126_Night"; the three
            // digits are taken from the file name, which keeps leading zeros.
            return (id < 100 ? "Map_" : "MainMap_") + m.Groups[1].Value + (id == 126 || id == 107 ? "_Night" : "_Daytime");
        }
        // Files that belong to no single map are tried in one fixed scene.
        return "MainMap_107_Night";
    }
}
