using Lumbra.Engine;
using Lumbra.Engine.UI;

namespace Quorvel.Lumbra.UI;

/// <summary>Gives a menu's background the size of its canvas on the first frame.</summary>
public class CanvasBackgroundSizeFitter : MonoBehaviour
{
    [SerializeField] internal Canvas? canvas;
    [SerializeField] internal GameObject? BG;

    protected override void Start()
    {
        var canvasRect = canvas != null ? canvas.GetComponent<RectTransform>() : null;
        var bgRect = BG != null ? BG.GetComponent<RectTransform>() : null;
        if (canvasRect == null || bgRect == null) return;
        bgRect.sizeDelta = canvasRect.rect.size;
    }
}
