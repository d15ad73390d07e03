using Lumbra.Engine;
using Quorvel.Lumbra.Datas.Save;

namespace Quorvel.Lumbra.Map;

/// <summary>The identity of a map scene (on its object "MapSouceData"): which map and zone it shows.</summary>
public class MapDataSouce : MonoBehaviour
{
    public const string OBJECT_NAME = "MapSouceData";

    public SaveMapData? MapData;

    /// <summary>Editing mode: no map template is loaded and <see cref="DebugMapType"/> gives the zone.</summary>
    public bool DebugMapEdit;

    public SaveMapData.MapZoneType DebugMapType;
}
