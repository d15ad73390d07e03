using Lumbra.Engine;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Chara;

namespace Quorvel.Lumbra.Map.Tile;

/// <summary>A tapped tile walks the player to it (to the local position of the tile's parent).</summary>
public class TileTouch : MonoBehaviour, IPointerClickHandler
{
    public const string PLAYER_NAME = "player";

    public void OnPointerClick(PointerEventData eventData) => Tap();

    /// <summary>Asks the player to walk here; false when there is no player input or it refused.</summary>
    public bool Tap()
    {
        var player = GameObject.Find(PLAYER_NAME);
        var input = player == null ? null : player.GetComponent<ICharaInput>();
        if (input is null) return false;
        var target = transform.parent is { } p ? p.localPosition : transform.localPosition;
        return input.TryWalkTo(target, 1f);
    }
}
