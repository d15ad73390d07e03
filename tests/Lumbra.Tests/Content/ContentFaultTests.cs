/*
 * Feeds small faulty YAML documents to the asset loader and checks that the resulting error names
 * the file, line and field at fault. Some tests pass text straight to LoadFromText and read the
 * captured log; the others write files under a temporary content root and load them by path, where
 * LoadChecked throws and Resources.TryLoad logs. The constructor resets the engine and registers
 * the game types before each case, and Dispose clears the static state again. Expected line
 * numbers are counted from the YAML in each test, so adding or removing a line there moves them.
 */
using System.Text;
using Lumbra.Engine;
using Quorvel.Lumbra.Datas;
using Quorvel.Lumbra.Datas.Event;
using Quorvel.Lumbra.Map.Scene;

namespace Lumbra.Tests.Content;

/// <summary>Faults that once went unreported, or were reported at the wrong file: each at its own file, line and field.</summary>
public sealed class ContentFaultTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lumbra-faults-" + Guid.NewGuid().ToString("N"));

    public ContentFaultTests()
    {
        EngineHost.Reset();
        DataAssets.RegisterGameTypes();
        Directory.CreateDirectory(Path.Combine(_root, "maps"));
        Directory.CreateDirectory(Path.Combine(_root, "tables"));
        Directory.CreateDirectory(Path.Combine(_root, "templates"));
    }

    /// <summary>
    /// The content root and the asset cache are reset before the folder is deleted, so a later test
    /// does not look for content in a path that is gone.
    /// </summary>
    public void Dispose()
    {
        EngineHost.Reset();
        AssetDatabase.Reset();
        ContentPaths.Reset();
        Directory.Delete(_root, recursive: true);
    }

    private const string Map = """
        !MapSceneAsset
        _id: 42
        _zones: [Daytime]
        _tiles:
          - "ggg"
          - "ggg"
        _chips: [{ _key: "g", _kind: Floor }]
        _points:
          - { _kind: Map, _no: 1, _at: [1, 1] }
          - { _kind: Npc, _no: 2001, _at: [1, 0], _charaId: 130 }
        """;

    public static TheoryData<string, string, int, string, string> MapFaults => new()
    {
        { "ragged grid", "  - \"ggg\"\n  - \"ggg\"", 6, "_tiles[1]", "every row of the grid has the same width" },
        { "NPC outside the map", "_no: 2001, _at: [1, 0]", 10, "_points[1]._at", "lies outside the 3 x 2 map" },
        { "point outside by position", "_no: 1, _at: [1, 1]", 9, "_points[0]._position", "lies outside the map" },
        { "unknown tile", "  - \"ggg\"\n  - \"ggg\"", 6, "_tiles[1]", "tile 'x' at column 1, row 1 is not in _chips" },
    };

    [Theory]
    [MemberData(nameof(MapFaults))]
    public void A_map_fault_is_reported_at_its_line_and_field(string fault, string find, int line, string field, string problem)
    {
        // Two faults share the same find text, so the replacement is chosen by name. The default
        // arm serves "unknown tile"; a new fault needs an arm of its own or it gets that damage.
        // No replacement adds or removes a line, which keeps the expected numbers valid.
        string replace = fault switch
        {
            "ragged grid" => "  - \"ggg\"\n  - \"gg\"",
            "NPC outside the map" => "_no: 2001, _at: [7, 0]",
            "point outside by position" => "_no: 1, _position: [400, 0, -2]",
            _ => "  - \"ggg\"\n  - \"gxg\"",
        };
        string yaml = Map.Replace(find, replace, StringComparison.Ordinal);
        // Guards the test itself: if Map is edited and the find text no longer matches, Replace
        // returns the map undamaged.
        Assert.NotEqual(Map, yaml);
        using var log = new LogCapture().Expect("maps/map_042.yaml");

        var asset = AssetDatabase.LoadFromText<MapSceneAsset>(yaml, "maps/map_042.yaml");

        // A faulty map is still returned by LoadFromText; the fault shows only in the log.
        Assert.NotNull(asset);
        // Exactly one error, so a single fault may not set off follow-on reports.
        var error = Assert.Single(log.Entries, e => e.IsError);
        Assert.Contains($"maps/map_042.yaml:{line}: field '{field}': ", error.message);
        Assert.Contains(problem, error.message);
    }

    [Fact]
    public void A_repeated_id_or_key_is_reported_at_the_repeat()
    {
        using var log = new LogCapture().Expect("tables/event.yaml");
        var events = AssetDatabase.LoadFromText<EventManager>(
            "!EventManager\n_eventList:\n  - { _id: 7, _eventName: \"a\" }\n  - { _id: 8, _eventName: \"b\" }\n  - { _id: 7, _eventName: \"c\" }\n",
            "tables/event.yaml");

        // The table still loads; a lookup keeps giving the first row.
        Assert.Equal("a", events.GetEventById(7)!.Name);
        var error = Assert.Single(log.Entries, e => e.IsError);
        Assert.Contains("tables/event.yaml:5: field '_eventList[2]._id': id 7 is used twice (first at _eventList[0])", error.message);
    }

    [Theory]
    [InlineData("  - &a { _id: 7, _eventName: \"a\" }\n  - { _id: 8, _eventName: \"b\" }\n  - *a\n", "")]
    [InlineData("  - &a { _id: 7, _eventName: \"a\" }\n  - &b { _id: 7, _eventName: \"b\" }\n  - *b\n  - *a\n  - *b\n",
        "tables/event.yaml:4: field '_eventList[1]._id': id 7 is used twice (first at _eventList[0])")]
    public void A_row_listed_again_through_an_alias_is_no_repeat(string rows, string reported)
    {
        using var log = new LogCapture().Expect("tables/event.yaml");
        AssetDatabase.LoadFromText<EventManager>("!EventManager\n_eventList:\n" + rows, "tables/event.yaml");

        var errors = log.Entries.Where(e => e.IsError).Select(e => e.message).ToList();
        if (reported.Length == 0) Assert.Empty(errors);
        else Assert.Contains(reported, Assert.Single(errors));
    }

    [Fact]
    public void Invalid_utf8_is_a_content_error_at_its_line()
    {
        ContentPaths.Root = _root;
        var bytes = new List<byte>(Encoding.UTF8.GetBytes("!EventManager\n_eventList:\n  - { _id: 1, _eventName: \"ok\" }\n  - { _id: 2, _eventName: \""));
        bytes.AddRange(new byte[] { 0xE3, 0x81 }); // a cut multi-byte character
        bytes.AddRange(Encoding.UTF8.GetBytes("\" }\n"));
        File.WriteAllBytes(Path.Combine(_root, "tables", "event.yaml"), bytes.ToArray());

        // LoadChecked throws where LoadFromText logs, so the file and line are read from the
        // exception.
        var e = Assert.Throws<AssetLoadException>(() => AssetDatabase.LoadChecked<EventManager>(DataAssets.EventPath));

        Assert.Equal("tables/event.yaml", e.File);
        Assert.Equal(4, e.Line);
        Assert.Contains("not valid UTF-8", e.Message);
    }

    [Fact]
    public void A_broken_file_is_reported_at_its_own_line_not_at_the_template_that_names_it()
    {
        ContentPaths.Root = _root;
        File.WriteAllText(Path.Combine(_root, "tables", "event.yaml"), "!EventManager\n_eventList:\n  - { _id: 1, _fireType: Sometimes }\n");
        File.WriteAllText(Path.Combine(_root, "templates", "Holder.yaml"), "name: Holder\ncomponents:\n  - !EventMapManager\n    _eventManager: tables/event\n");
        using var log = new LogCapture().Expect("tables/event.yaml").Expect("Holder");

        Resources.TryLoad<Template>("templates/Holder");

        // The first error is the one that counts: the cause has to come before anything reported
        // about the template that refers to it.
        var first = log.Entries.First(e => e.IsError);
        Assert.Contains("tables/event.yaml:3: field '_eventList[0]._fireType'", first.message);
        Assert.DoesNotContain(log.Entries, e => e.IsError && e.message.Contains("Holder.yaml:0", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_file_is_reported_at_the_entry_that_names_it()
    {
        ContentPaths.Root = _root;
        File.WriteAllText(Path.Combine(_root, "templates", "Holder.yaml"), "name: Holder\ncomponents:\n  - !EventMapManager\n    _eventManager: tables/nothing\n");
        using var log = new LogCapture().Expect("Holder");

        Resources.TryLoad<Template>("templates/Holder");

        var first = log.Entries.First(e => e.IsError);
        Assert.Contains("templates/Holder.yaml:4: field 'components[0]._eventManager'", first.message);
        Assert.Contains("tables/nothing", first.message);
    }
}
