/*
 * Finishes a map when its template scene wakes, in one pass through SetUp. The MapDataSouce found
 * in the loaded scenes supplies map id and zone; the id picks the geometry template, and the
 * zone's number then indexes the lights and chip looks. Geometry comes before the tag search and
 * the player, since both look up objects by tag and would miss those not yet created.
 */
using Lumbra.Engine;
using Quorvel.Lumbra.Map.Lights;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Datas.Save;

namespace Quorvel.Lumbra.Map;

/// <summary>
/// Sets up the map template scene: loads the map's geometry by path, applies the zone's lights and
/// chip looks and puts the player in place.
/// </summary>
public class MapSelecter : MonoBehaviour
{
    public const string MAP_PATH = "Prefabs/Maps/map_";
    public const string MAP_OBSTACLE_TAG = "MapObstacle";

    [SerializeField] internal Transform? _mapFolderTransform;
    [SerializeField] internal MapDataSouce? _mapSouce;
    [SerializeField] internal GameObject? _player;
    [SerializeField] internal TextElement? _debugMapTitleText;
    [SerializeField] internal PlayerReplacer? _playerReplacer;
    [Inject(Optional = true)] internal DiContainer? _container;

    /// <summary>The geometry created by the last set-up, if any.</summary>
    public GameObject? LoadedMap { get; private set; }

    /// <summary>"Prefabs/Maps/map_" and the id padded to three digits.</summary>
    public static string MapPath(int mapId) => MAP_PATH + mapId.ToString("000");

    protected override void Awake() => SetUp();

    internal void SetUp()
    {
        if (_mapSouce == null)
        {
            var holder = GameObject.Find(MapDataSouce.OBJECT_NAME);
            _mapSouce = holder == null ? null : holder.GetComponent<MapDataSouce>();
        }
        if (_mapSouce == null || _mapSouce.MapData is null)
        {
            Debug.LogError($"MapSelecter: no \"{MapDataSouce.OBJECT_NAME}\" with map data in the loaded scenes");
            return;
        }
        var data = _mapSouce.MapData;

        var settings = GetComponent<MapEffectSettings>();
        // This writes to the shared MapData object, so the Evening zone outlasts this call;
        // without settings, geometry and zone lights are skipped too.
        if (settings == null) data.ZoneType = SaveMapData.MapZoneType.Evening;

        if (!_mapSouce.DebugMapEdit && settings != null)
        {
            var path = MapPath(data.Id);
            Debug.Log(path + "マップを読み込み");
            var template = Resources.TryLoad<Template>(path);
            if (template is null)
            {
                Debug.LogError("マップ読み込みに失敗");
                // Leaving here also skips lights, chips and player, so the placeholder stays in
                // the scene.
                return;
            }
            var container = _container ?? DiContainer.Project;
            LoadedMap = container.InstantiateTemplate(template, _mapFolderTransform);
        }

        // Editing mode takes its zone from DebugMapType and ignores the one in the map data.
        var zone = _mapSouce.DebugMapEdit ? _mapSouce.DebugMapType : data.ZoneType;
        if (settings != null) settings.SetEffect((int)zone);

        foreach (var go in GameObject.FindGameObjectsWithTag(MAP_OBSTACLE_TAG))
        {
            var light = go.GetComponent<MapChipLight>();
            if (light != null) light.InitLight((int)zone);
        }

        // ReplacePlayer may create nothing, for instance when the cache's IsReplacePlayer is
        // false; its null result is ignored.
        if (_playerReplacer != null) _playerReplacer.ReplacePlayer(_player);

        if (_debugMapTitleText != null)
        {
            var id = _mapSouce.DebugMapEdit ? string.Empty : data.Id.ToString("000");
            _debugMapTitleText.text = "マップID: " + id + "\n時間帯: " + zone;
        }
    }
}
