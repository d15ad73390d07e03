using System.Numerics;
using Lumbra.Engine;

namespace Quorvel.Lumbra.Map;

/// <summary>
/// Stand-in map services for runs without a map world (tests, the scenario benchmark): no events
/// placed, map blocks of 1.6 units measured from the world origin.
/// </summary>
public sealed class NullEventMapManager : IEventMapManager
{
    public const float BlockSize = 1.6f;

    public int UpdateAllEventCount { get; private set; }

    public void InitEvent()
    {
    }

    public void UpdateAllEvent() => UpdateAllEventCount++;

    public Vector3 GetMapPoint(int no) => Vector3.Zero;

    public Vector3 ConvertAbsolutePointToRelative(int execPointId, Vector2 pos, int centerCharaId) =>
        new(pos.X * BlockSize, 0f, pos.Y * BlockSize);
}

/// <summary>Stand-in layer service: remembers which layers were switched on or off.</summary>
public sealed class NullEventLayerManager : IEventLayerManager
{
    private readonly HashSet<int> _active = new();

    public bool IsActive(int id) => _active.Contains(id);

    public GameObject? GetEventLayer(int id) => null;

    public void InitLayer()
    {
    }

    public void ActivateLayer(int id) => _active.Add(id);

    public void DeactivateLayer(int id) => _active.Remove(id);

    public void UpdateAllEvent()
    {
    }
}
