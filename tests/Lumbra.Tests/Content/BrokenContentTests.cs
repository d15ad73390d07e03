/*
 * Proves that a fault in the event table is reported with its exact place. The constructor reads
 * the real table and then points ContentPaths.Root at a temporary folder; each case writes a copy
 * there with one row damaged and loads it. The checked load must throw with the details, and the
 * plain load must return null.
 */
using Lumbra.Engine;
using Quorvel.Lumbra.Datas;
using Quorvel.Lumbra.Datas.Event;

namespace Lumbra.Tests.Content;

/// <summary>A damaged copy of a real table is reported with its file, line and field.</summary>
public sealed class BrokenContentTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lumbra-content-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The order matters: the real table has to be read before Root moves to the temporary folder,
    /// or there would be nothing to copy.
    /// </summary>
    public BrokenContentTests()
    {
        ContentPaths.Reset();
        var source = Path.Combine(ContentPaths.Root, "tables", "event.yaml");
        Directory.CreateDirectory(Path.Combine(_root, "tables"));
        Lines = File.ReadAllLines(source);
        ContentPaths.Root = _root;
        AssetDatabase.Reset();
        DataAssets.RegisterGameTypes();
    }

    private string[] Lines { get; }

    public void Dispose()
    {
        AssetDatabase.Reset();
        ContentPaths.Reset();
        Directory.Delete(_root, recursive: true);
    }

    [Theory]
    [InlineData("_zoneType: Night", "_zoneType: Midnight", "_zoneType", "'Midnight' is not a MapZoneType")]
    [InlineData("_fireType: Auto", "_fireType: Automatic", "_fireType", "not a QuorvelFireType")]
    [InlineData("_mapID: 107", "_mapID: one-o-seven", "_mapID", "not a whole number")]
    [InlineData("_eventName:", "_eventNmae:", "_eventNmae", "no serialized field")]
    public void A_damaged_event_row_names_file_line_and_field(string find, string replace, string field, string problem)
    {
        // Both texts must be on one line, so the table has to keep each row on a single line. The
        // comma stops id 101 from matching 1010.
        var index = Array.FindIndex(Lines, l => l.Contains(find, StringComparison.Ordinal) && l.Contains("_id: 101,", StringComparison.Ordinal));
        Assert.True(index >= 0, "fixture row not found");
        var damaged = (string[])Lines.Clone();
        damaged[index] = damaged[index].Replace(find, replace, StringComparison.Ordinal);
        File.WriteAllLines(Path.Combine(_root, "tables", "event.yaml"), damaged);

        var e = Assert.Throws<AssetLoadException>(() => AssetDatabase.LoadChecked<EventManager>(DataAssets.EventPath));

        Assert.Equal("tables/event.yaml", e.File);
        Assert.Equal(index + 1, e.Line);
        // The row's position in the list is left open; only the field name is pinned.
        Assert.Matches(@"^_eventList\[\d+\]\." + field + "$", e.Field);
        Assert.Contains(problem, e.Message);

        // The quiet load used by the game logs the same and carries on without the table.
        Assert.Null(AssetDatabase.Load<EventManager>(DataAssets.EventPath));
    }
}
