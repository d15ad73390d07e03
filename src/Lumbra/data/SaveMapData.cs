using Lumbra.Engine;

namespace Quorvel.Lumbra.Datas.Save;

/// <summary>Names one map scene: the map id and its zone.</summary>
public sealed class SaveMapData : ScriptableObject
{
    /// <summary>Same numbers as <see cref="Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MapZoneType"/>.</summary>
    public enum MapZoneType
    {
        Daytime = 0,
        Evening = 1,
        Night = 2,
    }

    public int Id;
    public MapZoneType ZoneType;

    public void SetData(int id, MapZoneType zoneType)
    {
        Id = id;
        ZoneType = zoneType;
    }
}
