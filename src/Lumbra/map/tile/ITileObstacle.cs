using Lumbra.Engine;

namespace Quorvel.Lumbra.Map.Tile;

/// <summary>A chip that gets out of the camera's way while it stands between the camera and the player.</summary>
public interface ITileObstacle
{
    void Enter();

    void Exit();

    /// <summary>The other chips hidden together with this one.</summary>
    List<GameObject> GetGroupMapChip();
}

/// <summary>Chips hidden together: a group parent and its children.</summary>
public class MapChipGroup : MonoBehaviour
{
    public GameObject? GroupParent;
    public List<GameObject> GroupChilds = new();

    public void SetGroupParent(GameObject? parent) => GroupParent = parent;

    public void SetGroupChilds(List<GameObject> childs) => GroupChilds = childs;

    public void Reset()
    {
        GroupParent = null;
        GroupChilds = new List<GameObject>();
    }

    public void CreateGroup()
    {
    }
}
