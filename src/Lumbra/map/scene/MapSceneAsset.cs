using Lumbra.Engine;
using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.Map.Scene;

/// <summary>
/// One map written as one file (content/maps/map_NNN.yaml): its tile grid of chips in blocks of 1.6
/// units, its points, NPCs and start. It makes the map scene of each zone and the map's geometry template.
/// </summary>
public sealed partial class MapSceneAsset : ScriptableObject
{
    public int _id;
    public List<GameCacheEntity.MapZoneType> _zones = new();

    /// <summary>The grid seen from above, far side (+z) on top: one character per block, '.' or ' ' for none.</summary>
    public List<string> _tiles = new();

    /// <summary>Optional floor levels in the same shape: a digit per block, times <see cref="_heightStep"/>.</summary>
    public List<string> _heights = new();

    public float _heightStep = 0.4f;

    /// <summary>Floor level of every block of the grid before its digit is added (level 0's height).</summary>
    public float _heightBase;

    /// <summary>World x and z of the centre of block (0, 0); empty: the world origin.</summary>
    public List<float> _origin = new();

    public List<MapChipAsset> _chips = new();

    /// <summary>Where the player stands when the transition names no point: block column and row.</summary>
    public List<float> _start = new();

    public float _startAngle;

    /// <summary>Starts of single zones (each zone is a scene of its own); a zone without one uses <see cref="_start"/>.</summary>
    public List<StartAsset> _starts = new();

    public List<MapPointAsset> _points = new();

    /// <summary>Areas the walking player may not enter (scenario moves pass while an event hides them).</summary>
    public List<KeepOutAsset> _keepOuts = new();

    /// <summary>The map's camera preset (yaw, pitch, zoom, field of view), applied when the map starts.</summary>
    public Quorvel.Lumbra.Datas.Camera.MapCameraData? _camera;

    /// <summary>Regions with their own camera preset, blended in while the player stands inside.</summary>
    public List<CameraAreaAsset> _cameraAreas = new();

    /// <summary>Boxes that hold the camera's follow point on the axis the player entered across.</summary>
    public List<LockBoxAsset> _lockBoxes = new();

    /// <summary>Capsule boxes whose marker shows while their machine holds an item not yet owned.</summary>
    public List<GachaBoxAsset> _gachaBoxes = new();

    /// <summary>Event layer templates made even when no point or object sits in them.</summary>
    public List<int> _layers = new();

    /// <summary>Named scene objects written as object trees: triggers, markers, props.</summary>
    public List<MapObjectAsset> _objects = new();

    /// <summary>Trigger components placed in the scene itself, each on a box the player walks into.</summary>
    public List<SceneTriggerAsset> _triggers = new();
}


/// <summary>A row of a map file that remembers where it was written, for errors found after loading.</summary>
public abstract class MapEntryAsset : ISourceLine
{
    [NonSerialized] internal string _file = string.Empty;
    [NonSerialized] internal int _line;
    [NonSerialized] internal string _field = string.Empty;

    void ISourceLine.SetSource(string file, int line, string field)
    {
        _file = file;
        _line = line;
        _field = field;
    }

    /// <summary>"file:line: field 'path': problem", as the content loader reports.</summary>
    public string Problem(string problem, string subField = "")
    {
        var field = subField.Length == 0 ? _field : _field + "." + subField;
        return new AssetLoadException(_file, _line, field, problem).Message;
    }
}

/// <summary>A block (<see cref="_at"/>: column, row and an optional height) or exact world units (<see cref="_position"/>).</summary>
public abstract class PlacedAsset : MapEntryAsset
{
    public List<float> _at = new();
    public List<float> _position = new();

    /// <summary>Yaw in degrees.</summary>
    public float _angle;

    /// <summary>Zones where the entry exists; empty: all of the map's zones.</summary>
    public List<GameCacheEntity.MapZoneType> _zones = new();

    public bool InZone(GameCacheEntity.MapZoneType zone) => _zones.Count == 0 || _zones.Contains(zone);
}

/// <summary>A camera area: a box volume with its own preset and the objects hidden while it is in use.</summary>
[Serializable]
public sealed class CameraAreaAsset : PlacedAsset
{
    /// <summary>Area number, 1-999; -1 takes the smallest free one.</summary>
    public int _no = -1;

    /// <summary>The volume's size; its floor centre is the placed position.</summary>
    public System.Numerics.Vector3 _size = new(4.8f, 3f, 4.8f);

    public Quorvel.Lumbra.Datas.Camera.MapCameraData? _camera;

    /// <summary>Blend into the preset over <see cref="_interpolationSec"/> seconds; false: at once.</summary>
    public bool _interpolation = true;

    public float _interpolationSec = 1f;

    /// <summary>Paths of scene objects hidden while the camera uses this area ("map_101(Clone)/House_3_2").</summary>
    public List<string> _dismiss = new();
}

/// <summary>Where the player stands in the zones it names when the transition names no point.</summary>
[Serializable]
public sealed class StartAsset : PlacedAsset
{
}

/// <summary>An axis-lock box ("FixCameraPoint"): its floor centre is the placed position.</summary>
[Serializable]
public sealed class LockBoxAsset : PlacedAsset
{
    public System.Numerics.Vector3 _size = new(3.2f, 3f, 3.2f);
}

/// <summary>A capsule box of one machine type, tagged "GachaBox".</summary>
[Serializable]
public sealed class GachaBoxAsset : PlacedAsset
{
    public GachaBoxAnimation.GachaType _type = GachaBoxAnimation.GachaType.Type1;
}

/// <summary>
/// A scene object written as an object tree (the keys of a template file). Placed in an event layer
/// template with <see cref="_layer"/>, else at the scene root; <see cref="PlacedAsset._at"/> or
/// <see cref="PlacedAsset._position"/> override the tree's own position.
/// </summary>
[Serializable]
public sealed class MapObjectAsset : PlacedAsset
{
    /// <summary>Event layer id; -1: a root object of the map scene.</summary>
    public int _layer = -1;

    public ObjectTree? _object;
}

/// <summary>
/// A scene-placed trigger: a registered trigger component with its fields, on an object with a
/// trigger box at a block (<see cref="_at"/>) or a world point (<see cref="_position"/>).
/// </summary>
[Serializable]
public sealed class SceneTriggerAsset
{
    /// <summary>The object's name; empty: the component's class name.</summary>
    public string _name = string.Empty;

    public List<float> _at = new();
    public List<float> _position = new();
    public float _angle;

    /// <summary>The trigger box, standing on the point.</summary>
    public System.Numerics.Vector3 _size = new(1.6f, 2f, 1.6f);

    public List<GameCacheEntity.MapZoneType> _zones = new();

    /// <summary>The trigger component, by tag, with its serialized fields.</summary>
    public ComponentEntry? _component;
}

/// <summary>A keep-out box: centred on a block (<see cref="_at"/>) or a world point (<see cref="_position"/>).</summary>
[Serializable]
public sealed class KeepOutAsset : MapEntryAsset
{
    public List<float> _at = new();
    public List<float> _position = new();
    public System.Numerics.Vector3 _size = new(1.6f, 2f, 1.6f);
    public List<GameCacheEntity.MapZoneType> _zones = new();
}

public enum MapChipKind
{
    /// <summary>Walkable ground.</summary>
    Floor = 0,
    /// <summary>A solid block that hides while it stands between the camera and the player.</summary>
    Wall = 1,
    /// <summary>A solid block that always shows.</summary>
    Block = 2,
    /// <summary>Walkable ground under a roof that turns half transparent while the player is below.</summary>
    Arch = 3,
    /// <summary>Low ground nobody walks on.</summary>
    Water = 4,
}

/// <summary>One chip of the legend: what a grid character builds.</summary>
[Serializable]
public sealed class MapChipAsset : MapEntryAsset
{
    public string _key = string.Empty;
    public string _name = string.Empty;
    public MapChipKind _kind;

    /// <summary>Height of a solid block above its floor, or of an arch's roof.</summary>
    public float _height = 1.6f;

    public Color _color = Color.grey;

    /// <summary>Glow in the Evening and Night zones (black: none).</summary>
    public Color _emission = Color.black;

    /// <summary>A lamp lit in the Evening and Night zones (alpha 0: none).</summary>
    public Color _lamp = new(0f, 0f, 0f, 0f);

    /// <summary>Tags the chip's model; "MapObstacle" chips take the zone's look at set-up.</summary>
    public string _tag = MapSelecter.MAP_OBSTACLE_TAG;

    /// <summary>Texture widths per second (water, belts).</summary>
    public List<float> _scroll = new();

    /// <summary>Bobs like a train car.</summary>
    public bool _shake;
}

public enum MapPointKind
{
    Map = 0,
    Gateway = 1,
    Npc = 2,
    Popup = 3,
    Item = 4,
    Coin = 5,
}

/// <summary>A numbered point. The position is a block (<see cref="_at"/>) or exact world units (<see cref="_position"/>).</summary>
[Serializable]
public sealed class MapPointAsset : MapEntryAsset
{
    public MapPointKind _kind;
    public int _no = -1;

    /// <summary>Block column and row (fractions allowed); a third value gives the height, else the floor's.</summary>
    public List<float> _at = new();

    /// <summary>World x, y, z instead of a block.</summary>
    public List<float> _position = new();

    /// <summary>Yaw in degrees (for NPCs and gateways, their facing).</summary>
    public float _angle;

    /// <summary>Zones where the point exists; empty: all of the map's zones.</summary>
    public List<GameCacheEntity.MapZoneType> _zones = new();

    /// <summary>Event layer of NPC, popup, item and coin points; -1: 0 for NPCs and popups, 300 items, 600 coins.</summary>
    public int _layer = -1;

    public int _charaId = -1;
    public NpcPoint.NpcMoveType _moveType;
    public bool _isTalkRotate = true;
    public int _itemId = -1;
    public int _coin = 1;
    public GatewayPoint.GatewayType _gatewayType;
    public int _mapId = -1;
    public int _exitPointId = -1;

    /// <summary>A gateway's box as authored (it shrinks by one unit in x and z when the map starts).</summary>
    public System.Numerics.Vector3 _size = new(2.6f, 2f, 2.6f);

    /// <summary>A gateway's approach zone, where its arrow fades in, centred on the gateway; zero: the box widened by 4.8 in x and z.</summary>
    public System.Numerics.Vector3 _approachSize;
}
