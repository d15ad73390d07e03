using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.SaveData;

namespace Quorvel.Lumbra.Guide;

/// <summary>The world map's places: each named from the map table; the one the player is on is marked.</summary>
public class WorldMapView : MonoBehaviour
{
    public static readonly Color CurrentColor = new(1f, 0.82f, 0.35f, 1f);
    public static readonly Color OtherColor = new(0.85f, 0.88f, 1f, 1f);

    [Inject(Optional = true)] internal ConstantManager? _constantManager;
    [Inject(Optional = true)] internal ISaveManager? _saveManager;

    private readonly List<(int MapId, GameObject Place, TextElement Name, Image Pin)> _places = new();

    internal void Add(int mapId, GameObject place, TextElement name, Image pin) => _places.Add((mapId, place, name, pin));

    /// <summary>The map id of the marked place, or -1.</summary>
    public int CurrentMapId { get; private set; } = -1;

    protected override void Start()
    {
        int current = _saveManager?.CacheData.CurrentMapId ?? -1;
        foreach (var (mapId, place, name, pin) in _places)
        {
            var row = _constantManager?.GetMapByID(mapId);
            // A place the tables do not know is not shown.
            place.SetActive(row != null);
            if (row == null) continue;
            name.text = row._mapName;
            bool here = mapId == current;
            name.color = here ? CurrentColor : OtherColor;
            pin.color = here ? CurrentColor : new Color(1f, 1f, 1f, 0.55f);
            if (here) CurrentMapId = mapId;
        }
    }
}
