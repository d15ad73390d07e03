using System.Numerics;
using Lumbra.Engine;
using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.Map.Scene;

/// <summary>The lights of the shared map template scene, per zone (content/maps/zone_lights.yaml).</summary>
public sealed class MapTemplateAsset : ScriptableObject, IContentChecked
{
    public List<ZoneLightAsset> _zones = new();

    /// <summary>Each of the three zones needs its lights (a zone without them is lit as if by nothing).</summary>
    public void CheckContent(ContentCheck check)
    {
        for (int z = 0; z < 3; z++)
        {
            var zone = (GameCacheEntity.MapZoneType)z;
            if (!_zones.Exists(e => e is not null && e._zone == zone))
                check.Report("_zones", $"no lights for the {zone} zone");
        }
    }
}

[Serializable]
public sealed class ZoneLightAsset
{
    public GameCacheEntity.MapZoneType _zone;
    public Color _ambient = Color.grey;
    public DirectionalLightAsset _key = new();
    public DirectionalLightAsset _fill = new();
    public DirectionalLightAsset _back = new();
}

[Serializable]
public sealed class DirectionalLightAsset
{
    public Color _color = Color.white;
    public float _intensity = 1f;

    /// <summary>Euler angles in degrees: the light shines along the rotated forward.</summary>
    public Vector3 _rotation = new(50f, 30f, 0f);
}
