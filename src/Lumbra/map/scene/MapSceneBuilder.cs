/*
 * Turns one MapSceneAsset into engine objects along two separate paths. BuildGeometry reads the
 * tile grid through the dictionary from Legend and makes one chip per known tile with BuildChip,
 * Model and Part. BuildMapScene fills the scene of a single zone: it drops entries of other zones,
 * checks the rest, works out where each stands, and only then creates objects and the folders that
 * hold them. FloorHeight supplies the height for places written without one. Building also writes
 * into the asset (camera names, fields of view, area numbers), while lookup tables live for one
 * build only.
 */
using System.Numerics;
using Lumbra.Engine;
using Quorvel.Lumbra.Datas.Save;
using Quorvel.Lumbra.Map.Lights;
using Quorvel.Lumbra.Map.Tile;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Utils;

namespace Quorvel.Lumbra.Map.Scene;

/// <summary>
/// Builds a map asset into real objects: the geometry template ("map_NNN": chips under a navigation
/// surface) and the map scene of one zone (map identity, placeholder, points, event layer templates).
/// Bad entries are logged with the asset's file and skipped.
/// </summary>
public static class MapSceneBuilder
{
    /// <summary>
    /// Edge length of a square block in world units, used for x and z alike. Column 3, row 2 at
    /// height 0.4 gives (4.8, 0.4, -3.2). The content check derives the map's bounds from the same
    /// constant, so a change here moves both the blocks and the limits they are checked against.
    /// </summary>
    public const float BLOCK = 1.6f;
    /// <summary>
    /// Depth of the slab below a floor's top; raised floors add their own height to it in
    /// BuildChip.
    /// </summary>
    public const float FLOOR_THICKNESS = 0.2f;
    /// <summary>
    /// Engine layer given to the invisible volumes: gateways, their approach zones, camera area
    /// meshes and lock boxes.
    /// </summary>
    public const int MAP_META_LAYER = 20;

    /// <summary>Engine layer of walkable chips: characters look for ground on it.</summary>
    public const int TILE_LAYER = 8;

    /// <summary>Engine layer of buildings and walls.</summary>
    public const int BUILD_LAYER = 9;
    /// <summary>
    /// The layer id is padded to three digits, so layer 20 becomes "Event Layer_020".
    /// </summary>
    public const string LAYER_NAME_FORMAT = "Event Layer_{0:000}";
    /// <summary>
    /// The four defaults apply when a point's own _layer is negative. Layer 0 is a real layer, so a
    /// written 0 is kept and does not count as unset.
    /// </summary>
    public const int DEFAULT_LAYER_NPC = 0;
    public const int DEFAULT_LAYER_POPUP = 0;
    public const int DEFAULT_LAYER_ITEM = 300;
    public const int DEFAULT_LAYER_COIN = 600;
    /// <summary>
    /// Serves as both the name and the tag of the objects made in KeepOuts.
    /// </summary>
    public const string KEEP_OUT_TAG = "KeepOut";

    /// <summary>World position of a block's floor centre (column along +x, row along -z).</summary>
    public static Vector3 BlockToWorld(float column, float row, float height) => new(column * BLOCK, height, -row * BLOCK);

    /// <summary>World position of a block's floor centre in a map whose block (0, 0) lies at its <see cref="MapSceneAsset._origin"/>.</summary>
    public static Vector3 BlockToWorld(MapSceneAsset a, float column, float row, float height)
    {
        // The origin shifts x and z only, so heights stay absolute. With origin [10, 20], column
        // 3, row 2 at height 0.4 moves from (4.8, 0.4, -3.2) to (14.8, 0.4, 16.8). An origin that
        // does not hold exactly two numbers counts as none.
        var p = BlockToWorld(column, row, height);
        return a._origin.Count == 2 ? new Vector3(p.X + a._origin[0], p.Y, p.Z + a._origin[1]) : p;
    }

    /// <summary>
    /// Path used in messages about values that are logged without an entry's own Problem text, such
    /// as layer ids and triggers.
    /// </summary>
    public static string FileOf(MapSceneAsset a) => MapScenes.AssetPath(a._id) + AssetDatabase.Extension;

    // ---- geometry ------------------------------------------------------------------------

    public static Template BuildGeometry(MapSceneAsset a)
    {
        // Three digits at least: id 7 gives "map_007". The same pattern starts the names of the
        // zone's map data and of the camera areas.
        var name = "map_" + a._id.ToString("000");
        // Made before the template's callback, which only reads the finished dictionary; faulty
        // chip keys are therefore logged here and not again for each tile that uses them.
        var legend = Legend(a);
        return Template.Create(name, root =>
        {
            // Buildings and objects (tags "Build", "Obj") take the zone's look when the map is made.
            root.AddComponent<LightInitializer>();
            // Runs on the root before any chip exists, as it needs only the root's name and the
            // asset's camera.
            MapPreset(a, root);
            var surface = root.AddComponent<NavMeshSurface>();
            // The surface gathers only what lies below the root, so a chip has to be parented
            // there to count for navigation.
            surface.collectObjects = CollectObjects.Children;
            // Both caches compare chips by reference, so two legend entries with equal values
            // still get materials of their own. All tiles of one chip share a single entry, which
            // keeps a large grid from making a material per block.
            var materials = new Dictionary<MapChipAsset, Material>(ReferenceEqualityComparer.Instance);
            var roofs = new Dictionary<MapChipAsset, Material>(ReferenceEqualityComparer.Instance);
            for (int r = 0; r < a._tiles.Count; r++)
            {
                var line = a._tiles[r];
                // Each row is walked to its own length, so rows of unequal width do not index past
                // the end.
                for (int c = 0; c < line.Length; c++)
                {
                    char key = line[c];
                    if (key is '.' or ' ') continue;
                    // Unknown tiles were reported, with their line, when the map was read.
                    if (!legend.TryGetValue(key, out var chip)) continue;
                    // The colour is worked out only for the first tile of a chip. For an arch, 80
                    // % of the way to the stone colour is taken: a red of 1.0 becomes 1.0 + (0.8 -
                    // 1.0) * 0.8 = 0.84. The full chip colour is kept for the roof in BuildChip.
                    if (!materials.TryGetValue(chip, out var mat))
                    {
                        // An arch's colour is its roof's; the ground below it is a paler stone.
                        var color = chip._kind == MapChipKind.Arch ? Color.Lerp(chip._color, new Color(0.8f, 0.78f, 0.74f, 1f), 0.8f) : chip._color;
                        mat = new Material { name = ChipName(chip), color = color, emissionColor = chip._emission };
                        materials[chip] = mat;
                    }
                    // The chip is placed at its floor's top, so the digit in _heights lifts
                    // everything built inside it.
                    BuildChip(root.transform, chip, c, r, BlockToWorld(a, c, r, FloorHeight(a, c, r)), mat, roofs);
                }
            }
        });
    }

    /// <summary>The map's camera preset on the geometry root, tagged "Map", where the camera rig and the area search look.</summary>
    private static void MapPreset(MapSceneAsset a, GameObject root)
    {
        // Without a preset the root gets neither the tag nor the component.
        if (a._camera == null) return;
        root.tag = MapCameraSetting.MAP_TAG;
        // The name is filled in only when empty, and it is written to the asset's own preset
        // object, as is the field of view on the next line.
        if (string.IsNullOrEmpty(a._camera.name)) a._camera.name = root.name + "_camera";
        DefaultFieldOfView(a._camera);
        root.AddComponent<MapCameraSetting>()._mapCameraData = a._camera;
    }

    // A blend to a preset applies its field of view whatever it is, so a preset written without one
    // takes the camera's standard view.
    private static void DefaultFieldOfView(Quorvel.Lumbra.Datas.Camera.MapCameraData data)
    {
        // Zero or below counts as not written. The preset passed in is changed in place, so
        // callers need no return value.
        if (data._fieldOfView <= 0f) data._fieldOfView = Cameras.CameraPosition.DEFAULT_FIELD_OF_VIEW;
    }

    /// <summary>
    /// Makes the object of one tile. Its origin is the centre of the floor's top, and all heights
    /// inside are local to that point: floors hang below 0, walls and roofs rise above it. The
    /// caller passes in the roof cache because it must outlast a single tile.
    /// </summary>
    private static void BuildChip(Transform root, MapChipAsset chip, int c, int r, Vector3 at, Material mat,
        Dictionary<MapChipAsset, Material> roofs)
    {
        float h = at.Y;
        var go = new GameObject($"{ChipName(chip)}_{c}_{r}");
        go.transform.SetParent(root, false);
        go.transform.localPosition = at;
        var meta = go.AddComponent<Edit.MapChipMeta>();
        meta._name = ChipName(chip);
        // Records the kind's layer on the metadata component. The model's engine layer is set
        // separately in the switch below, so a new solid kind needs both places changed.
        meta.CurrentLayerId = chip._kind is MapChipKind.Wall or MapChipKind.Block ? BUILD_LAYER : TILE_LAYER;
        meta.CurrentIsNavMeshNotObstacle = chip._kind == MapChipKind.Water;

        // Top of the solid part above the floor, needed below to hang the lamp; it stays 0 for
        // plain floors and water.
        float top = 0f;
        switch (chip._kind)
        {
            case MapChipKind.Floor:
            case MapChipKind.Arch:
                // Raised ground is solid down to level 0, so steps read as terrain.
                float depth = FLOOR_THICKNESS + MathF.Max(h, 0f);
                // The centre lies half the depth down, which keeps the top at the chip's origin. A
                // floor at height 1.2 gets depth 1.4 and reaches from 1.2 down to -0.2. Ground
                // below level 0 keeps the bare 0.2, since the height is clamped at 0 first.
                var floor = Model(go, chip, mat, new Vector3(0f, -depth * 0.5f, 0f), new Vector3(BLOCK, depth, BLOCK));
                // Model leaves the layer at 0, so it has to be set after the call for characters
                // to find this ground.
                floor.layer = TILE_LAYER;
                floor.AddComponent<TileTouch>();
                if (chip._kind == MapChipKind.Arch)
                {
                    // The roof slab is 0.3 thick and rests on the chip's height. With a height of
                    // 3 it spans 3.0 to 3.3, and the trigger volume fills the block from the floor
                    // up to 3.3.
                    top = chip._height + 0.3f;
                    var roof = new GameObject("Roof");
                    roof.transform.SetParent(go.transform, false);
                    var volume = roof.AddComponent<BoxCollider>();
                    volume.isTrigger = true;
                    volume.center = new Vector3(0f, top * 0.5f, 0f);
                    volume.size = new Vector3(BLOCK, top, BLOCK);
                    roof.AddComponent<TileThrough>();
                    // The cached material is a pattern only: it gets its name, colour and blend
                    // mode once per chip, and each roof receives a copy of it.
                    if (!roofs.TryGetValue(chip, out var roofMat))
                    {
                        roofMat = new Material { name = ChipName(chip) + "Roof", color = chip._color };
                        ShaderUtils.SetBlendMode(roofMat, ShaderUtils.RenderMode.Fade);
                        roofs[chip] = roofMat;
                    }
                    // Each roof clears on its own: a shared material would turn every roof of the kind
                    // opaque when the player leaves one for the next.
                    var roofModel = Part(roof, "Model", PrimitiveType.Cube, new Vector3(0f, chip._height + 0.15f, 0f),
                        new Vector3(BLOCK, 0.3f, BLOCK), new Material(roofMat));
                    // Part adds neither light component nor tag, unlike Model, so the roof gets
                    // both here. It has no solid collider; the trigger on its parent is the only
                    // volume.
                    roofModel.AddComponent<MapChipLight>();
                    roofModel.tag = chip._tag;
                }
                break;
            case MapChipKind.Wall:
            case MapChipKind.Block:
                top = chip._height;
                // Lifted by half its height so that it stands on the floor level instead of being
                // sunk into it: a height of 3 fills 0 to 3.
                var block = Model(go, chip, mat, new Vector3(0f, chip._height * 0.5f, 0f), new Vector3(BLOCK, chip._height, BLOCK));
                block.layer = BUILD_LAYER;
                // Only walls get the obstacle component; a block has the same shape and layer
                // without it.
                if (chip._kind == MapChipKind.Wall) block.AddComponent<WallObstacle>();
                break;
            case MapChipKind.Water:
                // Centre -0.3 and thickness 0.2 put the water's surface 0.2 below the floor level
                // of the tile, and its bottom at 0.4 below. The model keeps layer 0, so it is not
                // on the ground layer.
                Model(go, chip, mat, new Vector3(0f, -0.3f, 0f), new Vector3(BLOCK, FLOOR_THICKNESS, BLOCK));
                // Keeps the water's top out of the walkable part of the navigation surface,
                // although it has a collider like the other chips.
                go.AddComponent<NavMeshModifier>().notWalkable = true;
                break;
        }

        // The lamp colour's alpha is both switch and strength: 0 means no lamp, and 0.5 gives an
        // intensity of 0.75. The light's own colour takes alpha 1 so that the strength is not
        // carried twice.
        if (chip._lamp.a > 0f)
        {
            var lampGo = new GameObject(MapChipLight.POINT_LIGHT_NAME);
            lampGo.transform.SetParent(go.transform, false);
            // Hangs 0.4 above the solid part, but never lower than 2.0 over the floor: a plain
            // floor gives 2.0, a wall of height 3 gives 3.4, and an arch of height 3 gives 3.7
            // because its roof counts.
            lampGo.transform.localPosition = new Vector3(0f, MathF.Max(top, 1.6f) + 0.4f, 0f);
            var lamp = lampGo.AddComponent<Light>();
            lamp.type = LightType.Point;
            lamp.color = new Color(chip._lamp.r, chip._lamp.g, chip._lamp.b, 1f);
            lamp.intensity = 1.5f * chip._lamp.a;
            lamp.range = 6f;
        }
        if (chip._shake) go.AddComponent<TrainShake>();
    }

    /// <summary>
    /// The visible and solid cube of a chip. Centre and size are relative to the chip's object, and
    /// the chip's tag goes on the model itself rather than on its parent.
    /// </summary>
    private static GameObject Model(GameObject chipGo, MapChipAsset chip, Material mat, Vector3 center, Vector3 size)
    {
        var model = Part(chipGo, "Model", PrimitiveType.Cube, center, size, mat);
        model.tag = chip._tag;
        // Starting value only: BuildChip overrides it for floors, arches, walls and blocks.
        model.layer = 0;
        model.AddComponent<BoxCollider>();
        model.AddComponent<MapChipLight>();
        // Scrolling needs both speeds; a list of any other length leaves the texture still.
        if (chip._scroll.Count == 2)
        {
            var scroll = model.AddComponent<UVScroll>();
            scroll._scrollSpeedX = chip._scroll[0];
            scroll._scrollSpeedY = chip._scroll[1];
        }
        return model;
    }

    /// <summary>
    /// Bare renderer without collider or tag. The material is assigned as shared, so a caller that
    /// wants to change one part alone has to pass in a copy, as the roofs do.
    /// </summary>
    private static GameObject Part(GameObject parent, string name, PrimitiveType type, Vector3 center, Vector3 scale, Material mat)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = center;
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.primitive = type;
        r.sharedMaterial = mat;
        return go;
    }

    /// <summary>
    /// An unnamed chip goes by its kind, so several unnamed floors all read "Floor" and are told
    /// apart by the column and row in the object's name.
    /// </summary>
    private static string ChipName(MapChipAsset chip) => chip._name.Length > 0 ? chip._name : chip._kind.ToString();

    private static Dictionary<char, MapChipAsset> Legend(MapSceneAsset a)
    {
        var legend = new Dictionary<char, MapChipAsset>();
        foreach (var chip in a._chips)
        {
            // '.' and ' ' stand for an empty block and are skipped before the legend is asked, so
            // a chip under either key could never appear.
            if (chip._key.Length != 1 || chip._key[0] is '.' or ' ')
            {
                Debug.LogError(chip.Problem($"chip key \"{chip._key}\" must be one character other than '.' and ' '", "_key"));
                continue;
            }
            // The first chip with a key wins; a later one is logged and its tiles are drawn as the
            // first.
            if (!legend.TryAdd(chip._key[0], chip))
                Debug.LogError(chip.Problem($"chip key '{chip._key}' is used twice", "_key"));
        }
        return legend;
    }

    /// <summary>Floor top height of a block: the base plus its level digit times the step; the base alone outside the levels or without a digit.</summary>
    public static float FloorHeight(MapSceneAsset a, int column, int row)
    {
        // Heights may cover fewer rows and columns than the tiles, and callers may ask for blocks
        // off the grid, so both indices are tested before use.
        if (row < 0 || row >= a._heights.Count) return a._heightBase;
        var line = a._heights[row];
        if (column < 0 || column >= line.Length) return a._heightBase;
        char d = line[column];
        // With a base of 0 and a step of 0.4, '3' gives 1.2 and '0' gives the base itself; '.' and
        // ' ' also give the base.
        return d is >= '0' and <= '9' ? a._heightBase + (d - '0') * a._heightStep : a._heightBase;
    }

    // ---- map scene -----------------------------------------------------------------------

    /// <summary>Fills a map scene being built: objects are created in it as roots.</summary>
    public static void BuildMapScene(MapSceneAsset a, GameCacheEntity.MapZoneType zone)
    {
        var source = new GameObject(MapDataSouce.OBJECT_NAME).AddComponent<MapDataSouce>();
        var data = new SaveMapData { name = "map_" + a._id.ToString("000") + "_" + zone };
        // The zone is carried over by number, so the two zone enums must keep the same values for
        // the same zones.
        data.SetData(a._id, (SaveMapData.MapZoneType)(int)zone);
        source.MapData = data;

        var loader = new GameObject("MapLoder");
        loader.AddComponent<MapLoder>();
        loader.AddComponent<EventMapInitializer>();
        new GameObject("GameManager").AddComponent<Quorvel.Lumbra.Main.GameManager>();
        new GameObject("AutoAddMainScene").AddComponent<Quorvel.Lumbra.Main.AutoAddMainScene>();

        var placeholder = new GameObject(PlayerReplacer.PLACEHOLDER_NAME);
        // A start written for this zone replaces the map's start completely, angle included.
        var zoneStart = ZoneStart(a, zone);
        if (zoneStart is { } own)
        {
            placeholder.transform.localPosition = own.Position;
            placeholder.transform.localEulerAngles = new Vector3(0f, own.Angle, 0f);
        }
        else
        {
            // Fewer than two numbers fall back to block (0, 0); a third number is a height that
            // replaces the floor's.
            var start = a._start.Count >= 2 ? a._start : new List<float> { 0f, 0f };
            // A fractional place stands where it is written but takes its height from the nearest
            // block. MathF.Round sends halves to the even number, so 2.5 reads column 2 and 3.5
            // reads column 4.
            placeholder.transform.localPosition = BlockToWorld(a, start[0], start[1],
                start.Count >= 3 ? start[2] : FloorHeight(a, (int)MathF.Round(start[0]), (int)MathF.Round(start[1])));
            placeholder.transform.localEulerAngles = new Vector3(0f, a._startAngle, 0f);
        }

        PostProcessing();
        KeepOuts(a, zone);
        CameraAreas(a, zone);
        LockBoxes(a, zone);
        GachaBoxes(a, zone);
        Triggers(a, zone);

        // Folders are made on first use, so a zone without such points gets no empty ones.
        GameObject? mapPoints = null, gateways = null;
        var layers = new SortedDictionary<int, GameObject>();
        // Returns the template of a layer, making it on the first request. Points and objects
        // share the dictionary, so both land in the same template when they name the same id.
        GameObject Layer(int layerId)
        {
            if (!layers.TryGetValue(layerId, out var layer))
            {
                // Layer templates stay inactive: only the instances the layer manager makes are live.
                layer = new GameObject(string.Format(LAYER_NAME_FORMAT, layerId));
                layer.SetActive(false);
                layers[layerId] = layer;
            }
            return layer;
        }
        // Layers listed by the asset exist even when no point or object of this zone uses them.
        foreach (var id in a._layers)
        {
            if (id < 0) Debug.LogError($"{FileOf(a)}: field '_layers': layer id {id} is negative");
            else Layer(id);
        }
        // Numbers are unique per kind within the zone being built. Since the zone filter comes
        // first, an NPC 2001 in one zone and another in a different zone do not clash.
        var seen = new HashSet<(MapPointKind, int)>();
        foreach (var p in a._points)
        {
            // An empty zone list means every zone; the same test is used for keep-outs and
            // triggers.
            if (p._zones.Count > 0 && !p._zones.Contains(zone)) continue;
            // Checked before the place is worked out, so a point with a bad number logs that fault
            // alone.
            if (!Check(a, p, seen)) continue;
            var pos = PointPosition(a, p);
            if (pos is null) continue;
            switch (p._kind)
            {
                case MapPointKind.Map:
                    mapPoints ??= new GameObject("MapPoints");
                    Point<MapPoint>(mapPoints.transform, p, pos.Value);
                    break;
                case MapPointKind.Gateway:
                    gateways ??= new GameObject("Gateways");
                    Gateway(gateways.transform, p, pos.Value);
                    break;
                default:
                    int layerId = p._layer >= 0 ? p._layer : p._kind switch
                    {
                        MapPointKind.Npc => DEFAULT_LAYER_NPC,
                        MapPointKind.Popup => DEFAULT_LAYER_POPUP,
                        MapPointKind.Item => DEFAULT_LAYER_ITEM,
                        _ => DEFAULT_LAYER_COIN,
                    };
                    LayerPoint(Layer(layerId).transform, p, pos.Value);
                    break;
            }
        }

        for (int i = 0; i < a._objects.Count; i++)
        {
            var o = a._objects[i];
            if (!o.InZone(zone)) continue;
            if (o._object is null)
            {
                Debug.LogError(o.Problem("an object entry needs _object (name, components, children)"));
                continue;
            }
            // A negative layer leaves the object as a root of the scene, live from the start;
            // otherwise it goes into the inactive template.
            Transform? parent = o._layer >= 0 ? Layer(o._layer).transform : null;
            GameObject go;
            try
            {
                go = ObjectTreeAssets.Instantiate(o._object, parent);
            }
            catch (AssetLoadException e)
            {
                Debug.LogError(e.Message);
                continue;
            }
            // Without a written place the tree keeps the position and rotation it was built with,
            // and _angle is not applied.
            if (o._at.Count > 0 || o._position.Count > 0)
            {
                var at = Place(a, o, "object");
                if (at is { } pos) go.transform.localPosition = pos;
                go.transform.localEulerAngles = new Vector3(0f, o._angle, 0f);
            }
        }
    }

    /// <summary>
    /// The map's post-processing volume "PostProcessingStack" (bloom, depth of field focused on the
    /// player, colour grading); the graphics option on the main camera switches its effects.
    /// </summary>
    private static void PostProcessing()
    {
        // The object's name comes from the depth of field component's own constant, so a rename
        // there is followed here.
        var go = new GameObject(Cameras.DepthOfFieldChanger.VOLUME_OBJECT_NAME);
        var profile = new PostProcessProfile();
        var bloom = profile.AddSettings<Bloom>();
        bloom.intensity = 0.6f;
        bloom.threshold = 0.9f;
        profile.AddSettings<DepthOfField>().aperture = 8f;
        // Added without values of its own, so the effect runs on its defaults.
        profile.AddSettings<ColorGrading>();
        go.AddComponent<PostProcessVolume>().profile = profile;
    }

    /// <summary>The first start written for the zone; null: the map's own start.</summary>
    private static (Vector3 Position, float Angle)? ZoneStart(MapSceneAsset a, GameCacheEntity.MapZoneType zone)
    {
        foreach (var s in a._starts)
        {
            if (s is null || !s.InZone(zone)) continue;
            // A start that cannot be placed is logged by Place and the search goes on to the next
            // one for the zone.
            if (Place(a, s, "start") is { } pos) return (pos, s._angle);
        }
        return null;
    }

    /// <summary>Where a placed entry stands: its block on the floor (or at its given height), or its world point.</summary>
    private static Vector3? Place(MapSceneAsset a, PlacedAsset e, string what)
    {
        // Exactly one of the two forms may be written. An entry with both, with neither, or with a
        // wrong count of numbers falls through to the error and yields null, which callers treat
        // as skip.
        if (e._position.Count == 3 && e._at.Count == 0) return new Vector3(e._position[0], e._position[1], e._position[2]);
        if (e._position.Count == 0 && e._at.Count is 2 or 3)
            return BlockToWorld(a, e._at[0], e._at[1], e._at.Count == 3 ? e._at[2] : FloorHeight(a, (int)MathF.Round(e._at[0]), (int)MathF.Round(e._at[1])));
        Debug.LogError(e.Problem($"a {what} needs _at [column, row] or _position [x, y, z]"));
        return null;
    }

    private static void CameraAreas(MapSceneAsset a, GameCacheEntity.MapZoneType zone)
    {
        GameObject? folder = null;
        // All written numbers are gathered before any is handed out, so an automatic number cannot
        // take one that appears later in the list.
        var used = new HashSet<int>();
        foreach (var area in a._cameraAreas)
            if (area._no > 0) used.Add(area._no);
        var seen = new HashSet<int>();
        foreach (var area in a._cameraAreas)
        {
            // -1 asks for a free number. If the range starts at 1 and 1 and 3 are written, the
            // first such area gets 2 and the next gets 4. The number is stored in the asset, and
            // this happens before the zone filter, so an area keeps its number whichever zone is
            // built.
            if (area._no == -1)
            {
                int n = Event.AreaConfig.NUMBER_ORIGIN;
                while (used.Contains(n)) n++;
                area._no = n;
                used.Add(n);
            }
            if (area._no < Event.AreaConfig.NUMBER_ORIGIN || area._no > Event.AreaConfig.NUMBER_MAX)
            {
                Debug.LogError(area.Problem($"area number {area._no} is outside 1-999", "_no"));
                continue;
            }
            // Unlike point numbers, area numbers must be unique over the whole map, because this
            // test runs before the zone filter. An area dropped by a later test still holds its
            // number.
            if (!seen.Add(area._no))
            {
                Debug.LogError(area.Problem($"area number {area._no} is used twice", "_no"));
                continue;
            }
            if (area._camera == null)
            {
                Debug.LogError(area.Problem("a camera area needs its preset _camera", "_camera"));
                continue;
            }
            if (area._size.X <= 0f || area._size.Y <= 0f || area._size.Z <= 0f)
            {
                Debug.LogError(area.Problem("a camera area's volume needs a positive size", "_size"));
                continue;
            }
            if (!area.InZone(zone)) continue;
            var pos = Place(a, area, "camera area");
            if (pos is null) continue;
            // Made only once an area has passed all tests, so the initializer is absent from a
            // zone without camera areas.
            if (folder is null)
            {
                folder = new GameObject("CameraAreas");
                folder.AddComponent<Event.AreaLayerInitializer>();
            }
            var mapName = "map_" + a._id.ToString("000");
            var go = new GameObject(mapName + "_area_" + area._no) { tag = Event.AreaConfig.TAG };
            go.transform.SetParent(folder.transform, false);
            go.transform.localPosition = pos.Value;
            go.transform.localEulerAngles = new Vector3(0f, area._angle, 0f);
            if (string.IsNullOrEmpty(area._camera.name)) area._camera.name = go.name + "_camera";
            DefaultFieldOfView(area._camera);
            go.AddComponent<MapCameraSetting>()._mapCameraData = area._camera;
            var config = go.AddComponent<Event.AreaConfig>();
            config._no = area._no;
            config._isInterpolation = area._interpolation;
            config._interpolationSec = area._interpolationSec;
            config._dismissPaths.AddRange(area._dismiss);
            config._source = $"{area._file}:{area._line}";
            config._sourceField = area._field;
            // The volume sits on a child with a tag and layer of its own, while the parent carries
            // the area's tag, camera and settings.
            var mesh = new GameObject("AreaMesh") { tag = Event.AreaLayerInitializer.COLLIDER_TAG, layer = MAP_META_LAYER };
            mesh.transform.SetParent(go.transform, false);
            var box = mesh.AddComponent<BoxCollider>();
            box.isTrigger = true;
            // Half the height up, so the volume stands on its place instead of being centred on
            // it: a height of 3 covers 0 to 3. Lock boxes, keep-outs, triggers and gateways do the
            // same.
            box.center = new Vector3(0f, area._size.Y * 0.5f, 0f);
            box.size = area._size;
            mesh.AddComponent<Event.AreaMeshConfig>();
        }
    }

    private static void LockBoxes(MapSceneAsset a, GameCacheEntity.MapZoneType zone)
    {
        GameObject? folder = null;
        for (int i = 0; i < a._lockBoxes.Count; i++)
        {
            var lb = a._lockBoxes[i];
            if (!lb.InZone(zone)) continue;
            if (lb._size.X <= 0f || lb._size.Y <= 0f || lb._size.Z <= 0f)
            {
                Debug.LogError(lb.Problem("a lock box needs a positive size", "_size"));
                continue;
            }
            var pos = Place(a, lb, "lock box");
            if (pos is null) continue;
            folder ??= new GameObject("FixCameraPoints");
            // The number is the entry's position in the asset's list, not a count within the zone:
            // if only the third entry belongs here, it is still named with 3.
            var go = new GameObject(FixCameraPoint.TAG + "_" + (i + 1)) { tag = FixCameraPoint.TAG, layer = MAP_META_LAYER };
            go.transform.SetParent(folder.transform, false);
            go.transform.localPosition = pos.Value;
            var box = go.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.center = new Vector3(0f, lb._size.Y * 0.5f, 0f);
            box.size = lb._size;
            go.AddComponent<FixCameraPoint>();
        }
    }

    private static void GachaBoxes(MapSceneAsset a, GameCacheEntity.MapZoneType zone)
    {
        GameObject? folder = null;
        for (int i = 0; i < a._gachaBoxes.Count; i++)
        {
            var g = a._gachaBoxes[i];
            if (!g.InZone(zone)) continue;
            var pos = Place(a, g, "capsule box");
            if (pos is null) continue;
            folder ??= new GameObject("GachaBoxes");
            // Numbered by list position like the lock boxes; the builder called here makes the
            // objects, and this method only filters and places.
            GachaBoxBuilder.Build(folder.transform, "GachaBox_" + (i + 1), pos.Value, g._angle, g._type);
        }
    }

    private static void KeepOuts(MapSceneAsset a, GameCacheEntity.MapZoneType zone)
    {
        GameObject? folder = null;
        for (int i = 0; i < a._keepOuts.Count; i++)
        {
            var k = a._keepOuts[i];
            if (k._zones.Count > 0 && !k._zones.Contains(zone)) continue;
            Vector3 pos;
            // A world point is taken as it is and wins even if a block is written too; Place, by
            // contrast, rejects an entry with both.
            if (k._position.Count == 3) pos = new Vector3(k._position[0], k._position[1], k._position[2]);
            else if (k._position.Count == 0 && k._at.Count is 2 or 3)
                pos = BlockToWorld(a, k._at[0], k._at[1], k._at.Count == 3 ? k._at[2] : FloorHeight(a, (int)MathF.Round(k._at[0]), (int)MathF.Round(k._at[1])));
            else
            {
                Debug.LogError(k.Problem($"keep-out {i} needs _at [column, row] or _position [x, y, z]"));
                continue;
            }
            folder ??= new GameObject("KeepOuts");
            var go = new GameObject(KEEP_OUT_TAG) { tag = KEEP_OUT_TAG };
            go.transform.SetParent(folder.transform, false);
            go.transform.localPosition = pos;
            var obstacle = go.AddComponent<NavMeshObstacle>();
            obstacle.shape = NavMeshObstacleShape.Box;
            // Carving cuts the box out of the navigation mesh, so paths are planned around it.
            obstacle.carving = true;
            obstacle.center = new Vector3(0f, k._size.Y * 0.5f, 0f);
            obstacle.size = k._size;
        }
    }

    private static void Triggers(MapSceneAsset a, GameCacheEntity.MapZoneType zone)
    {
        GameObject? folder = null;
        for (int i = 0; i < a._triggers.Count; i++)
        {
            var t = a._triggers[i];
            if (t._zones.Count > 0 && !t._zones.Contains(zone)) continue;
            // Tested after the zone filter, so a missing component is logged only for zones the
            // trigger belongs to.
            if (t._component is null)
            {
                Debug.LogError($"{FileOf(a)}: trigger {i} needs a _component");
                continue;
            }
            Vector3 pos;
            if (t._position.Count == 3) pos = new Vector3(t._position[0], t._position[1], t._position[2]);
            else if (t._position.Count == 0 && t._at.Count is 2 or 3)
                pos = BlockToWorld(t._at[0], t._at[1], t._at.Count == 3 ? t._at[2] : FloorHeight(a, (int)MathF.Round(t._at[0]), (int)MathF.Round(t._at[1])));
            else
            {
                Debug.LogError($"{FileOf(a)}: trigger {i} needs _at [column, row] or _position [x, y, z]");
                continue;
            }
            folder ??= new GameObject("Triggers");
            // An unnamed trigger takes the type name of its component.
            var go = new GameObject(t._name.Length > 0 ? t._name : t._component.Type.Name);
            go.transform.SetParent(folder.transform, false);
            go.transform.localPosition = pos;
            go.transform.localEulerAngles = new Vector3(0f, t._angle, 0f);
            var box = go.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.center = new Vector3(0f, t._size.Y * 0.5f, 0f);
            box.size = t._size;
            // The component is added last, onto an object that already has its place and volume.
            // If its data cannot be loaded, the object is destroyed, since an empty trigger box
            // would otherwise stay in the scene.
            try
            {
                t._component.AddTo(go);
            }
            catch (AssetLoadException e)
            {
                Debug.LogError(e.Message);
                EngineObject.Destroy(go);
            }
        }
    }

    /// <summary>
    /// Tests a point's number against its kind's range and against the numbers already taken, and
    /// claims it in the set on success. The caller must therefore call it once per point and keep
    /// one set for the whole zone.
    /// </summary>
    private static bool Check(MapSceneAsset a, MapPointAsset p, HashSet<(MapPointKind, int)> seen)
    {
        // Map points hold positions 1-50; a touch area's marker is a map point numbered like the area.
        var (min, max) = p._kind switch
        {
            MapPointKind.Map => (1, 5999),
            MapPointKind.Gateway => (1000, 1999),
            MapPointKind.Npc => (2000, 2999),
            MapPointKind.Popup => (3000, 3999),
            MapPointKind.Item => (4000, 4999),
            _ => (5000, 5999),
        };
        // Both ends are allowed: a gateway may be 1000 or 1999, but not 2000. A number out of
        // range returns here and is not claimed.
        if (p._no < min || p._no > max)
        {
            Debug.LogError(p.Problem($"{p._kind} point number {p._no} is outside {min}-{max}", "_no"));
            return false;
        }
        // The kind is part of the key, so a map point 2001 and an NPC 2001 can stand side by side.
        if (!seen.Add((p._kind, p._no)))
        {
            Debug.LogError(p.Problem($"{p._kind} point number {p._no} is used twice", "_no"));
            return false;
        }
        return true;
    }

    private static Vector3? PointPosition(MapSceneAsset a, MapPointAsset p)
    {
        // A full world point wins over a block. Any other non-empty _position is an error even
        // when _at is usable.
        if (p._position.Count == 3) return new Vector3(p._position[0], p._position[1], p._position[2]);
        if (p._position.Count == 0 && p._at.Count is 2 or 3)
        {
            float h = p._at.Count == 3 ? p._at[2] : FloorHeight(a, (int)MathF.Round(p._at[0]), (int)MathF.Round(p._at[1]));
            return BlockToWorld(a, p._at[0], p._at[1], h);
        }
        Debug.LogError(p.Problem($"point {p._no} needs _at [column, row] or _position [x, y, z]"));
        return null;
    }

    /// <summary>
    /// Common part of all point kinds; callers fill in the fields of their own type on the returned
    /// component.
    /// </summary>
    private static T Point<T>(Transform parent, MapPointAsset p, Vector3 pos) where T : PointBase, new()
    {
        var go = new GameObject("Point");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = pos;
        go.transform.localEulerAngles = new Vector3(0f, p._angle, 0f);
        var point = go.AddComponent<T>();
        point.No = p._no;
        // The tag is read from the component, so it can be set only after AddComponent; the rename
        // comes last, once number and tag are in place.
        go.tag = point.TagName;
        point.Rename();
        return point;
    }

    private static void Gateway(Transform parent, MapPointAsset p, Vector3 pos)
    {
        var g = Point<GatewayPoint>(parent, p, pos);
        var go = g.gameObject;
        go.layer = MAP_META_LAYER;
        // Where the gateway leads is copied as written; neither the target map nor its exit point
        // is looked up here.
        g._gatewayType = p._gatewayType;
        g._mapId = p._mapId;
        g._exitPointId = p._exitPointId;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0f, p._size.Y * 0.5f, 0f);
        box.size = p._size;
        // The first child is an authoring marker the gateway removes when the map starts.
        new GameObject("Marker").transform.SetParent(go.transform, false);
        // Has to be created after the marker: the gateway removes its first child, and that must
        // not be the approach zone.
        var approach = new GameObject("MapEntranceArrow") { layer = MAP_META_LAYER };
        approach.transform.SetParent(go.transform, false);
        // The approach zone: the arrow fades in from its edge toward the gateway.
        var zone = approach.AddComponent<BoxCollider>();
        zone.isTrigger = true;
        // A written approach size counts only if x and z are both positive; a missing height then
        // takes the gateway's. Otherwise the margin is added: a gateway of 3.2 x 2 x 1.6 gets a
        // zone of 8 x 2 x 6.4, which is 2.4 more on each side.
        zone.size = p._approachSize.X > 0f && p._approachSize.Z > 0f
            ? new Vector3(p._approachSize.X, p._approachSize.Y > 0f ? p._approachSize.Y : p._size.Y, p._approachSize.Z)
            : new Vector3(p._size.X + APPROACH_MARGIN, p._size.Y, p._size.Z + APPROACH_MARGIN);
        zone.center = new Vector3(0f, zone.size.Y * 0.5f, 0f);
        approach.AddComponent<GatewayAnimation>();
        var arrowParent = new GameObject("MapArrow");
        arrowParent.transform.SetParent(approach.transform, false);
        // The animator sits on a parent of its own, between the approach zone and the sprite. Each
        // gateway gets a freshly built controller.
        arrowParent.AddComponent<Animator>().runtimeAnimatorController = GatewayArrowController();
        var arrow = new GameObject("img_map_arrow");
        arrow.transform.SetParent(arrowParent.transform, false);
        // Raised slightly, so the flat arrow does not coincide with the floor it lies on.
        arrow.transform.localPosition = new Vector3(0f, 0.05f, 0f);
        // Laid on the ground, pointing the way through the gateway.
        arrow.transform.localEulerAngles = new Vector3(90f, 0f, 0f);
        var sprite = arrow.AddComponent<SpriteRenderer>();
        sprite.sprite = Resources.TryLoad<Sprite>(global::Quorvel.Lumbra.UI.GameArt.GATEWAY_ARROW);
        sprite.size = new Vector2(1.4f, 1.4f);
        // Clear until the approach animation fades it in.
        sprite.color = new Color(1f, 1f, 1f, 0f);
    }

    /// <summary>How much wider than its gateway the approach zone is, in x and z.</summary>
    public const float APPROACH_MARGIN = 4.8f;

    // The arrow animator follows its integer "State" (Idle, FadeIn, Main, Exit): the arrow is there while
    // the approach fades it in or holds it, and gone while idle; the fade itself is the sprite's alpha.
    private static AnimatorController GatewayArrowController()
    {
        var c = new AnimatorController { name = "GatewayArrow" };
        c.parameters.Add(new AnimatorControllerParameter { name = GatewayAnimation.GATEWAY_STATE_PARAMETER, type = AnimatorControllerParameterType.Int });
        var layer = new AnimatorControllerLayer();
        // One row per state with whether the arrow is shown in it; a state missing here would have
        // no transition leading to it.
        foreach (var (state, shown) in new[]
                 {
                     (GatewayAnimation.GatewayState.Idle, false), (GatewayAnimation.GatewayState.FadeIn, true),
                     (GatewayAnimation.GatewayState.Main, true), (GatewayAnimation.GatewayState.Exit, false),
                 })
        {
            var s = new AnimatorState { name = state.ToString(), loop = true };
            s.behaviours.Add(new GatewayArrowState { _shown = shown });
            layer.states.Add(s);
            // Each state is reached from any other as soon as the parameter equals its number, so
            // no transitions between pairs are needed. Ruling out transitions to itself keeps a
            // state from restarting while the value stays the same. The destination is matched by
            // name and must equal the state's name.
            layer.anyStateTransitions.Add(new AnimatorStateTransition
            {
                destination = s.name,
                canTransitionToSelf = false,
                conditions = { new AnimatorCondition { parameter = GatewayAnimation.GATEWAY_STATE_PARAMETER, mode = AnimatorConditionMode.Equals, threshold = (int)state } },
            });
        }
        c.layers.Add(layer);
        return c;
    }

    /// <summary>
    /// Puts a point into its layer template, grouped in one folder per kind. The switch for the
    /// folder and the one for the component must agree on each kind; in both, whatever is not an
    /// NPC, popup or item is treated as a coin.
    /// </summary>
    private static void LayerPoint(Transform layer, MapPointAsset p, Vector3 pos)
    {
        string folderName = p._kind switch
        {
            MapPointKind.Npc => "npcs",
            MapPointKind.Popup => "popups",
            MapPointKind.Item => "items",
            _ => "coins",
        };
        // The folder is looked up by name below the layer, so later points of the kind join the
        // first one's folder and layers hold only the folders they need.
        var folder = layer.Find(folderName);
        if (folder is null)
        {
            var f = new GameObject(folderName);
            f.transform.SetParent(layer, false);
            folder = f.transform;
        }
        switch (p._kind)
        {
            case MapPointKind.Npc:
                var npc = Point<NpcPoint>(folder, p, pos);
                npc._charaId = p._charaId;
                npc._moveType = p._moveType;
                npc._isTalkRotate = p._isTalkRotate;
                break;
            case MapPointKind.Popup:
                Point<PopupPoint>(folder, p, pos);
                break;
            case MapPointKind.Item:
                Point<ItemPoint>(folder, p, pos)._itemId = p._itemId;
                break;
            default:
                Point<CoinPoint>(folder, p, pos)._coin = p._coin;
                break;
        }
    }
}
