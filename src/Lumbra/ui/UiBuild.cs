using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Text;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Main;
using Quorvel.UI;
using Color = Lumbra.Engine.Color;

namespace Quorvel.Lumbra.UI;

/// <summary>The few building blocks the screens built in code share.</summary>
internal static class UiBuild
{
    /// <summary>A screen canvas scaled from the reference resolution.</summary>
    public static GameObject CanvasObject(string name, int sortingOrder)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>();
        return go;
    }

    /// <summary>A rect filling its parent.</summary>
    public static RectTransform Stretch(string name, Transform parent)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        return rt;
    }

    /// <summary>A rect of a size at a position from its parent's centre.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 position)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>The scene object "SceneManager" through whose loaders dialogs and menus open and close.</summary>
    public static GameObject SceneManagerObject()
    {
        var go = new GameObject("SceneManager");
        go.AddComponent<global::Quorvel.Lumbra.Main.LoadScene>();
        go.AddComponent<global::Quorvel.Lumbra.Main.UnloadScene>();
        return go;
    }

    /// <summary>A centred white label that lets taps through.</summary>
    public static TextElement Label(string name, Transform parent, Vector2 size, Vector2 position, float fontSize)
    {
        var text = Rect(name, parent, size, position).gameObject.AddComponent<TextElement>();
        text.fontSize = fontSize;
        text.alignment = TextAlignment.Center;
        text.color = Color.white;
        text.raycastTarget = false;
        return text;
    }

    public static readonly Color MenuPanel = new(0.06f, 0.08f, 0.16f, 0.94f);
    public static readonly Color MenuButton = new(0.16f, 0.2f, 0.36f, 0.92f);

    /// <summary>
    /// A menu screen's root "Canvas_UI" with its "SafeArea" (returned), and a back key that runs
    /// <paramref name="back"/> while the menu is the topmost screen.
    /// </summary>
    public static RectTransform MenuRoot(string name, int sortingOrder, Action? back, Color? background = null)
    {
        var canvas = CanvasObject(name, sortingOrder);
        var safe = Stretch("SafeArea", canvas.transform);
        safe.gameObject.AddComponent<SafeArea>();
        // Swallows taps meant for what lies under the menu.
        Stretch("Background", safe).gameObject.AddComponent<Image>().color = background ?? MenuPanel;
        if (back != null) BackKeyOn(canvas, back);
        EnsureSceneManager();
        return safe;
    }

    /// <summary>Gives an object a back key running the action (sort order from its canvas, or the one given).</summary>
    public static BackKey BackKeyOn(GameObject go, Action action, int userSortOrder = 0, bool isMainScene = false)
    {
        bool was = go.activeSelf;
        go.SetActive(false);
        var key = go.AddComponent<BackKey>();
        key._userSortOrder = userSortOrder;
        key._isMainScene = isMainScene;
        key._backKeyAction.AddListener(action);
        go.SetActive(was);
        return key;
    }

    /// <summary>Menus opened over a map or the title both need the scene-flow helpers by name.</summary>
    public static void EnsureSceneManager()
    {
        if (GameObject.Find(DialogManager.SCENE_MANAGER_NAME) != null) return;
        var sm = new GameObject(DialogManager.SCENE_MANAGER_NAME);
        sm.AddComponent<LoadScene>();
        sm.AddComponent<UnloadScene>();
    }

    /// <summary>Closes a menu through the shell, which gives a map its status and camera back.</summary>
    public static void CloseMenu(string sceneName)
    {
        var unload = GameObject.Find(DialogManager.SCENE_MANAGER_NAME)?.GetComponent<UnloadScene>();
        if (unload != null) unload.UnloadMenu(sceneName);
        else SceneManager.UnloadSceneAsync(sceneName);
    }

    /// <summary>
    /// A vertical scroll view "name/Viewport/Content" whose content grows with its children, so the
    /// wheel and a drag reach the last one.
    /// </summary>
    public static ScrollRect ScrollList(string name, Transform parent, Vector2 size, Vector2 position, float spacing, out RectTransform content)
    {
        var view = Rect(name, parent, size, position);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        // The view takes wheel and drag over its gaps as well as over its rows.
        view.gameObject.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0f);
        var viewport = Stretch("Viewport", view);
        content = Stretch("Content", viewport);
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = Vector2.Zero;
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = spacing;
        layout.childAlignment = TextAnchor.UpperCenter;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = false;
        scroll.scrollSensitivity = 60f;
        return scroll;
    }

    /// <summary>
    /// A button with a centred label on a plate: the menu plate, or a plain plate of the given colour.
    /// The plate darkens while pressed.
    /// </summary>
    public static QButton TextButton(Transform parent, string name, Vector2 size, Vector2 position, string label, float fontSize = 44, Color? color = null)
    {
        var rt = Rect(name, parent, size, position);
        var plate = Picture(rt, GameArt.MENU_BUTTON, Image.Type.Sliced);
        plate.raycastTarget = true;
        if (color is { } c) plate.color = c;
        var button = rt.gameObject.AddComponent<QButton>();
        PressedLook(button, GameArt.PLATE_PRESSED);
        Label("Text_label", rt, size, Vector2.Zero, fontSize).text = label;
        return button;
    }

    /// <summary>A picture of the art pipeline on the rect (sliced: stretched by its borders); lets taps through.</summary>
    public static Image Picture(RectTransform rt, string path, Image.Type type = Image.Type.Simple)
    {
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = GameArt.Sprite(path);
        image.type = type;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>The button shows the given plate while it is held down.</summary>
    public static void PressedLook(Selectable button, string pressedPath)
    {
        button.transition = Selectable.Transition.SpriteSwap;
        button.spriteState = new SpriteState { pressedSprite = GameArt.Sprite(pressedPath) };
    }
}
