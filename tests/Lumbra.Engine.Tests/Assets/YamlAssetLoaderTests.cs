/*
 * Loads small YAML files into objects through AssetDatabase and checks the rows, their order and
 * identity, and the file, line and field an error names. Most tests write into a TempContent
 * folder, load the file as Holder and compare the result with the text. AssetDatabase hands out
 * the same object for a path until Reset, so a test that edits a file or wants new objects calls
 * Reset before the next load. Other tests go below it, to YamlObjectReader and the AssetTypes
 * registry for tags, and to FileStamp and ContentText for telling whether a file changed. The
 * registry and the settle time are static, so tests clear or restore them.
 */
using System.Numerics;
using Lumbra.Engine;

namespace Lumbra.Engine.Tests.Assets;

public sealed class YamlAssetLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts with its
    /// own TempContent, disposed when the case ends.
    /// </summary>
    private readonly TempContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Each row is there for a rule: ids run 2, 1, 3 so list order can't be mistaken for sorted
    /// order, _zone is given by name and by number, _range as a list and as a mapping with
    /// mixed-case keys, and one condition has no _value. The anchor b is used both inside a row and
    /// in _favourites. The closing quotes set how much indentation is cut, so the text starts at
    /// column one.
    /// </summary>
    private const string HolderYaml = """
        !Holder
        publicScale: 2.5
        _rows:
          - &b !TalkRow
            name: second_listed_first
            _id: 2
            _talkName: "ルミ"
            _zone: Night
            _range: [1.5, 3]
            _conditions:
              - { _flag: 12, _value: true }
              - !Condition { _flag: 13 }
          - !TalkRow { _id: 1, _talkName: "", _zone: 1, _range: { X: 4, y: 5 } }
          - !OtherRow { _id: 3, _partner: *b }
        _favourites: [*b]
        """;

    [Fact]
    public void After_a_reset_a_file_gives_fresh_objects_and_a_changed_file_its_new_rows()
    {
        _content.Write("tables/holder.yaml", HolderYaml);
        // The cleared list belongs to the first object; if the cache kept that object past the
        // Reset, the ids checked below would be missing.
        var first = AssetDatabase.LoadChecked<Holder>("tables/holder");
        first.Rows.Clear();

        // The parsed text is kept for the run, but nothing a game changed in its objects carries over.
        AssetDatabase.Reset();
        var again = AssetDatabase.LoadChecked<Holder>("tables/holder");
        Assert.NotSame(first, again);
        Assert.Equal(new[] { 2, 1, 3 }, again.Rows.Select(r => r.Id));

        _content.Write("tables/holder.yaml", "!Holder\n_rows:\n  - !TalkRow { _id: 9 }\n");
        // Without this Reset the load would return the cached holder with its three old rows.
        AssetDatabase.Reset();
        Assert.Equal(new[] { 9 }, AssetDatabase.LoadChecked<Holder>("tables/holder").Rows.Select(r => r.Id));

        // One byte changed, the length kept, straight after the last read: still read anew.
        _content.Write("tables/holder.yaml", "!Holder\n_rows:\n  - !TalkRow { _id: 8 }\n");
        AssetDatabase.Reset();
        Assert.Equal(new[] { 8 }, AssetDatabase.LoadChecked<Holder>("tables/holder").Rows.Select(r => r.Id));
    }

    [Fact]
    public void Every_read_of_an_unchanged_file_makes_its_own_objects_and_shares_only_what_its_aliases_share()
    {
        // The second read reuses what the first worked out about the file; what it makes is its own.
        _content.Write("tables/holder.yaml", HolderYaml);
        var first = AssetDatabase.LoadChecked<Holder>("tables/holder");
        // Needed for a second read at all: without it the same holder comes back and each NotSame
        // below fails.
        AssetDatabase.Reset();
        var second = AssetDatabase.LoadChecked<Holder>("tables/holder");

        Assert.NotSame(first.Rows, second.Rows);
        Assert.NotSame(first.Favourites, second.Favourites);
        // Three is the number of rows in HolderYaml.
        for (int i = 0; i < 3; i++) Assert.NotSame(first.Rows[i], second.Rows[i]);
        var (a, b) = ((TalkRow)first.Rows[0], (TalkRow)second.Rows[0]);
        Assert.NotSame(a.Conditions, b.Conditions);
        Assert.NotSame(a.Conditions[0], b.Conditions[0]);
        // Condition objects differ between reads, so their contents are compared as value tuples,
        // which are equal when flag and value are.
        Assert.Equal(a.Conditions.Select(c => (c.Flag, c.Value)), b.Conditions.Select(c => (c.Flag, c.Value)));
        Assert.Equal(new Vector2(1.5f, 3f), b.Range);

        // An alias stands for the anchored row of its own read only.
        Assert.Same(b, ((OtherRow)second.Rows[2]).Partner);
        Assert.Same(b, second.Favourites[0]);
        // Checked on the first read too, so the second read can't have moved the earlier partner
        // over to its own row.
        Assert.Same(a, ((OtherRow)first.Rows[2]).Partner);

        // What a game does to the first read's objects never reaches a later read.
        a.Conditions.Clear();
        first.Favourites.Clear();
        AssetDatabase.Reset();
        var third = AssetDatabase.LoadChecked<Holder>("tables/holder");
        // Two conditions and one favourite are what HolderYaml lists; a list shared with the first
        // read would be empty after the Clear calls above.
        Assert.Equal(2, ((TalkRow)third.Rows[0]).Conditions.Count);
        Assert.Single(third.Favourites);
    }

    [Fact]
    public void Holder_with_inline_rows_fills_private_base_and_public_fields_in_order()
    {
        _content.Write("tables/holder.yaml", HolderYaml);

        var holder = AssetDatabase.LoadChecked<Holder>("tables/holder");

        // The text has no name at its root, so the holder takes the file's name without folder or
        // extension. A nested row without a name gets an empty one instead, as the second row
        // shows.
        Assert.Equal("holder", holder.name);
        Assert.Equal(2.5f, holder.publicScale);
        // The file says nothing of this field and the load leaves its 7 alone; a file that does
        // try to set _notSerialized is refused in the broken-content cases.
        Assert.Equal(7, holder.NotSerialized);
        Assert.Equal(new[] { 2, 1, 3 }, holder.Rows.Select(r => r.Id));

        var first = Assert.IsType<TalkRow>(holder.Rows[0]);
        Assert.Equal("second_listed_first", first.name);
        Assert.Equal("ルミ", first.TalkName);
        Assert.Equal(Zone.Night, first.Zone);
        Assert.Equal(new Vector2(1.5f, 3f), first.Range);
        // The first condition has no tag and the second has one; both are read as Condition. Flag
        // 13 has no _value in the text and so stays false.
        Assert.Equal(new[] { (12, true), (13, false) }, first.Conditions.Select(c => (c.Flag, c.Value)));

        var second = Assert.IsType<TalkRow>(holder.Rows[1]);
        Assert.Equal(string.Empty, second.name);
        // Written as the number 1 in the text, where the first row used the name Night.
        Assert.Equal(Zone.Evening, second.Zone);
        Assert.Equal(new Vector2(4, 5), second.Range);

        // An alias is the anchored instance itself, not a copy.
        Assert.Same(first, ((OtherRow)holder.Rows[2]).Partner);
        Assert.Same(first, holder.Favourites[0]);

        // Loaded once: every caller sees the same rows.
        Assert.Same(holder, AssetDatabase.LoadChecked<Holder>("tables/holder.yaml"));
        Assert.Same(holder, AssetDatabase.LoadByName<Holder>("holder"));
    }

    [Fact]
    public void References_to_other_files_resolve_by_path_and_nested_name()
    {
        _content.Write("tables/holder.yaml", HolderYaml);
        // Shows both ways to write a reference, with the !ref tag and as plain text where an
        // object is expected. The part before # is the path, the part after it the name of an
        // object nested in that file.
        _content.Write("tables/linked.yaml", """
            !Holder
            _linked: !ref tables/holder#nested_other
            _rows:
              - tables/holder#second_listed_first
            """);
        // Written before anything is loaded, so this version is the one read. It names the third
        // row so the link has something to find. Replace changes nothing if its search text is
        // absent, so an edit to that row in HolderYaml must be made here as well, or the link
        // fails as missing.
        _content.Write("tables/holder.yaml", HolderYaml.Replace("!OtherRow { _id: 3,", "!OtherRow { name: nested_other, _id: 3,"));

        // Loading linked first makes the reference itself bring in the holder file; the load after
        // it must then return that same holder, or the Same checks fail.
        var linked = AssetDatabase.LoadChecked<Holder>("tables/linked");
        var holder = AssetDatabase.LoadChecked<Holder>("tables/holder");

        Assert.Same(holder.Rows[2], linked.Linked);
        Assert.Same(holder.Rows[0], linked.Rows[0]);
    }

    [Fact]
    public void Registered_resolver_serves_non_asset_references()
    {
        // The resolver gets the reference text and answers null for what it doesn't know, which
        // the loader turns into an error rather than a null field.
        AssetDatabase.RegisterReferenceResolver(typeof(Uri), text => text == "known" ? new Uri("https://example.org/") : null);
        var ok = AssetDatabase.LoadFromText<UriHolder>("_link: known", "uri.yaml");
        Assert.Equal("https://example.org/", ok.Link!.ToString());

        var e = Assert.Throws<AssetLoadException>(() => AssetDatabase.LoadFromText<UriHolder>("\n_link: unknown", "uri.yaml"));
        Assert.Equal(("uri.yaml", 2, "_link"), (e.File, e.Line, e.Field));
        Assert.Contains("missing reference 'unknown'", e.Message);
    }

    public sealed class UriHolder : ScriptableObject
    {
#pragma warning disable CS0649 // filled by the asset loader
        /// <summary>
        /// Private, so it is filled only because of SerializeField; the property below lets the
        /// test read it.
        /// </summary>
        [SerializeField] private Uri? _link;
#pragma warning restore CS0649

        public Uri? Link => _link;
    }

    [Theory]
    [InlineData("publicScale: 1\n_rows: [1, 2\n_linked: x", 2, "", "bad YAML")]
    [InlineData("publicScale: 1\n_rows: a\n  b: c", 3, "", "bad YAML")]
    [InlineData("_rows:\n  - !Nonsense { _id: 1 }", 2, "_rows[0]", "tag '!Nonsense' is unknown")]
    [InlineData("_rows:\n  - !FileInfo { }", 2, "_rows[0]", "tag '!FileInfo' is unknown")]
    [InlineData("_rows:\n  - !Condition { _flag: 1 }", 2, "_rows[0]", "is not a RowBase")]
    [InlineData("_rows:\n  - { _id: 1 }", 2, "_rows[0]", "needs a tag")]
    [InlineData("_rows:\n  - !TalkRow\n    _id: 1\n    _talkNam: x", 4, "_rows[0]._talkNam", "no serialized field '_talkNam'")]
    [InlineData("_rows:\n  - !TalkRow\n    _id: one", 3, "_rows[0]._id", "'one' is not a whole number")]
    [InlineData("_rows:\n  - !TalkRow\n    _zone: Noon", 3, "_rows[0]._zone", "'Noon' is not a Zone")]
    [InlineData("_rows:\n  - !TalkRow\n    _zone: 7", 3, "_rows[0]._zone", "is not a Zone")]
    [InlineData("_rows:\n  - !TalkRow\n    _conditions:\n      - { _value: maybe }", 4, "_rows[0]._conditions[0]._value", "not true or false")]
    [InlineData("_rows:\n  - !TalkRow\n    _range: [1, 2, 3]", 3, "_rows[0]._range", "has 2 values")]
    [InlineData("_linked: tables/absent", 1, "_linked", "not found")]
    [InlineData("_linked: ../outside", 1, "_linked", "not a content-relative")]
    [InlineData("_rows: 5", 1, "_rows", "expected a list")]
    [InlineData("publicScale: 1\npublicScale: 2", 2, "", "bad YAML")]
    [InlineData("_notSerialized: 3", 1, "_notSerialized", "no serialized field")]
    public void Broken_content_names_file_line_and_field(string yaml, int line, string field, string problem)
    {
        _content.Write("tables/broken.yaml", yaml);

        var e = Assert.Throws<AssetLoadException>(() => AssetDatabase.LoadChecked<Holder>("tables/broken"));

        Assert.Equal("tables/broken.yaml", e.File);
        Assert.Equal(line, e.Line);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Message);
        Assert.StartsWith($"tables/broken.yaml:{line}:", e.Message);
    }

    [Fact]
    public void Quiet_load_reports_and_returns_nothing_and_load_all_skips_broken_files()
    {
        _content.Write("tables/a.yaml", "!Holder\npublicScale: 1");
        _content.Write("tables/b.yaml", "!Holder\npublicScale: wide");
        _content.Write("tables/sub/c.yaml", "!TalkRow\n_id: 4");
        var failures = new List<AssetLoadException>();
        AssetDatabase.LoadFailed += failures.Add;
        var log = new LogCapture().Expect("[AssetDatabase]");
        try
        {
            // Load and LoadByName answer null and report the failure through LoadFailed and the
            // log, where LoadChecked would throw.
            Assert.Null(AssetDatabase.Load<Holder>("tables/missing"));
            Assert.Null(AssetDatabase.LoadByName<Holder>("nothing_named_so"));
            var all = AssetDatabase.LoadAll<Holder>("tables");
            // The broken b is skipped without stopping the rest, and c is left out because it is a
            // TalkRow.
            Assert.Equal(new[] { "a" }, all.Select(h => h.name));
            // The row lies in tables/sub, so this also shows that LoadAll goes down into
            // subfolders.
            Assert.Equal(new[] { 4 }, AssetDatabase.LoadAll<TalkRow>("tables").Select(r => r.Id));
        }
        finally
        {
            // The event is static, so a handler left on it would go on collecting failures from
            // later tests. Removing failures.Add works because delegates with the same target and
            // method are equal.
            AssetDatabase.LoadFailed -= failures.Add;
            log.Dispose();
        }

        // An exact count, so a failure reported twice or not at all breaks the test.
        Assert.Equal(4, failures.Count);
        Assert.True(log.Contains("tables/b.yaml:2: field 'publicScale'", LogType.Error));
        Assert.Contains(failures, f => f.File == "tables/b.yaml" && f.Line == 2 && f.Field == "publicScale");
    }

    [Fact]
    public void A_file_that_refers_back_to_itself_is_an_error_not_a_hang()
    {
        // To find x the loader needs the objects of the very file it is still reading, so without
        // a check for this it would start on the file over and over.
        _content.Write("tables/loop.yaml", "_linked: tables/loop#x\n_rows: []");

        var e = Assert.Throws<AssetLoadException>(() => AssetDatabase.LoadChecked<Holder>("tables/loop"));

        Assert.Contains("refers back to itself", e.Message);
    }

    [Fact]
    public void Assembly_scan_registers_data_assets_and_serializable_records_only()
    {
        // Emptied first, so what resolves below can only come from the scan of this test assembly.
        AssetTypes.Clear();
        AssetTypes.RegisterAssembly(typeof(TalkRow).Assembly);

        Assert.Equal(typeof(TalkRow), AssetTypes.Resolve("TalkRow"));
        Assert.Equal(typeof(Condition), AssetTypes.Resolve("Condition"));
        Assert.Null(AssetTypes.Resolve("RowBase"));          // abstract
        Assert.Null(AssetTypes.Resolve("TempContent"));      // neither asset nor [Serializable]
        Assert.Null(AssetTypes.Resolve(nameof(YamlAssetLoaderTests)));

        // Registered again after a clear (a fresh game does both), the scan's classes are back.
        AssetTypes.Clear();
        Assert.Null(AssetTypes.Resolve("TalkRow"));
        AssetTypes.RegisterAssembly(typeof(TalkRow).Assembly);
        Assert.Equal(typeof(TalkRow), AssetTypes.Resolve("TalkRow"));
    }

    [Fact]
    public void A_tag_is_looked_up_again_once_the_registry_changes()
    {
        // The same parsed tree read under another registry (a fresh game clears and registers again).
        var root = YamlObjectReader.ParseDocument(new StringReader("!TalkRow { _id: 4 }\n"), "row.yaml");
        AssetTypes.Clear();
        // The failing read comes first on purpose: if the tree remembered that its tag was
        // unknown, the read after registration would fail as well. The empty last argument is the
        // field path, as the value is the root.
        var unknown = Assert.Throws<AssetLoadException>(() => YamlObjectReader.ReadValue(root, typeof(RowBase), new YamlReadContext("row.yaml"), ""));
        Assert.Contains("tag '!TalkRow' is unknown", unknown.Message);

        AssetTypes.RegisterAssembly(typeof(TalkRow).Assembly);
        var row = Assert.IsType<TalkRow>(YamlObjectReader.ReadValue(root, typeof(RowBase), new YamlReadContext("row.yaml"), ""));
        Assert.Equal(4, row.Id);

        // A second class of the same name makes the tag name neither.
        AssetTypes.Register(typeof(Shadow.TalkRow));
        var ambiguous = Assert.Throws<AssetLoadException>(() => YamlObjectReader.ReadValue(root, typeof(RowBase), new YamlReadContext("row.yaml"), ""));
        Assert.Contains("names more than one class", ambiguous.Message);
    }

    /// <summary>
    /// Nesting keeps the second TalkRow out of the way, so a plain TalkRow elsewhere in these tests
    /// still means the content row.
    /// </summary>
    private static class Shadow
    {
        // Not content (no asset, not serializable): only ever registered by hand.
        public sealed class TalkRow;
    }

    [Fact]
    public void A_large_file_changed_only_far_from_its_start_is_read_anew()
    {
        // Far longer than one read of the comparison: the change sits in a later read.
        string padding = "# " + new string('x', 150_000) + "\n";
        _content.Write("tables/holder.yaml", padding + "!Holder\n_rows:\n  - !TalkRow { _id: 8 }\n");
        Assert.Equal(new[] { 8 }, AssetDatabase.LoadChecked<Holder>("tables/holder").Rows.Select(r => r.Id));

        _content.Write("tables/holder.yaml", padding + "!Holder\n_rows:\n  - !TalkRow { _id: 9 }\n");
        AssetDatabase.Reset();
        Assert.Equal(new[] { 9 }, AssetDatabase.LoadChecked<Holder>("tables/holder").Rows.Select(r => r.Id));
    }

    [Theory]
    [InlineData("rewritten in place, its write time put back", false)]
    [InlineData("replaced by another file, its write time put back", true)]
    [InlineData("grown", true)]
    public void An_edit_is_seen_whatever_the_file_stamp_says(string edit, bool trustAtOnce)
    {
        // A file trusted by its stamp (trustAtOnce: as if it had stood unchanged for long) is still
        // read anew once another file takes its place or its size changes; one changed just now is
        // always compared by content, since file times are too coarse to tell two quick writes apart.
        var settle = FileStamp.SettleTime;
        // With a limit below zero, even a file changed this instant counts as old enough to be
        // trusted by its stamp.
        if (trustAtOnce) FileStamp.SettleTime = TimeSpan.FromDays(-1);
        try
        {
            var full = Path.Combine(_content.Root, "tables/holder.yaml");
            _content.Write("tables/holder.yaml", "!Holder\n_rows:\n  - !TalkRow { _id: 1 }\n");
            var written = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
            // A fixed write time that can be set again after the edit, so the time alone won't
            // give the edit away.
            File.SetLastWriteTimeUtc(full, written);
            Assert.Equal(new[] { 1 }, AssetDatabase.LoadChecked<Holder>("tables/holder").Rows.Select(r => r.Id));
            // The second load meets an unchanged file, so the edit below comes after the kept text
            // has been checked once and found current.
            AssetDatabase.Reset();
            Assert.Equal(new[] { 1 }, AssetDatabase.LoadChecked<Holder>("tables/holder").Rows.Select(r => r.Id));

            // 22 makes the file one byte longer than before; 2 keeps the length, so size can't
            // reveal the other two edits.
            string next = edit == "grown" ? "!Holder\n_rows:\n  - !TalkRow { _id: 22 }\n" : "!Holder\n_rows:\n  - !TalkRow { _id: 2 }\n";
            if (edit.StartsWith("replaced", StringComparison.Ordinal))
            {
                _content.Write("tables/next.yaml", next);
                // The path stays the same but another file now stands there, with equal size and,
                // after the next step, equal write time.
                File.Move(Path.Combine(_content.Root, "tables/next.yaml"), full, overwrite: true);
            }
            else _content.Write("tables/holder.yaml", next);
            if (edit != "grown") File.SetLastWriteTimeUtc(full, written);

            AssetDatabase.Reset();
            Assert.Equal(new[] { edit == "grown" ? 22 : 2 }, AssetDatabase.LoadChecked<Holder>("tables/holder").Rows.Select(r => r.Id));
        }
        finally
        {
            FileStamp.SettleTime = settle;
        }
    }

    [Theory]
    [InlineData("Regular", 10, 10, true)]
    [InlineData("Regular", 1, 10, false)]   // written a second ago
    [InlineData("Regular", 10, 1, false)]   // its times or place changed a second ago
    [InlineData("Regular", -60, -60, false)] // stamped in the future (a clock ahead)
    [InlineData("Missing", 10, 10, false)]
    [InlineData("Other", 10, 10, false)]
    public void Only_a_regular_file_unchanged_for_a_while_is_known_by_its_stamp(string kind, int writtenAgo, int changedAgo, bool settled)
    {
        var now = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        // Nanoseconds since the Unix epoch: a tick is 100 ns, hence the factor 100, and a second
        // is 1,000,000,000. Ago(10) lies ten seconds before now, and Ago(-60) a minute after it.
        long Ago(int seconds) => (now - DateTime.UnixEpoch).Ticks * 100 - seconds * 1_000_000_000L;
        // The three middle numbers are the same in each case, so only the kind and the two times
        // decide. Both times must be old enough: 10 seconds passes and 1 second doesn't, so the
        // limit in force lies between them.
        var stamp = new FileStamp(Enum.Parse<FileStampKind>(kind), 10, 1, 1, Ago(writtenAgo), Ago(changedAgo));
        Assert.Equal(settled, stamp.SettledAt(now));
    }

    [Theory]
    [InlineData("same", true)]
    [InlineData("last byte", false)]
    [InlineData("shorter", false)]
    [InlineData("longer", false)]
    [InlineData("missing", false)]
    public void A_file_matches_only_the_exact_bytes_it_holds(string change, bool matches)
    {
        var bytes = new byte[200_000];
        // A fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(bytes);
        var full = Path.Combine(_content.Root, "blob.bin");
        // The last-byte case needs its own copy: flipping a bit in the shared array would change
        // the expected bytes too, and the file would match. The same and missing cases both use
        // the array as it is.
        var written = change switch
        {
            "last byte" => bytes.ToArray(),
            "shorter" => bytes[..^1],
            "longer" => [.. bytes, 0],
            _ => bytes,
        };
        if (change == "last byte") written[^1] ^= 1;
        if (change != "missing") File.WriteAllBytes(full, written);

        // A missing file is answered with false, not with an exception.
        Assert.Equal(matches, ContentText.Matches(full, bytes));
    }
}
