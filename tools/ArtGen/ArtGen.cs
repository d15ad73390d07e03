// ArtGen: renders the game's pictures into content/textures/.
//
//   dotnet run tools/ArtGen/ArtGen.cs             write every picture
//   dotnet run tools/ArtGen/ArtGen.cs -- --check  list stale or missing pictures; exit 1 when any
//
// Two kinds of source:
// - every SVG under content/art/ becomes content/textures/<same path>.png at the SVG's own width and
//   height. A root attribute data-sprite-border="left bottom right top" (pixels) also writes the
//   sprite's nine-slice settings beside it (<name>.sprite.yaml).
// - every map scene content/maps/map_NNN.yaml becomes one save thumbnail per zone it lists,
//   content/textures/savemap/img_savemap_NNN_D.png (E, N), drawn from its own tile grid, chip colours
//   and heights, so a new map gets its thumbnail from this tool.
// Pictures carry no text: the renderer has no fonts here, and labels are the game's localised texts.
// The same sources give the same bytes; --check also accepts a file whose pixels differ from a fresh
// render by at most one step of anti-aliasing, so a different CPU does not report everything stale.

#:package Svg.Skia@5.2.3
#:package SkiaSharp@4.155.0
#:package SkiaSharp.NativeAssets.Linux.NoDependencies@4.155.0
#:package YamlDotNet@18.1.0

using System.Globalization;
using System.Text;
using SkiaSharp;
using Svg.Skia;
using YamlDotNet.RepresentationModel;

var check = args.Contains("--check");
var content = FindContentRoot();
// Maps a path under content/ to a function that renders it. Rendering waits until the loop below,
// where a failure can be caught for one picture, and the ordinal sort keeps the report in the same
// order on any machine.
var outputs = new SortedDictionary<string, Func<byte[]>>(StringComparer.Ordinal);
// Holds finished text rather than functions, since the nine-slice settings need no rendering.
var settings = new SortedDictionary<string, string>(StringComparer.Ordinal);

var artRoot = Path.Combine(content, "art");
if (Directory.Exists(artRoot))
{
    foreach (var file in Directory.EnumerateFiles(artRoot, "*.svg", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
    {
        // Forward slashes keep the keys and the path written into the settings text the same on
        // Windows and Linux.
        var rel = Path.GetRelativePath(artRoot, file).Replace('\\', '/');
        // Cutting four characters removes ".svg", so ui/frame.svg becomes textures/ui/frame.png.
        var target = "textures/" + rel[..^4] + ".png";
        var text = File.ReadAllText(file);
        outputs[target] = () => Render(text, rel);
        // The numbers are passed on as text without checking: "8 8 12 12" becomes border: [8, 8,
        // 12, 12]. An SVG without the attribute gets no settings entry.
        var border = Attribute(text, "data-sprite-border");
        if (border != null)
            settings["textures/" + rel[..^4] + ".sprite.yaml"] =
                "# Written by tools/ArtGen from art/" + rel + "\nborder: [" + string.Join(", ", border.Split(' ', StringSplitOptions.RemoveEmptyEntries)) + "]\n";
    }
}

var mapRoot = Path.Combine(content, "maps");
if (Directory.Exists(mapRoot))
{
    foreach (var file in Directory.EnumerateFiles(mapRoot, "map_*.yaml").Order(StringComparer.Ordinal))
    {
        // Reading happens here, outside the try of the render loop, so a malformed number in a map
        // ends the run, while a map that yields null is just skipped.
        var map = MapGrid.Read(file);
        if (map == null) continue;
        foreach (var zone in map.Zones)
        {
            var z = zone;
            // The number is the map's _id printed without leading zeros, not the digits of the
            // file name. Two maps with the same _id and zone would share one key, and the later
            // one would win.
            var name = $"textures/savemap/img_savemap_{map.Id}_{z}.png";
            outputs[name] = () => Render(Thumbnail.Svg(map, z), Path.GetFileName(file) + " " + z);
        }
    }
}

// Every collection item's voxel model content/Prefabs/Collections/col_NNN.yaml becomes its picture
// content/textures/items/img_item_NNN.png, the model seen from the front right and above.
var itemRoot = Path.Combine(content, "Prefabs", "Collections");
if (Directory.Exists(itemRoot))
{
    foreach (var file in Directory.EnumerateFiles(itemRoot, "col_*.yaml").Order(StringComparer.Ordinal))
    {
        var model = VoxelGrid.Read(file);
        if (model == null) continue;
        // Dropping "col_" keeps the digits as written, so col_012 gives img_item_012.png.
        var id = Path.GetFileNameWithoutExtension(file)[4..];
        outputs[$"textures/items/img_item_{id}.png"] = () => Render(ItemPicture.Svg(model), Path.GetFileName(file));
    }
}

// Finding no source at all counts as an error in both modes, so a run against the wrong folder
// cannot pass as up to date.
if (outputs.Count == 0)
{
    Console.Error.WriteLine("no SVG under " + artRoot + " and no map under " + mapRoot);
    return 1;
}

// Counts render errors in both modes and, with --check, also missing or differing files. It
// decides the exit code.
int failures = 0;
foreach (var (rel, make) in outputs)
{
    var path = Path.Combine(content, rel);
    byte[] bytes;
    // A picture that cannot be rendered is reported and counted, its existing file is left alone,
    // and the remaining pictures are still processed.
    try { bytes = make(); }
    catch (Exception e)
    {
        Console.WriteLine($"cannot render {rel}: {e.Message}");
        failures++;
        continue;
    }
    // The check branch ends in continue before anything is written, so --check leaves the content
    // folder untouched.
    if (check)
    {
        if (!File.Exists(path)) { Console.WriteLine("missing: " + rel); failures++; }
        else if (!SamePicture(File.ReadAllBytes(path), bytes)) { Console.WriteLine("stale: " + rel); failures++; }
        continue;
    }
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    // A file within the tolerance of SamePicture is kept as it is, so running the tool on another
    // CPU does not rewrite pictures over tiny edge differences. The line below is printed either
    // way.
    if (!File.Exists(path) || !SamePicture(File.ReadAllBytes(path), bytes)) File.WriteAllBytes(path, bytes);
    Console.WriteLine($"{rel}  {bytes.Length / 1024.0:0.0} KiB");
}
// Runs after the picture loop because it creates no folders itself: a settings file lies beside
// its png, whose folder was created there. The text must match exactly, as there is no tolerance
// for it.
foreach (var (rel, text) in settings)
{
    var path = Path.Combine(content, rel);
    if (check)
    {
        if (!File.Exists(path) || File.ReadAllText(path) != text) { Console.WriteLine("stale or missing: " + rel); failures++; }
        continue;
    }
    File.WriteAllText(path, text);
}
// Settings files are included in the total, so it can be higher than the number of png files.
int total = outputs.Count + settings.Count;
if (check) Console.WriteLine(failures == 0 ? $"{total} pictures up to date" : $"{failures} of {total} pictures to regenerate (dotnet run tools/ArtGen/ArtGen.cs)");
return failures == 0 ? 0 : 1;

// Turns SVG text into PNG bytes. The argument shown is only a label for error messages. Throws
// when the text cannot be read or the size is out of range, which the main loop turns into a
// counted failure.
static byte[] Render(string svgText, string shown)
{
    using var svg = new SKSvg();
    var picture = svg.FromSvg(svgText) ?? throw new InvalidDataException("not a readable SVG: " + shown);
    // The drawing's own bounds are the fallback size. Whole-number width and height attributes
    // replace them below, while values such as "100%" or "12.5" do not parse and leave the
    // fallback standing.
    int w = (int)Math.Round(picture.CullRect.Width), h = (int)Math.Round(picture.CullRect.Height);
    var ws = Attribute(svgText, "width"); var hs = Attribute(svgText, "height");
    if (ws != null && int.TryParse(ws, NumberStyles.Integer, CultureInfo.InvariantCulture, out var wi)) w = wi;
    if (hs != null && int.TryParse(hs, NumberStyles.Integer, CultureInfo.InvariantCulture, out var hi)) h = hi;
    // Each side must be 1 to 4096 pixels, which stops an empty or huge bitmap before it is
    // allocated.
    if (w <= 0 || h <= 0 || w > 4096 || h > 4096) throw new InvalidDataException($"size {w}x{h} of {shown}");
    using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
    using (var canvas = new SKCanvas(bitmap))
    {
        // Pixels the drawing does not cover stay fully transparent. The picture is then drawn
        // without scaling, so w and h set the canvas and not the size of the drawing.
        canvas.Clear(SKColors.Transparent);
        canvas.DrawPicture(picture);
    }
    using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
    return data.ToArray();
}

// Equal bytes settle it at once. Otherwise both files are decoded and compared pixel by pixel, and
// a file that does not decode or has another size counts as different.
static bool SamePicture(byte[] a, byte[] b)
{
    if (a.AsSpan().SequenceEqual(b)) return true;
    using var x = SKBitmap.Decode(a);
    using var y = SKBitmap.Decode(b);
    if (x == null || y == null || x.Width != y.Width || x.Height != y.Height) return false;
    int off = 0;
    for (int j = 0; j < x.Height; j++)
        for (int i = 0; i < x.Width; i++)
        {
            SKColor p = x.GetPixel(i, j), q = y.GetPixel(i, j);
            // The difference of a pixel is that of its worst channel, alpha included.
            int d = Math.Max(Math.Max(Math.Abs(p.Red - q.Red), Math.Abs(p.Green - q.Green)), Math.Max(Math.Abs(p.Blue - q.Blue), Math.Abs(p.Alpha - q.Alpha)));
            // One pixel more than 24 steps off is enough to call the pictures different.
            // Differences of 3 to 24 are counted, and those up to 2 are ignored.
            if (d > 24) return false;
            if (d > 2) off++;
        }
    // At most one pixel in 200 may be slightly off: a 256x160 thumbnail allows 40960 / 200 = 204.
    // The division is whole, so a picture under 200 pixels allows none.
    return off <= x.Width * x.Height / 200;
}

// The value of a root attribute (first occurrence in the <svg> tag).
static string? Attribute(string svg, string name)
{
    // A plain text search, not an XML parse, limited to the part between "<svg" and the next '>'
    // so that attributes of inner shapes are not picked up.
    int tag = svg.IndexOf("<svg", StringComparison.Ordinal);
    if (tag < 0) return null;
    int end = svg.IndexOf('>', tag);
    var head = svg[tag..(end < 0 ? svg.Length : end)];
    // The leading space stops "width" from matching the end of "stroke-width". It also means the
    // attribute must follow a space and be written with double quotes and nothing around the
    // equals sign.
    var key = " " + name + "=\"";
    int at = head.IndexOf(key, StringComparison.Ordinal);
    if (at < 0) return null;
    int start = at + key.Length;
    int close = head.IndexOf('"', start);
    return close < 0 ? null : head[start..close];
}

// Climbs from the current directory to the first folder holding Lumbra.sln, so the tool works from
// any subfolder. It does not test that content exists there.
static string FindContentRoot()
{
    var dir = new DirectoryInfo(Directory.GetCurrentDirectory());
    while (dir != null)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Lumbra.sln"))) return Path.Combine(dir.FullName, "content");
        dir = dir.Parent;
    }
    throw new DirectoryNotFoundException("run from inside the repository");
}

/// <summary>What a thumbnail needs of a map scene: its grid, chips and zones.</summary>
sealed class MapGrid
{
    public int Id;
    /// <summary>
    /// One string per map row, one character per cell, each a key into Chips. Rows may differ in
    /// length.
    /// </summary>
    public List<string> Tiles = new();
    /// <summary>
    /// Digits laid out like Tiles, giving the ground level of a cell. Rows may be short or missing,
    /// which Level reads as 0.
    /// </summary>
    public List<string> Heights = new();
    /// <summary>
    /// World units per height digit: with 0.5, the digit 3 lifts a cell by 1.5.
    /// </summary>
    public float HeightStep = 0.5f;
    public Dictionary<char, Chip> Chips = new();
    /// <summary>
    /// Holds D, E or N for the zones to draw. Read never leaves it empty.
    /// </summary>
    public List<char> Zones = new();

    public sealed class Chip
    {
        /// <summary>
        /// The defaults here apply when a chip in the file leaves the field out.
        /// </summary>
        public string Kind = "Floor";
        public float[] Color = { 0.7f, 0.7f, 0.7f, 1f };
        public float Height;
        public bool Emission, Lamp;
    }

    /// <summary>
    /// Returns null when the root is not a mapping, or when _id or the tile rows are missing.
    /// Numbers are parsed with the invariant culture, so 0.5 reads the same on any system, and one
    /// that does not parse throws.
    /// </summary>
    public static MapGrid? Read(string file)
    {
        var stream = new YamlStream();
        using (var reader = new StreamReader(file)) stream.Load(reader);
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root) return null;
        var map = new MapGrid();
        if (Scalar(root, "_id") is not { } id) return null;
        map.Id = int.Parse(id, CultureInfo.InvariantCulture);
        map.Tiles = List(root, "_tiles");
        map.Heights = List(root, "_heights");
        if (Scalar(root, "_heightStep") is { } step) map.HeightStep = float.Parse(step, CultureInfo.InvariantCulture);
        // Zones may be given by name or by number. Unknown ones become '?' and are removed, and a
        // map left with none gets a daytime picture.
        foreach (var z in List(root, "_zones"))
            map.Zones.Add(z switch { "Daytime" or "0" => 'D', "Evening" or "1" => 'E', "Night" or "2" => 'N', _ => '?' });
        map.Zones.RemoveAll(c => c == '?');
        if (map.Zones.Count == 0) map.Zones.Add('D');
        if (Node(root, "_chips") is YamlSequenceNode chips)
            foreach (var c in chips.Children.OfType<YamlMappingNode>())
            {
                var key = Scalar(c, "_key");
                // A chip without a key cannot be placed and is skipped. Of a longer key only the
                // first character counts, and a later chip with the same character replaces the
                // earlier one.
                if (string.IsNullOrEmpty(key)) continue;
                var chip = new Chip { Kind = Scalar(c, "_kind") ?? "Floor" };
                // Appending four ones and taking four pads a short colour: [0.2, 0.3, 0.4] gets
                // alpha 1, and extra numbers are dropped.
                if (Node(c, "_color") is YamlSequenceNode col)
                    chip.Color = col.Children.Select(n => float.Parse(((YamlScalarNode)n).Value!, CultureInfo.InvariantCulture)).Concat(new[] { 1f, 1f, 1f, 1f }).Take(4).ToArray();
                if (Scalar(c, "_height") is { } h) chip.Height = float.Parse(h, CultureInfo.InvariantCulture);
                // Only the presence of the key matters for these two flags. Its content is not
                // read.
                chip.Emission = Node(c, "_emission") != null;
                chip.Lamp = Node(c, "_lamp") != null;
                map.Chips[key[0]] = chip;
            }
        return map.Tiles.Count == 0 ? null : map;
    }

    /// <summary>
    /// Works because YAML scalar nodes compare by value, so a newly made node finds the key in the
    /// file.
    /// </summary>
    static YamlNode? Node(YamlMappingNode m, string key) =>
        m.Children.TryGetValue(new YamlScalarNode(key), out var n) ? n : null;

    static string? Scalar(YamlMappingNode m, string key) => (Node(m, key) as YamlScalarNode)?.Value;

    /// <summary>
    /// Gives an empty list for a missing key, so callers need no null test. Items that are not
    /// scalars are left out.
    /// </summary>
    static List<string> List(YamlMappingNode m, string key) =>
        Node(m, key) is YamlSequenceNode s ? s.Children.OfType<YamlScalarNode>().Select(n => n.Value ?? "").ToList() : new();
}

/// <summary>A voxel model as the game reads it: palette colours and slices from the bottom up, back row first.</summary>
sealed class VoxelGrid
{
    /// <summary>
    /// Grid size: W is the longest row, H the number of layers and D the most rows in any layer.
    /// </summary>
    public int W, H, D;
    /// <summary>
    /// Indexed x, y, z. Zero means empty, and a value n means Colors[n - 1].
    /// </summary>
    public byte[,,] Cells = new byte[0, 0, 0];
    public List<float[]> Colors = new();

    /// <summary>
    /// Returns null when there is no !VoxelModel component or no layer list. Palette entries must
    /// have _key and _color, as their lookup throws otherwise.
    /// </summary>
    public static VoxelGrid? Read(string file)
    {
        var stream = new YamlStream();
        using (var reader = new StreamReader(file)) stream.Load(reader);
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root) return null;
        if (!root.Children.TryGetValue(new YamlScalarNode("components"), out var comps) || comps is not YamlSequenceNode list) return null;
        var voxel = list.Children.OfType<YamlMappingNode>().FirstOrDefault(m => m.Tag.Value == "!VoxelModel");
        if (voxel == null) return null;
        var keys = new Dictionary<char, byte>();
        var grid = new VoxelGrid();
        if (voxel.Children.TryGetValue(new YamlScalarNode("_palette"), out var pal) && pal is YamlSequenceNode entries)
            foreach (var e in entries.Children.OfType<YamlMappingNode>())
            {
                var key = (e.Children[new YamlScalarNode("_key")] as YamlScalarNode)?.Value ?? "";
                var col = ((YamlSequenceNode)e.Children[new YamlScalarNode("_color")]).Children
                    .Select(n => float.Parse(((YamlScalarNode)n).Value!, CultureInfo.InvariantCulture)).Concat(new[] { 1f, 1f, 1f, 1f }).Take(4).ToArray();
                // Only one-character keys can occur in the layer text, so other entries are
                // dropped before they take a colour number.
                if (key.Length != 1) continue;
                grid.Colors.Add(col);
                // The count is read after the add, so the first colour gets 1 and zero stays free
                // for empty cells. A byte leaves room for 255 colours.
                keys[key[0]] = (byte)grid.Colors.Count;
            }
        if (!voxel.Children.TryGetValue(new YamlScalarNode("_layers"), out var ls) || ls is not YamlSequenceNode layers) return null;
        // One layer is a block of text lines. Trailing newlines are trimmed before the split,
        // since they would otherwise add empty rows and make the model deeper.
        var slices = layers.Children.OfType<YamlScalarNode>().Select(n => (n.Value ?? "").Replace("\r", "").TrimEnd('\n').Split('\n')).ToList();
        grid.H = slices.Count;
        grid.D = slices.Max(r => r.Length);
        grid.W = slices.SelectMany(r => r).Max(r => r.Length);
        grid.Cells = new byte[grid.W, grid.H, grid.D];
        // The first text row is the back, which is the highest z: with D = 3, row 0 goes to z = 2
        // and row 2 to z = 0. Characters missing from the palette leave the cell empty.
        for (int y = 0; y < grid.H; y++)
            for (int r = 0; r < slices[y].Length; r++)
                for (int x = 0; x < slices[y][r].Length; x++)
                    if (keys.TryGetValue(slices[y][r][x], out var c)) grid.Cells[x, y, grid.D - 1 - r] = c;
        return grid;
    }

    /// <summary>
    /// Cells outside the grid count as empty, so the drawing code can ask about neighbours past the
    /// edge and still gets the outer faces.
    /// </summary>
    public bool Filled(int x, int y, int z) =>
        x >= 0 && y >= 0 && z >= 0 && x < W && y < H && z < D && Cells[x, y, z] != 0;
}

/// <summary>An item's picture: its voxels drawn as shaded cubes seen from the front right and above.</summary>
static class ItemPicture
{
    const int Size = 256;
    /// <summary>
    /// Cosine and sine of 30 degrees, the slopes of an isometric view.
    /// </summary>
    static readonly float Cos = MathF.Cos(MathF.PI / 6), Sin = 0.5f;

    public static string Svg(VoxelGrid g)
    {
        // Screen position of a grid corner: x goes right and down, the front (-z) left and down, y up.
        (float X, float Y) P(float x, float y, float z) => ((x + z) * Cos, (x - z) * Sin - y);
        // Faces are collected before any are written, because both the scale and the drawing order
        // depend on the whole set.
        var faces = new List<(float depth, (float, float)[] pts, float[] col, float light)>();
        for (int x = 0; x < g.W; x++)
            for (int y = 0; y < g.H; y++)
                for (int z = 0; z < g.D; z++)
                {
                    int c = g.Cells[x, y, z];
                    if (c == 0) continue;
                    var col = g.Colors[c - 1];
                    // Grows to the right, to the front and upwards, hence towards the viewer. The
                    // additions of 0.1 to 0.3 order the three faces of one cube and stay below 1,
                    // so they cannot pass a cube one step nearer.
                    float depth = x - z + y;
                    // Of a cube's six sides only the top, right and front can be seen from here,
                    // and a side against a filled neighbour is left out. The last number dims the
                    // side to suggest light from above.
                    if (!g.Filled(x, y + 1, z))
                        faces.Add((depth + 0.3f, new[] { P(x, y + 1, z), P(x + 1, y + 1, z), P(x + 1, y + 1, z + 1), P(x, y + 1, z + 1) }, col, 1f));
                    if (!g.Filled(x + 1, y, z))
                        faces.Add((depth + 0.2f, new[] { P(x + 1, y, z), P(x + 1, y + 1, z), P(x + 1, y + 1, z + 1), P(x + 1, y, z + 1) }, col, 0.78f));
                    if (!g.Filled(x, y, z - 1))
                        faces.Add((depth + 0.1f, new[] { P(x, y, z), P(x + 1, y, z), P(x + 1, y + 1, z), P(x, y + 1, z) }, col, 0.62f));
                }
        // A model without visible cells gives a blank picture. Min and Max below would throw on an
        // empty list.
        if (faces.Count == 0) return $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{Size}\" height=\"{Size}\"/>";
        float minX = faces.Min(f => f.pts.Min(p => p.Item1)), maxX = faces.Max(f => f.pts.Max(p => p.Item1));
        float minY = faces.Min(f => f.pts.Min(p => p.Item2)), maxY = faces.Max(f => f.pts.Max(p => p.Item2));
        // Leaves 12 pixels free on each side along the longer dimension. A single cube is about
        // 1.73 wide and 2 high, so the scale is 232 / 2 = 116.
        float scale = (Size - 24) / MathF.Max(maxX - minX, maxY - minY);
        // Subtracting the minimum moves the drawing to the origin, and half of the unused space
        // centres it.
        float ox = (Size - (maxX - minX) * scale) / 2 - minX * scale, oy = (Size - (maxY - minY) * scale) / 2 - minY * scale;
        var sb = new StringBuilder();
        sb.Append($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{Size}\" height=\"{Size}\" viewBox=\"0 0 {Size} {Size}\">");
        // Paints from far to near so that closer faces cover those behind them.
        foreach (var f in faces.OrderBy(f => f.depth))
        {
            sb.Append("<polygon points=\"");
            foreach (var (px, py) in f.pts) sb.Append(F(ox + px * scale)).Append(',').Append(F(oy + py * scale)).Append(' ');
            var fill = Hex(f.col, f.light);
            // The thin outline in the fill colour closes the hairline gaps that anti-aliasing
            // leaves between touching faces.
            sb.Append($"\" fill=\"{fill}\" stroke=\"{fill}\" stroke-width=\"0.6\" stroke-linejoin=\"round\"/>");
        }
        sb.Append("</svg>");
        return sb.ToString();
    }

    static string Hex(float[] c, float light)
    {
        int V(float v) => (int)Math.Clamp(MathF.Round(v * light * 255f), 0, 255);
        return $"#{V(c[0]):x2}{V(c[1]):x2}{V(c[2]):x2}";
    }

    /// <summary>
    /// The invariant culture matters here: a decimal comma would be read as a separator between
    /// coordinates.
    /// </summary>
    static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}

/// <summary>A save thumbnail: the map seen from above and a little in front, lit for its zone.</summary>
static class Thumbnail
{
    const int W = 256, H = 160;

    /// <summary>
    /// Draws in layers: sky, tiles row by row, lamps, frame. The returned SVG goes through Render
    /// like a hand-drawn one.
    /// </summary>
    public static string Svg(MapGrid map, char zone)
    {
        int rows = map.Tiles.Count, cols = map.Tiles.Max(t => t.Length);
        // Blocks rise towards the top of the picture; leave room for the tallest.
        float maxRise = map.Chips.Values.Select(c => c.Kind is "Block" or "Wall" or "Arch" ? c.Height : 0f).DefaultIfEmpty(0f).Max();
        // The grid nearly covers the picture (a long map is cropped rather than shrunk to a strip),
        // centred near the grid's middle, drawn a little towards its landmarks (blocks, walls, arches).
        float contain = MathF.Min((W - 16f) / cols, (H - 16f) / rows);
        // The first term makes the grid cover the picture, the second caps the cropping. For 16x10
        // tiles it is 16 against 14.4 * 1.6 = 23.04, so 16. For 64x10 it is 16 against 3.75 * 1.6
        // = 6, so 6.
        float cell = MathF.Min(MathF.Max(W / (float)cols, H / (float)rows), contain * 1.6f);
        float rise = cell * 0.6f / 1.6f; // pixels per world unit of height
        float lr = 0f, lc = 0f; int landmarks = 0;
        // Sums the rows and columns of the landmark cells, so that dividing by their count gives
        // the average position.
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < map.Tiles[r].Length; c++)
                if (map.Chips.TryGetValue(map.Tiles[r][c], out var k) && k.Kind is "Block" or "Wall" or "Arch") { lr += r; lc += c; landmarks++; }
        // One third landmark average, two thirds grid middle. With 10 rows and landmarks around
        // row 1, the focus is (1 + 10) / 3 = 3.67 instead of 5.
        float focusR = landmarks > 0 ? (lr / landmarks + 2f * rows / 2f) / 3f : rows / 2f;
        float focusC = landmarks > 0 ? (lc / landmarks + 2f * cols / 2f) / 3f : cols / 2f;
        // The bounds keep the grid's edges at or beyond the picture's edges, so no strip of sky
        // appears at the side of a grid that is wide enough.
        float ox = Clamp(W / 2f - (focusC + 0.5f) * cell, W - cols * cell, 0f);
        // The shift for tall blocks is added after clamping, so it moves the grid down even when
        // the offset sits at its bound.
        float oy = Clamp(H / 2f - (focusR + 0.5f) * cell, H - rows * cell, 0f) + maxRise * rise / 2f;
        var sb = new StringBuilder();
        sb.Append($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{W}\" height=\"{H}\" viewBox=\"0 0 {W} {H}\">");
        var (skyTop, skyBottom) = zone switch
        {
            'E' => ("#f0905a", "#5c3a6e"),
            'N' => ("#0b1230", "#26305c"),
            _ => ("#8ccbf2", "#e6f3ff"),
        };
        sb.Append($"<defs><linearGradient id=\"sky\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\"><stop offset=\"0\" stop-color=\"{skyTop}\"/><stop offset=\"1\" stop-color=\"{skyBottom}\"/></linearGradient>");
        sb.Append("<radialGradient id=\"glow\"><stop offset=\"0\" stop-color=\"#ffd98a\" stop-opacity=\"0.9\"/><stop offset=\"1\" stop-color=\"#ffd98a\" stop-opacity=\"0\"/></radialGradient></defs>");
        sb.Append($"<rect width=\"{W}\" height=\"{H}\" fill=\"url(#sky)\"/>");
        // Lamps are gathered during the tile pass and drawn after it, otherwise tiles painted
        // later would cover their glow.
        var lamps = new List<(float x, float y)>();
        // Goes from the top row down, so blocks nearer the viewer cover the ones behind.
        for (int r = 0; r < rows; r++)
        {
            var line = map.Tiles[r];
            for (int c = 0; c < line.Length; c++)
            {
                // A character without a chip draws nothing and lets the sky show through.
                if (!map.Chips.TryGetValue(line[c], out var chip)) continue;
                float level = Level(map, r, c) * map.HeightStep;
                float x = ox + c * cell, y = oy + r * cell - level * rise;
                // Higher ground is lighter by 12 percent per world unit: a level of 1.5 gives a
                // factor of 1.18.
                var top = Shade(chip.Color, zone, 1f + level * 0.12f);
                // An arch without height is drawn as a flat tile in the other branch.
                if (chip.Kind is "Block" or "Wall" || (chip.Kind == "Arch" && chip.Height > 0))
                {
                    float h = chip.Height * rise;
                    // Front face first, then the roof above it.
                    sb.Append(Rect(x, y + cell - h, cell, h, Shade(chip.Color, zone, 0.68f)));
                    // The roof is the cell's top square moved up by h, so its lower edge meets the
                    // upper edge of the front face exactly.
                    sb.Append(Rect(x, y - h, cell, cell, top));
                    // Emissive blocks get a lit window in the evening and at night, provided the
                    // front is taller than 0.4 of a cell.
                    if (zone == 'N' && chip.Emission && h > cell * 0.4f)
                        sb.Append(Rect(x + cell * 0.3f, y + cell - h * 0.7f, cell * 0.4f, h * 0.3f, "#ffd36b"));
                    else if (zone == 'E' && chip.Emission && h > cell * 0.4f)
                        sb.Append(Rect(x + cell * 0.3f, y + cell - h * 0.7f, cell * 0.4f, h * 0.3f, "#f5c77a"));
                }
                else
                {
                    sb.Append(Rect(x, y, cell, cell, top));
                    if (chip.Kind == "Water")
                        sb.Append($"<path d=\"M{F(x + cell * 0.15f)} {F(y + cell * 0.55f)} q{F(cell * 0.18f)} {F(-cell * 0.2f)} {F(cell * 0.35f)} 0 t{F(cell * 0.35f)} 0\" fill=\"none\" stroke=\"#ffffff\" stroke-opacity=\"0.45\" stroke-width=\"{F(MathF.Max(1f, cell * 0.08f))}\"/>");
                    if (chip.Lamp) lamps.Add((x + cell / 2, y + cell / 2));
                }
            }
        }
        foreach (var (lx, ly) in lamps)
        {
            // The glow goes under the bulb and is left out by day, when the bulb itself turns
            // dark.
            if (zone != 'D') sb.Append($"<circle cx=\"{F(lx)}\" cy=\"{F(ly)}\" r=\"{F(cell * 1.3f)}\" fill=\"url(#glow)\"/>");
            sb.Append($"<circle cx=\"{F(lx)}\" cy=\"{F(ly)}\" r=\"{F(cell * 0.18f)}\" fill=\"{(zone == 'D' ? "#5a5048" : "#fff1c2")}\"/>");
        }
        // A soft frame so the picture reads as a photo in the slot.
        sb.Append($"<rect x=\"1\" y=\"1\" width=\"{W - 2}\" height=\"{H - 2}\" fill=\"none\" stroke=\"#ffffff\" stroke-opacity=\"0.5\" stroke-width=\"2\"/>");
        sb.Append("</svg>");
        return sb.ToString();
    }

    // Keeps an offset between its bounds; a grid smaller than the picture is centred instead.
    static float Clamp(float v, float min, float max) => min > max ? (min + max) / 2f : Math.Clamp(v, min, max);

    /// <summary>
    /// One digit is one level. A missing row, a short row or any other character counts as ground
    /// level.
    /// </summary>
    static int Level(MapGrid map, int r, int c) =>
        r < map.Heights.Count && c < map.Heights[r].Length && char.IsDigit(map.Heights[r][c]) ? map.Heights[r][c] - '0' : 0;

    /// <summary>
    /// The extra 0.4 pixels make neighbouring rectangles overlap, which hides seams between tiles
    /// whose edges fall between pixels.
    /// </summary>
    static string Rect(float x, float y, float w, float h, string fill) =>
        $"<rect x=\"{F(x)}\" y=\"{F(y)}\" width=\"{F(w + 0.4f)}\" height=\"{F(h + 0.4f)}\" fill=\"{fill}\"/>";

    /// <summary>
    /// Multiplies the colour by the zone's tint and the light, ignoring alpha. White in the evening
    /// at light 1 becomes #ffc79e. Clamping keeps a light above 1 from spilling past two hex
    /// digits.
    /// </summary>
    static string Shade(float[] rgba, char zone, float light)
    {
        var (mr, mg, mb) = zone switch
        {
            'E' => (1.0f, 0.78f, 0.62f),
            'N' => (0.36f, 0.42f, 0.62f),
            _ => (1f, 1f, 1f),
        };
        int C(float v, float m) => (int)Math.Clamp(MathF.Round(v * m * light * 255f), 0, 255);
        return $"#{C(rgba[0], mr):x2}{C(rgba[1], mg):x2}{C(rgba[2], mb):x2}";
    }

    static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
