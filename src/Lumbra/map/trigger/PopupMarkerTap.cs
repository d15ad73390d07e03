using Lumbra.Engine;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Chara;

namespace Quorvel.Lumbra.Map.Event;

/// <summary>
/// Lets a click on a marker over a point stand for the player's tap on the screen. A tap fires the
/// tap target the player's eye shows, wherever it lands, so the click does the same through the
/// eye; with nothing shown it does nothing.
/// </summary>
public class PopupMarkerTap : MonoBehaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData)
    {
        var eye = EngineObject.FindObjectOfType<PlayerEye>();
        eye?.OnFire();
    }
}
