using Lumbra.Engine;

namespace Quorvel.Lumbra.Map.Edit;

/// <summary>Authoring information on a map chip; the developer chip switcher lists the chips by it.</summary>
public class MapChipMeta : MonoBehaviour
{
    public const int IGNORE_MAPCHIP_LAYER = 15;

    /// <summary>The engine layers map chips use.</summary>
    public enum LayerType
    {
        OtherLayerType = 0,
        Tile = 8,
        Build = 9,
        Chara = 10,
        Player = 11,
        Label = 12,
        Obj = 13,
        Collection = 14,
        MapMeta = 20,
        TouchPoint = 31,
    }

    public enum TagType
    {
        Blank = 0,
        MapObstacle = 1,
        Player = 2,
        Chara = 3,
        Obj = 4,
        Build = 5,
        NpcPoint = 6,
    }

    public enum LightMapSupportType
    {
        None = -1,
        SmallTexture = 0,
        LargeTexture = 1,
    }

    [SerializeField] internal string _name = string.Empty;
    [SerializeField] internal string _memo = string.Empty;
    public int CurrentLayerId;
    public LightMapSupportType CurrentLightMapSupportType = LightMapSupportType.None;
    public float Uv2PackMargin = -1f;
    public bool CurrentIsNavMeshNotObstacle;

    /// <summary>An authoring operation; nothing happens at run time.</summary>
    public void SetupMapChip(int layerId, LightMapSupportType lightMapSupportType, float packMargin, bool isWallObstacle,
        bool isNavMeshNotObstacle, GameObject? target, GameObject? model)
    {
    }
}
