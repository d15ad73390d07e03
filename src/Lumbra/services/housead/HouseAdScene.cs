/*
 * Builds the house-ad scene's object tree and wires it to its manager. Register ties Build to the
 * scene name that HouseAdController loads; Build then creates a canvas carrying the manager and
 * the text component, with the dialog, window, banner and close button nested beneath it. Button
 * clicks go to the manager, which also gets references to the dialog and banner so it can show
 * them. HouseAdTexts fills in the two labels when it starts.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.Text;
using Lumbra.Engine.UI;
using Quorvel.Ads;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.UI;
using Quorvel.UI;
using Color = Lumbra.Engine.Color;
using static Quorvel.Lumbra.UI.UiBuild;

namespace Quorvel;

/// <summary>
/// The additive scene "HouseAd", built in code: a dialog with the store banner and a close button,
/// both hidden until the house-ad manager decides to show them.
/// </summary>
public static class HouseAdScene
{
    public const string CanvasName = "HouseAdCanvas";
    public const string DialogName = "Dialog";
    public const string BannerName = "LocalBanner";
    public const string CloseName = "Btn_close";
    public const string BannerTextKey = "HOUSEAD_BANNER";
    public const string CloseTextKey = "HOUSEAD_CLOSE";
    /// <summary>Above the menus, below the game's own dialogs.</summary>
    public const int SortingOrder = 4500;

    public static void Register() => SceneRegistry.Register(HouseAdController.SceneName, Build);

    public static void Build(Scene scene)
    {
        var canvas = CanvasObject(CanvasName, SortingOrder);
        // The manager sits on the canvas, not on the dialog it hides, so its Update still runs
        // while the dialog is inactive and can make the decision.
        var manager = canvas.AddComponent<HouseAdManager>();
        var texts = canvas.AddComponent<HouseAdTexts>();

        var dialog = Stretch(DialogName, canvas.transform);
        // Swallows taps on what lies under the dialog.
        dialog.gameObject.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.55f);
        var window = Rect("Window", dialog, new Vector2(760, 460), Vector2.Zero);
        window.gameObject.AddComponent<Image>().color = new Color(0.1f, 0.12f, 0.22f, 0.97f);

        var banner = Rect(BannerName, window, new Vector2(680, 260), new Vector2(0, 50));
        banner.gameObject.AddComponent<Image>().color = new Color(0.95f, 0.78f, 0.36f, 1f);
        banner.gameObject.AddComponent<QButton>().onClick.AddListener(manager.OnClickBanner);
        var bannerText = Label("Text_Banner", banner, new Vector2(640, 240), Vector2.Zero, 36);
        bannerText.color = new Color(0.12f, 0.14f, 0.26f, 1f);
        texts._banner = bannerText;

        var close = Rect(CloseName, window, new Vector2(260, 80), new Vector2(0, -170));
        close.gameObject.AddComponent<Image>().color = new Color(0.16f, 0.2f, 0.36f, 1f);
        close.gameObject.AddComponent<QButton>().onClick.AddListener(manager.OnClickClosed);
        texts._close = Label("Text_close", close, new Vector2(260, 80), Vector2.Zero, 32);

        // HouseAdManager skips null references silently, so leaving either one unset would count a
        // show with that part unseen.
        manager._dialog = dialog.gameObject;
        manager._localBanner = banner.gameObject;
        // Hidden until the manager's decision shows them.
        dialog.gameObject.SetActive(false);
        // The banner is a descendant of the dialog and has its own switch, so both must be active
        // before it is seen.
        banner.gameObject.SetActive(false);
    }
}

/// <summary>The house ad's texts from the localisation table.</summary>
public sealed class HouseAdTexts : MonoBehaviour
{
    internal TextElement? _banner;
    internal TextElement? _close;
    [Inject(Optional = true)] internal LocalizeMessageManager? _localizeManager;

    protected override void Start()
    {
        // With no localisation service the labels keep the text they were built with.
        if (_localizeManager == null) return;
        if (_banner != null) _banner.text = _localizeManager.GetSystem(HouseAdScene.BannerTextKey);
        if (_close != null) _close.text = _localizeManager.GetSystem(HouseAdScene.CloseTextKey);
    }
}
