using System.Numerics;

namespace Quorvel.Lumbra.Map;

/// <summary>Places the event triggers of the loaded map and converts scenario positions.</summary>
public interface IEventMapManager
{
    /// <summary>Collects the loaded map's events and places their triggers.</summary>
    void InitEvent();

    /// <summary>Re-evaluates which placed events are available (called at every event end).</summary>
    void UpdateAllEvent();

    /// <summary>World position of the map point with that number.</summary>
    Vector3 GetMapPoint(int no);

    /// <summary>
    /// A scenario position in map blocks, relative to the execution point or, when
    /// <paramref name="centerCharaId"/> is not -1, to that character, as a world position.
    /// </summary>
    Vector3 ConvertAbsolutePointToRelative(int execPointId, Vector2 pos, int centerCharaId);
}

/// <summary>The event layers of the loaded map scene.</summary>
public interface IEventLayerManager
{
    global::Lumbra.Engine.GameObject? GetEventLayer(int id);

    void InitLayer();

    void ActivateLayer(int id);

    void DeactivateLayer(int id);

    void UpdateAllEvent();
}
