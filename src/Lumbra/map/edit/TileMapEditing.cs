using System.Numerics;
using Lumbra.Engine;

namespace Quorvel.Lumbra.Map.Edit;

/// <summary>Authoring settings of a tile map being edited: levelled placement, the grid and the object size.</summary>
public class TileMapEditing : MonoBehaviour
{
    public bool IsLevel;
    public Vector3 GridSize = new(0.1f, 0.1f, 0.1f);
    public Vector3 ObjectSize = new(1f, 0.1f, 1f);
}

/// <summary>Authoring settings of an event map being edited: the phases it shows.</summary>
public class EventMapEditing : TileMapEditing
{
    [SerializeField] internal List<int> _phaseList = new();

    public List<int> PhaseList => _phaseList;
}
