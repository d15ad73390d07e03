using Lumbra.Engine;

namespace Quorvel.Lumbra.UI.Hud;

/// <summary>The demo variant of the heads-up display: its buttons dimmed and not to be pressed.</summary>
public class DemoUI : MonoBehaviour
{
    public static readonly Color DimmedColor = new(1f, 1f, 1f, 0.4f);

    protected override void Start()
    {
        var hud = GetComponent<CanvasUIManager>();
        if (hud == null) return;
        hud.SetUIButtonsColor(DimmedColor);
        hud.SetUIButtonsInteractable(false);
        hud.SetUISubButtonsInteractable(false);
    }
}
