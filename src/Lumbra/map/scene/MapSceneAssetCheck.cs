using System.Globalization;
using Lumbra.Engine;

namespace Quorvel.Lumbra.Map.Scene;

/// <summary>
/// What a map file must hold to be built: a rectangular grid (and heights of the same shape), and every
/// point, start, keep-out and trigger on the map. Each fault is reported at its own line and field.
/// </summary>
public sealed partial class MapSceneAsset : IContentChecked
{
    public void CheckContent(ContentCheck check)
    {
        int rows = _tiles.Count;
        int width = rows > 0 ? _tiles[0].Length : 0;
        for (int r = 1; r < rows; r++)
        {
            if (_tiles[r].Length != width)
                check.Report($"_tiles[{r}]", $"row {r} is {_tiles[r].Length} blocks wide, row 0 is {width}: every row of the grid has the same width");
        }
        if (_heights.Count > 0)
        {
            // Heights may stop short (the rest is level 0); they never reach past the tiles.
            if (_heights.Count > rows)
                check.Report("_heights", $"{_heights.Count} rows of heights for {rows} rows of tiles");
            for (int r = 0; r < _heights.Count; r++)
            {
                if (_heights[r].Length > width)
                    check.Report($"_heights[{r}]", $"row {r} of heights is {_heights[r].Length} wide, the tiles are {width}");
                foreach (char h in _heights[r])
                {
                    if (h is not (>= '0' and <= '9') and not '.' and not ' ')
                        check.Report($"_heights[{r}]", $"'{h}' is not a height digit");
                }
            }
        }
        // Bad chip keys are the builder's to report; here they only leave their tiles unknown.
        var keys = new HashSet<char>();
        foreach (var chip in _chips)
        {
            if (chip is not null && chip._key.Length == 1 && chip._key[0] is not ('.' or ' ')) keys.Add(chip._key[0]);
        }
        for (int r = 0; r < rows; r++)
        {
            string line = _tiles[r];
            for (int c = 0; c < line.Length; c++)
            {
                if (line[c] is '.' or ' ' || keys.Contains(line[c])) continue;
                check.Report($"_tiles[{r}]", $"tile '{line[c]}' at column {c}, row {r} is not in _chips");
                break;
            }
        }
        if (_origin.Count is not (0 or 2))
            check.Report("_origin", "the origin is [x, z] in world units");
        if (_start.Count > 0)
            CheckBlock(check, "_start", _start, rows, width);
        for (int i = 0; i < _points.Count; i++)
        {
            var p = _points[i];
            string field = $"_points[{i}]";
            if (p is null)
            {
                check.Report(field, "an empty point");
                continue;
            }
            // Numbers (range, twice in a zone) and a missing place are the builder's to report, zone by zone.
            if (p._position.Count > 0)
                CheckPosition(check, field + "._position", p._position, rows, width);
            else
                CheckBlock(check, field + "._at", p._at, rows, width);
        }
        for (int i = 0; i < _keepOuts.Count; i++)
        {
            var k = _keepOuts[i];
            if (k is null) continue;
            if (k._position.Count > 0) CheckPosition(check, $"_keepOuts[{i}]._position", k._position, rows, width);
            else CheckBlock(check, $"_keepOuts[{i}]._at", k._at, rows, width);
        }
        CheckPlaced(check, "_starts", _starts, rows, width);
        CheckPlaced(check, "_cameraAreas", _cameraAreas, rows, width);
        CheckPlaced(check, "_lockBoxes", _lockBoxes, rows, width);
        CheckPlaced(check, "_gachaBoxes", _gachaBoxes, rows, width);
        CheckPlaced(check, "_objects", _objects, rows, width);
    }

    private void CheckPlaced<T>(ContentCheck check, string list, List<T> entries, int rows, int width) where T : PlacedAsset
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e is null) continue;
            if (e._position.Count > 0) CheckPosition(check, $"{list}[{i}]._position", e._position, rows, width);
            else CheckBlock(check, $"{list}[{i}]._at", e._at, rows, width);
        }
    }

    private static void CheckBlock(ContentCheck check, string field, List<float> at, int rows, int width)
    {
        // A missing place is the builder's to report, where it skips the entry.
        if (at.Count == 0) return;
        if (at.Count is not (2 or 3))
        {
            check.Report(field, "a block is [column, row] or [column, row, height]");
            return;
        }
        foreach (float v in at)
        {
            if (!float.IsFinite(v))
            {
                check.Report(field, "a block's numbers are finite");
                return;
            }
        }
        // One block of slack round the grid: a gateway or a marker just past the edge is still on the map.
        if (at[0] < -1f || at[0] > width || at[1] < -1f || at[1] > rows)
            check.Report(field, $"block ({F(at[0])}, {F(at[1])}) lies outside the {width} x {rows} map");
    }

    private void CheckPosition(ContentCheck check, string field, List<float> position, int rows, int width)
    {
        if (position.Count != 3)
        {
            check.Report(field, "a position is [x, y, z] in world units");
            return;
        }
        foreach (float v in position)
        {
            if (!float.IsFinite(v))
            {
                check.Report(field, "a position's numbers are finite");
                return;
            }
        }
        float ox = _origin.Count == 2 ? _origin[0] : 0f, oz = _origin.Count == 2 ? _origin[1] : 0f;
        float b = MapSceneBuilder.BLOCK;
        // The grid's blocks reach half a block past their centres; one more block of slack as for blocks.
        float minX = ox - 1.5f * b, maxX = ox + (width + 0.5f) * b, minZ = oz - (rows + 0.5f) * b, maxZ = oz + 1.5f * b;
        if (position[0] < minX || position[0] > maxX || position[2] < minZ || position[2] > maxZ)
            check.Report(field, $"({F(position[0])}, {F(position[2])}) lies outside the map (x {F(minX)} to {F(maxX)}, z {F(minZ)} to {F(maxZ)})");
    }

    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
