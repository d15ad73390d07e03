using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.UI;

namespace Quorvel.Lumbra.UI;

/// <summary>
/// Keeps a canvas's content out of the device's notches and rounded corners: its anchors, as authored,
/// are clamped into the safe area, so a full-screen rectangle lands exactly on it.
/// </summary>
public class SafeArea : MonoBehaviour
{
    internal RectTransform? target;
    private Vector2 _beforeAnchorMin;
    private Vector2 _beforeAnchorMax;

    protected override void Awake()
    {
        target = GetComponent<RectTransform>();
        if (target == null) return;
        _beforeAnchorMin = target.anchorMin;
        _beforeAnchorMax = target.anchorMax;
        ApplySafeArea();
    }

    /// <summary>Fits again from the authored anchors (after the screen has turned, say).</summary>
    public void ApplySafeArea()
    {
        if (target == null) return;
        var area = Screen.safeArea;
        float w = Screen.width, h = Screen.height;
        float minX = area.xMin / w, maxX = area.xMax / w;
        float minY = area.yMin / h, maxY = area.yMax / h;
        var aMin = _beforeAnchorMin;
        var aMax = _beforeAnchorMax;
        aMin.X = Mathf.Clamp(aMin.X, minX, maxX);
        aMax.X = Mathf.Clamp(aMax.X, minX, maxX);
        aMin.Y = Mathf.Clamp(aMin.Y, minY, maxY);
        aMax.Y = Mathf.Clamp(aMax.Y, minY, maxY);
        target.anchorMin = aMin;
        target.anchorMax = aMax;
    }
}
