using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.UI;
using EngineInput = Lumbra.Engine.Input;

namespace Quorvel.Lumbra.Inputs;

/// <summary>
/// The one pointer of the game: the first finger on a phone, the left mouse button elsewhere. A
/// press on a selectable interface element is hidden from the map (phase None).
/// </summary>
public static class OrnTouch
{
    public static readonly bool IsAndroid = OperatingSystem.IsAndroid();
    public static readonly bool IsIOS = OperatingSystem.IsIOS();
    public static readonly bool IsEditor = !IsAndroid && !IsIOS;

    // Per engine: a fresh engine context starts with it cleared.
    private sealed class LocalPrebPosition { public Vector3 value; }

    /// <summary>The mouse position remembered for deltas.</summary>
    public static Vector3 prebPosition
    {
        get => EngineContext.Current.Local<LocalPrebPosition>().value;
        set => EngineContext.Current.Local<LocalPrebPosition>().value = value;
    }

    public static OrnPhase GetPhase()
    {
        OrnPhase phase;
        if (IsEditor)
        {
            if (EngineInput.GetMouseButtonDown(0)) phase = OrnPhase.Began;
            else if (EngineInput.GetMouseButton(0)) phase = OrnPhase.Moved;
            else if (EngineInput.GetMouseButtonUp(0)) phase = OrnPhase.Ended;
            else return OrnPhase.None;
        }
        else
        {
            if (EngineInput.touchCount == 0) return OrnPhase.None;
            phase = (OrnPhase)(int)EngineInput.GetTouch(0).phase;
        }
        // A press on the interface is not the map's. Asked only when there is a press: the
        // interface is hit-tested element by element.
        if (IsPointerOverUIObject()) return OrnPhase.None;
        if (IsEditor && phase == OrnPhase.Began) prebPosition = EngineInput.mousePosition;
        return phase;
    }

    /// <summary>
    /// Whether the pointer is on an interface element that takes presses. The UI layer keeps no
    /// selection of its own, so "selected" is read as: the topmost element under the pointer belongs
    /// to a selectable (button, slider, toggle...).
    /// </summary>
    public static bool IsPointerOverUIObject()
    {
        if (!EventSystem.exists) return false;
        var p = IsEditor ? EngineInput.mousePosition : GetTouchPosition();
        var hit = EventSystem.current.Raycast(new Vector2(p.X, p.Y));
        if (!hit.isValid || hit.gameObject == null) return false;
        return hit.gameObject.GetComponentInParent<Selectable>() != null;
    }

    public static Vector3 GetPosition()
    {
        if (IsEditor) return GetPhase() != OrnPhase.None ? EngineInput.mousePosition : Vector3.Zero;
        return GetTouchPosition();
    }

    /// <summary>The movement since the last reading.</summary>
    public static Vector3 GetDeltaPosition()
    {
        if (IsEditor)
        {
            if (GetPhase() == OrnPhase.None) return Vector3.Zero;
            var m = EngineInput.mousePosition;
            var d = m - prebPosition;
            prebPosition = m;
            return d;
        }
        if (EngineInput.touchCount == 0) return Vector3.Zero;
        var t = EngineInput.GetTouch(0).deltaPosition;
        return new Vector3(t.X, t.Y, 0f);
    }

    public static Ray GetRay() => ViewportRay(GetPosition());

    public static int GetTouchCount()
    {
        if (IsEditor) return GetPhase() != OrnPhase.None ? 1 : 0;
        return EngineInput.touchCount;
    }

    /// <summary>The main camera's ray through the viewport point (x / screen width, y / screen height).</summary>
    public static Ray ViewportRay(Vector3 screenPosition)
    {
        var cam = Camera.main;
        if (cam == null) return new Ray(Vector3.Zero, Vector3.UnitZ);
        float vx = screenPosition.X / Screen.width, vy = screenPosition.Y / Screen.height;
        return cam.ScreenPointToRay(new Vector3(vx * cam.pixelWidth, vy * cam.pixelHeight, 0f));
    }

    private static Vector3 GetTouchPosition()
    {
        if (EngineInput.touchCount == 0) return Vector3.Zero;
        var t = EngineInput.GetTouch(0).position;
        return new Vector3(t.X, t.Y, 0f);
    }
}
