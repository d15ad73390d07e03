/*
 * Tests the on-disk cache of parsed YAML: decoded trees must equal the parser's, and changed or
 * damaged entries must be refused and replaced. The constructor points the static cache at a
 * private folder and Dispose puts the former settings back. The tests drop the database's assets
 * and its parsed trees to imitate a new run, so that only the disk entry is left to read from.
 */
using Lumbra.Engine;
using YamlDotNet.RepresentationModel;

namespace Lumbra.Engine.Tests.Assets;

public sealed class ParsedYamlCacheTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lumbra-yamlc-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The initialisers save the former settings before the constructor body overwrites them.
    /// </summary>
    private readonly string? _wasFolder = ParsedYamlCache.Folder;
    private readonly bool _wasKeeping = ParsedYamlCache.KeepsTemporaryFiles;

    public ParsedYamlCacheTests()
    {
        ParsedYamlCache.Folder = _folder;
        // The test content lies under the temporary path, which the cache leaves out unless this
        // is set.
        ParsedYamlCache.KeepsTemporaryFiles = true;
    }

    public void Dispose()
    {
        ParsedYamlCache.Folder = _wasFolder;
        ParsedYamlCache.KeepsTemporaryFiles = _wasKeeping;
        // Trees parsed during the test are dropped from memory too. The folder may be missing,
        // because a test that writes no entry does not create it.
        AssetDatabase.ForgetParsed();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Gathers the quoted, block and folded scalar styles, empty and tilde values, flow and block
    /// collections, an anchor with its alias, a sequence used as a key, and an explicit tag. It is
    /// only parsed and never loaded as an asset, so its keys need not match the fields of Holder.
    /// </summary>
    private const string Shapes = """
        !Holder
        plain: text
        quoted: "two words"
        single: 'it''s'
        empty:
        tilde: ~
        literal: |
          line one
          line two
        folded: >
          folded
          text
        flow: { a: 1, b: [x, "y", 3.5] }
        block:
          - &shared !TalkRow { _id: 1, _talkName: "ルミ" }
          - *shared
          - !ref tables/other
        ? [complex, key]
        : value
        tagged: !!str 12
        """;

    [Fact]
    public void Every_content_file_and_every_node_shape_read_back_as_the_parser_built_them()
    {
        var texts = new List<(string File, string Text)> { ("shapes.yaml", Shapes) };
        ContentPaths.Reset();
        foreach (var full in Directory.EnumerateFiles(ContentPaths.Root, "*.yaml", SearchOption.AllDirectories))
            texts.Add((full, ContentText.ReadAll(full, full)));
        // Without this guard a wrong root would leave little more than the shapes text, and the
        // loop would pass having compared almost nothing.
        Assert.True(texts.Count > 50, "the repository's content was not found");

        foreach (var (file, text) in texts)
        {
            var parsed = YamlObjectReader.ParseDocument(new StringReader(text), file);
            // The text is given to both calls because an entry is tied to the text it was made
            // from.
            var back = ParsedYamlCache.Decode(ParsedYamlCache.Encode(parsed, text), text);
            Assert.True(back != null, file);
            // YAML nodes compare by value, so keys are told apart by reference; otherwise two
            // equal but separate nodes would be taken for one shared node.
            AssertSameTree(parsed, back, new Dictionary<YamlNode, YamlNode>(ReferenceEqualityComparer.Instance), file);
        }
    }

    [Fact]
    public void A_changed_file_is_parsed_again_and_an_unchanged_one_comes_from_the_cache()
    {
        using var content = new TempContent();
        content.Write("tables/talk.yaml", "!TalkRow\n_id: 1\n_talkName: one\n");
        Assert.Equal("one", AssetDatabase.LoadChecked<TalkRow>("tables/talk").TalkName);
        var full = Path.Combine(content.Root, "tables/talk.yaml");
        // Loading the asset has written the entry as a side effect.
        Assert.NotNull(ParsedYamlCache.TryRead(full, File.ReadAllText(full)));

        // A new run: nothing parsed in memory, the entry on disk from the old text. Same length, same path.
        content.Write("tables/talk.yaml", "!TalkRow\n_id: 1\n_talkName: two\n");
        // Reset alone is followed by ForgetParsed, so the next load can answer neither from loaded
        // assets nor from trees in memory.
        AssetDatabase.Reset();
        AssetDatabase.ForgetParsed();
        // "one" and "two" are equally long, so the entry can only be refused by looking at the
        // content of the text.
        Assert.Null(ParsedYamlCache.TryRead(full, File.ReadAllText(full)));
        Assert.Equal("two", AssetDatabase.LoadChecked<TalkRow>("tables/talk").TalkName);

        // The new text's tree was stored in its place and serves the next run.
        AssetDatabase.Reset();
        AssetDatabase.ForgetParsed();
        var cached = Assert.IsType<YamlMappingNode>(ParsedYamlCache.TryRead(full, File.ReadAllText(full)));
        // A newly made scalar finds the entry because nodes compare by value.
        Assert.Equal("two", ((YamlScalarNode)cached.Children[new YamlScalarNode("_talkName")]).Value);
        Assert.Equal("two", AssetDatabase.LoadChecked<TalkRow>("tables/talk").TalkName);
    }

    [Fact]
    public void A_damaged_or_foreign_entry_is_ignored_and_written_again()
    {
        using var content = new TempContent();
        content.Write("tables/talk.yaml", "!TalkRow\n_id: 1\n_talkName: one\n");
        var full = Path.Combine(content.Root, "tables/talk.yaml");
        var text = File.ReadAllText(full);
        AssetDatabase.LoadChecked<TalkRow>("tables/talk");
        var entry = ParsedYamlCache.FileFor(_folder, full);
        // Kept as the reference for the bytes that each repair has to reproduce.
        var good = File.ReadAllBytes(entry);

        var flipped = (byte[])good.Clone();
        // Changes a single bit in the middle and keeps the length, so a check of the size would
        // not notice it.
        flipped[flipped.Length / 2] ^= 0x20;
        // An entry that another file's path landed on holds another text: its own check refuses it.
        var foreign = ParsedYamlCache.Encode(YamlObjectReader.ParseDocument(new StringReader("!TalkRow\n_id: 2\n"), "x"), "!TalkRow\n_id: 2\n");
        // The four cases are a changed bit, an entry short of its last nine bytes, an empty file,
        // and a well-formed entry made from another text.
        foreach (var bad in new[] { flipped, good[..^9], Array.Empty<byte>(), foreign })
        {
            File.WriteAllBytes(entry, bad);
            Assert.Null(ParsedYamlCache.TryRead(full, text));

            AssetDatabase.Reset();
            AssetDatabase.ForgetParsed();
            Assert.Equal("one", AssetDatabase.LoadChecked<TalkRow>("tables/talk").TalkName);
            // The repaired entry must match byte for byte, so encoding the same text has to give
            // the same bytes each time.
            Assert.Equal(good, File.ReadAllBytes(entry));
        }
    }

    [Fact]
    public void Files_in_the_temporary_folder_are_left_out_unless_asked_for()
    {
        // Undoes the constructor's setting for this test.
        ParsedYamlCache.KeepsTemporaryFiles = false;
        // No such file is created; the path alone decides that the write is refused.
        var full = Path.Combine(Path.GetTempPath(), "lumbra-yamlc-probe.yaml");
        var root = YamlObjectReader.ParseDocument(new StringReader("a: 1\n"), full);
        Assert.False(ParsedYamlCache.Write(full, "a: 1\n", root));
        // The refusal comes before anything touches the disk, so not even the cache folder
        // appears.
        Assert.False(Directory.Exists(_folder));
    }

    /// <summary>
    /// Walks both trees in step and fails with the file and line of the first difference. The map
    /// records which copy each expected node was paired with.
    /// </summary>
    private static void AssertSameTree(YamlNode expected, YamlNode actual, Dictionary<YamlNode, YamlNode> seen, string file)
    {
        if (seen.TryGetValue(expected, out var already))
        {
            // A node an alias shares is one node in the copy too.
            Assert.Same(already, actual);
            return;
        }
        // Recorded before the children are visited, so an alias back to an enclosing node ends at
        // the lookup above and does not recurse for ever.
        seen[expected] = actual;
        Assert.Equal(expected.GetType(), actual.GetType());
        string at = $"{file} line {expected.Start.Line}";
        // Positions have to survive as well, since load errors report the line of a node.
        Assert.True(expected.Start.Equals(actual.Start) && expected.End.Equals(actual.End), at);
        Assert.True(expected.Tag.Equals(actual.Tag) && expected.Anchor.Equals(actual.Anchor), at);
        switch (expected)
        {
            case YamlScalarNode s:
                var t = (YamlScalarNode)actual;
                Assert.True(s.Value == t.Value && s.Style == t.Style, at);
                break;
            case YamlSequenceNode q:
                var r = (YamlSequenceNode)actual;
                Assert.True(q.Style == r.Style && q.Children.Count == r.Children.Count, at);
                for (int i = 0; i < q.Children.Count; i++) AssertSameTree(q.Children[i], r.Children[i], seen, file);
                break;
            case YamlMappingNode m:
                var n = (YamlMappingNode)actual;
                // The equal count matters to the loop below, which stops at the shorter side and
                // would otherwise miss surplus entries.
                Assert.True(m.Style == n.Style && m.Children.Count == n.Children.Count, at);
                using (var a = m.Children.GetEnumerator())
                using (var b = n.Children.GetEnumerator())
                {
                    while (a.MoveNext() && b.MoveNext())
                    {
                        // Pairs are compared by position, so the copy must also keep the order of
                        // the keys.
                        AssertSameTree(a.Current.Key, b.Current.Key, seen, file);
                        AssertSameTree(a.Current.Value, b.Current.Value, seen, file);
                    }
                }
                break;
        }
    }
}
