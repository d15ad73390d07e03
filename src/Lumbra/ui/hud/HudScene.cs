using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Text;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.Cameras;
using Quorvel.Lumbra.Menu;
using Quorvel.UI;
using Color = Lumbra.Engine.Color;
using static Quorvel.Lumbra.UI.UiBuild;

namespace Quorvel.Lumbra.UI.Hud;

/// <summary>
/// The heads-up display scene "Main", built in code with the object paths the game and its play tests
/// press: "Canvas_UI/SafeArea/Footer/btn_main_save" and the other footer buttons, "btn_hint_off".
/// </summary>
public static class HudScene
{
    public const string SCENE_NAME = AutoAddMainScene.MAIN_SCENE_NAME;
    public const string CANVAS_NAME = "Canvas_UI";
    public const string COIN_TEXT_NAME = "Text_CoinCount";

    // Footer button, menu scene it opens (null: no menu scene of its own), badge child.
    private static readonly (string name, string? scene, string? badge)[] Footer =
    {
        ("btn_main_character", null, "img_chara_new"),
        ("btn_main_mystery", "Nazos", "img_mystery_new"),
        ("btn_main_collection", "Collections", "img_collection_new"),
        ("btn_main_save", "Save", null),
        ("btn_main_option", "Option", null),
    };

    private static readonly Color ButtonColor = new(0.16f, 0.2f, 0.36f, 0.92f);

    public static void Register() => SceneRegistry.Register(SCENE_NAME, Build);

    public static void Build(Scene scene)
    {
        var sceneManager = new GameObject("SceneManager");
        var loader = sceneManager.AddComponent<LoadScene>();
        sceneManager.AddComponent<UnloadScene>();

        var canvasGo = new GameObject(CANVAS_NAME);
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>().sortingOrder = 10;
        canvasGo.AddComponent<CanvasScaler>();
        var safe = Stretch("SafeArea", canvasGo.transform);

        var header = Rect("Header", safe, new Vector2(1920, 140), new Vector2(0, 470));
        var mapName = Text(header, "Text_MapName", new Vector2(700, 80), new Vector2(-560, 0), 48);
        var chapter = Text(header, "Text_ChapterNo", new Vector2(160, 80), new Vector2(-120, 0), 48);
        var coinRect = Rect("Coin", header, new Vector2(300, 90), new Vector2(760, 0));
        coinRect.gameObject.AddComponent<Image>().color = ButtonColor;
        var coin = Text(coinRect, COIN_TEXT_NAME, new Vector2(300, 90), Vector2.Zero, 48);
        coin.gameObject.AddComponent<CurrentCoinText>();
        var hintOn = MenuButton(header, "btn_hint_on", "Hint", new Vector2(420, 0), loader);
        Text(hintOn.transform, "img_hint_new", new Vector2(120, 40), new Vector2(0, 50), 32).text = "NEW";
        var hintOff = MenuButton(header, "btn_hint_off", "Hint", new Vector2(420, 0), loader);

        var right = CameraButton(safe, "btn_camera_right", new Vector2(860, -250));
        right.onClick.AddListener(right.gameObject.AddComponent<HudCameraButton>().RotateRight);
        var left = CameraButton(safe, "btn_camera_left", new Vector2(-860, -250));
        left.onClick.AddListener(left.gameObject.AddComponent<HudCameraButton>().RotateLeft);

        var photoButton = CameraButton(safe, LauncherPhotoMode.OBJECT_NAME, new Vector2(860, -80));
        var photoAnimator = photoButton.gameObject.AddComponent<Animator>();
        photoAnimator.runtimeAnimatorController = PhotoIconController();
        var photo = photoButton.gameObject.AddComponent<LauncherPhotoMode>();
        photoButton.onClick.AddListener(photo.LaunchPhotoMode);

        var footer = Rect("Footer", safe, new Vector2(1920, 160), new Vector2(0, -460));
        var manager = new GameObject(CanvasUIManager.OBJECT_NAME);
        manager.transform.SetParent(canvasGo.transform, false);
        var badges = manager.AddComponent<NewBadgeManager>();
        _ = badges;
        var hud = manager.AddComponent<CanvasUIManager>();
        hud._mapNameText = mapName;
        hud._chapterNoText = chapter;
        hud._coinSumText = coin;
        hud._hintIconOn = hintOn;
        hud._hintIconOff = hintOff;
        hud._UIButtons.Add(hintOn);
        hud._UIButtons.Add(hintOff);
        hud._UIButtons.Add(right.gameObject);
        hud._UIButtons.Add(left.gameObject);
        hud._UIButtons.Add(photoButton.gameObject);

        for (int i = 0; i < Footer.Length; i++)
        {
            var (name, menu, badge) = Footer[i];
            var button = MenuButton(footer, name, menu, new Vector2(-720 + i * 360, 0), loader);
            hud._UIMainButtons.Add(button);
            hud._UIButtons.Add(button);
            if (badge != null)
            {
                var mark = Text(button.transform, badge, new Vector2(120, 40), new Vector2(110, 60), 32);
                mark.text = "NEW";
                mark.color = new Color(1f, 0.85f, 0.2f, 1f);
                mark.gameObject.SetActive(false);
            }
        }
    }

    private static GameObject MenuButton(Transform parent, string name, string? menu, Vector2 position, LoadScene loader)
    {
        var rt = Rect(name, parent, new Vector2(220, 120), position);
        rt.gameObject.AddComponent<Image>().color = ButtonColor;
        var button = rt.gameObject.AddComponent<QButton>();
        switch (menu)
        {
            case SaveViewController.SAVE_SCENE_NAME:
                // The save menu takes its argument: from the map it offers the way back to the title.
                button.onClick.AddListener(rt.gameObject.AddComponent<SaveMainLauncher>().OnClickSaveTab);
                break;
            case SettingOpen.OPTION_SCENE_NAME:
                button.onClick.AddListener(rt.gameObject.AddComponent<SettingOpen>().OnClick);
                break;
            default:
                var opener = rt.gameObject.AddComponent<HudMenuButton>();
                opener._sceneName = menu;
                opener._loader = loader;
                button.onClick.AddListener(opener.Open);
                break;
        }
        return rt.gameObject;
    }

    // The photo icon's attention animation: "play" runs it once from rest.
    private static AnimatorController PhotoIconController()
    {
        var c = new AnimatorController { name = "PhotoIcon" };
        c.parameters.Add(new AnimatorControllerParameter { name = LauncherPhotoMode.ANIMATION_TRIGER_NAME, type = AnimatorControllerParameterType.Trigger });
        var layer = new AnimatorControllerLayer { defaultState = "Idle" };
        var idle = new AnimatorState { name = "Idle", loop = true };
        var play = new AnimatorStateTransition { destination = "Play" };
        play.conditions.Add(new AnimatorCondition { parameter = LauncherPhotoMode.ANIMATION_TRIGER_NAME, mode = AnimatorConditionMode.If });
        idle.transitions.Add(play);
        layer.states.Add(idle);
        layer.states.Add(new AnimatorState { name = "Play", length = 1f });
        c.layers.Add(layer);
        return c;
    }

    private static QButton CameraButton(Transform parent, string name, Vector2 position)
    {
        var rt = Rect(name, parent, new Vector2(140, 140), position);
        rt.gameObject.AddComponent<Image>().color = ButtonColor;
        return rt.gameObject.AddComponent<QButton>();
    }

    private static TextElement Text(Transform parent, string name, Vector2 size, Vector2 position, int fontSize) =>
        Label(name, parent, size, position, fontSize);

}

/// <summary>A display button turning the map camera by a step (the rig itself checks the status).</summary>
public sealed class HudCameraButton : MonoBehaviour
{
    private CameraPosition? _camera;

    public void RotateRight() => Rig()?.OnCameraRotateRight();

    public void RotateLeft() => Rig()?.OnCameraRotateLeft();

    // The rig lives in the map's template scene, which can be swapped under the display.
    private CameraPosition? Rig()
    {
        if (_camera == null) _camera = EngineObject.FindObjectOfType<CameraPosition>();
        return _camera;
    }
}

/// <summary>A display button opening its menu over the map (only in status Playing, through <see cref="LoadScene"/>).</summary>
public sealed class HudMenuButton : MonoBehaviour
{
    internal string? _sceneName;
    internal LoadScene? _loader;

    public void Open()
    {
        if (string.IsNullOrEmpty(_sceneName) || _loader == null) return;
        // A menu not built into this game opens nothing.
        if (!SceneRegistry.Contains(_sceneName))
        {
            Debug.Log("[CanvasUIManager] No menu scene \"" + _sceneName + "\"");
            return;
        }
        _loader.AddMenuScene(_sceneName);
    }
}
