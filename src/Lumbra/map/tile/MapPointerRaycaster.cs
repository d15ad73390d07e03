using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.UI;

namespace Quorvel.Lumbra.Map.Tile;

/// <summary>
/// Delivers pointer clicks to the map's 3D objects (tapped tiles) as the interface does to its
/// elements: pressed and released on the same solid collider under this camera, without a drag
/// and not over the interface.
/// </summary>
public class MapPointerRaycaster : MonoBehaviour
{
    /// <summary>Pixels a press may travel and still count as a click (the screen touch's drag threshold).</summary>
    public const float CLICK_THRESHOLD = 30f;

    // Per engine, so two engines never share the scratch list.
    private sealed class LocalS_handlers { public readonly List<IPointerClickHandler> value = new(); }

    private static List<IPointerClickHandler> s_handlers
    {
        get => EngineContext.Current.Local<LocalS_handlers>().value;
    }

    [SerializeField] internal int _eventMask = Physics.DefaultRaycastLayers;

    private GameObject? _pressed;
    private Vector2 _pressPosition;

    protected override void Update()
    {
        var pos = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        if (Input.GetMouseButtonDown(0))
        {
            _pressPosition = pos;
            _pressed = Input.IsPointerOverUI(pos) ? null : HitAt(pos);
            return;
        }
        if (!Input.GetMouseButtonUp(0) || _pressed == null) return;
        var pressed = _pressed;
        _pressed = null;
        if (Vector2.Distance(pos, _pressPosition) > CLICK_THRESHOLD || HitAt(pos) != pressed) return;

        var data = new PointerEventData(EventSystem.current) { position = pos, pressPosition = _pressPosition, pointerEnter = pressed };
        s_handlers.Clear();
        pressed.GetComponents(s_handlers);
        foreach (var h in s_handlers) h.OnPointerClick(data);
        s_handlers.Clear();
    }

    private GameObject? HitAt(Vector2 screen)
    {
        var cam = GetComponent<Camera>();
        if (cam == null) return null;
        var ray = cam.ScreenPointToRay(new Vector3(screen, 0f));
        return Physics.Raycast(ray, out var hit, float.PositiveInfinity, _eventMask, QueryTriggerInteraction.Ignore)
            ? hit.collider.gameObject
            : null;
    }
}
