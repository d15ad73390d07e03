/*
 * Builds the collection, character and item card screens as object trees in code and wires their
 * components by assigning fields. Register ties each scene name to its builder, which then runs
 * with the scene. The details card and the preview share CardScreen, which sets up the card, a
 * stage with its own camera and light, and the manager that fills them. The preview adds two
 * directors made by Sequence; each plays a CardRevealClip that animates the shared card, and when
 * it stops the model's rotation is started. Grid cells and character cards are templates handed to
 * the list components.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Chara;
using Quorvel.Lumbra.UI;
using Quorvel.UI;
using Color = Lumbra.Engine.Color;
using static Quorvel.Lumbra.UI.UiBuild;

namespace Quorvel.Lumbra.Menu.Collection;

/// <summary>
/// The collection screens, built in code: the grid "Collections" ("Scroll View Grid/Viewport/Content"
/// with one cell per item and the counters "My_Count", "Total_Count"), the card "CollectionDetails"
/// over it and the preview "CollectionPreview" of a newly found item, each with its 3D model.
/// </summary>
public static class CollectionScenes
{
    public const string LIST_SCENE = CollectionList.COLLECTION_SCENE_NAME;
    public const string DETAILS_SCENE = CollectionList.COLLECTION_DETAIL_SCENE_NAME;
    public const string PREVIEW_SCENE = "CollectionPreview";
    public const string CHARACTER_SCENE = "Characters";
    public const string ITEM_FOLDER = "textures/items";
    /// <summary>
    /// The orders rise from list to details to preview, which keeps a card above the grid it was
    /// opened from. The character screen reuses the list's order.
    /// </summary>
    public const int LIST_SORTING_ORDER = 500;
    public const int DETAILS_SORTING_ORDER = 520;
    public const int PREVIEW_SORTING_ORDER = 540;
    /// <summary>Where the preview's model and camera stand: far below every map.</summary>
    public static readonly Vector3 StagePosition = new(0f, -1000f, 0f);
    /// <summary>
    /// Serves both as the length of the timeline clip and as the divisor in ProcessFrame, so the
    /// animation ends with its clip when this value changes.
    /// </summary>
    public const float SEQUENCE_TIME = 1.2f;

    private static readonly Color Gold = new(0.98f, 0.86f, 0.52f, 1f);
    private static readonly Color Card = new(0.95f, 0.91f, 0.82f, 1f);
    // Ink on the paper card.
    private static readonly Color CardInk = new(0.24f, 0.17f, 0.12f, 1f);

    /// <summary>
    /// Has to run before one of these scenes is opened, since the names mean nothing to the
    /// registry until then.
    /// </summary>
    public static void Register()
    {
        SceneRegistry.Register(LIST_SCENE, BuildList);
        SceneRegistry.Register(DETAILS_SCENE, BuildDetails);
        SceneRegistry.Register(PREVIEW_SCENE, BuildPreview);
        SceneRegistry.Register(CHARACTER_SCENE, BuildCharacters);
    }

    /// <summary>The profile cards of the characters met so far, from the display's character button.</summary>
    public static void BuildCharacters(Scene scene)
    {
        // The same close action goes to the menu root here and to the button below, so both ways
        // out end alike.
        var safe = MenuRoot(MenuScenes.MENU_CANVAS_NAME, LIST_SORTING_ORDER, () => CloseMenu(CHARACTER_SCENE));
        Heading(safe, "CHARACTER_MENU_TITLE");
        var back = TextButton(safe, MenuScenes.BACK_BUTTON_NAME, new Vector2(220, 96), new Vector2(820, 460), "");
        back.gameObject.AddComponent<MenuLocalizedText>()._key = "MENU_CLOSE";
        back.onClick.AddListener(() => CloseMenu(CHARACTER_SCENE));
        var none = Label("Text_None", safe, new Vector2(1200, 80), Vector2.Zero, 44);
        none.gameObject.AddComponent<MenuLocalizedText>()._key = "CHARACTER_NONE";
        var scroll = ScrollList(MenuScenes.SCROLL_VIEW_NAME, safe, new Vector2(1400, 840), new Vector2(0, -50), 16, out var content);
        var list = scroll.gameObject.AddComponent<CharacterList>();
        list._scrollRect = scroll;
        list._content = content;
        list._noneText = none.gameObject;
        list._charaAtlas = new SpriteAtlas { folder = "textures/charas" };
        list._collectionTemplate = Template.Create("CharacterCard", root =>
        {
            var rt = root.AddComponent<RectTransform>();
            rt.sizeDelta = new Vector2(1300, 220);
            // Repeats the height of sizeDelta for the layout of the scroll list; change the two
            // together.
            root.AddComponent<LayoutElement>().preferredHeight = 220;
            var plate = root.AddComponent<Image>();
            plate.sprite = GameArt.Sprite(GameArt.SLOT_FRAME);
            plate.type = Image.Type.Sliced;
            var face = Rect("Chara", rt, new Vector2(170, 170), new Vector2(-540, 0)).gameObject.AddComponent<Image>();
            face.sprite = GameArt.Sprite(GameArt.ICON_CHARA);
            face.preserveAspect = true;
            face.raycastTarget = false;
            // The texts start right of the portrait, so neither runs under it.
            var name = Label("Text_CharaName", rt, new Vector2(900, 60), new Vector2(20, 60), 48);
            name.color = Gold;
            name.alignment = global::Lumbra.Engine.Text.TextAlignment.Left;
            // Both texts start at x = -430 (20 - 450 and 80 - 510), 25 units right of the
            // portrait, whose edge is at -540 + 85 = -455.
            var detail = Label("Text_FlavorDetail", rt, new Vector2(1020, 120), new Vector2(80, -30), 34);
            detail.alignment = global::Lumbra.Engine.Text.TextAlignment.Left;
            // The badge starts at 560 - 55 = 505, clear of the name's box, which ends at 20 + 450
            // = 470.
            var mark = Rect("New", rt, new Vector2(110, 48), new Vector2(560, 70));
            mark.gameObject.AddComponent<Image>().sprite = GameArt.Sprite(GameArt.BADGE_NEW);
            Label("Text_new", mark, new Vector2(110, 44), Vector2.Zero, 28).gameObject.AddComponent<MenuLocalizedText>()._key = "HUD_NEW";
        }).root;
    }

    public static SpriteAtlas ItemAtlas() => new() { folder = ITEM_FOLDER };

    public static void BuildList(Scene scene)
    {
        var safe = MenuRoot(MenuScenes.MENU_CANVAS_NAME, LIST_SORTING_ORDER, () => CloseMenu(LIST_SCENE));
        Heading(safe, "COLLECTION_MENU_TITLE");
        var back = TextButton(safe, MenuScenes.BACK_BUTTON_NAME, new Vector2(220, 96), new Vector2(820, 460), "");
        back.gameObject.AddComponent<MenuLocalizedText>()._key = "MENU_CLOSE";
        back.onClick.AddListener(() => CloseMenu(LIST_SCENE));
        var my = Label("My_Count", safe, new Vector2(140, 80), new Vector2(470, 460), 52);
        my.color = Gold;
        Label("Text_Slash", safe, new Vector2(60, 80), new Vector2(545, 460), 44).text = "/";
        var total = Label("Total_Count", safe, new Vector2(140, 80), new Vector2(620, 460), 44);

        var view = Rect("Scroll View Grid", safe, new Vector2(1560, 840), new Vector2(0, -50));
        // Fully transparent: it shows nothing, but gives the scroll area a graphic that pointer
        // input can hit between the cells.
        view.gameObject.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0f);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var viewport = Stretch("Viewport", view);
        var content = Stretch("Content", viewport);
        // Anchored to the viewport's top edge across its full width, with the pivot at the top, so
        // the content grows downward as rows are added and the first row stays in place.
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = Vector2.Zero;
        var grid = content.gameObject.AddComponent<GridLayoutGroup>();
        // Six columns fill the view exactly: 6 * 230 + 5 * 24 + 2 * 30 = 1560, the width given to
        // the view above. A change to the cell, spacing, padding or column count has to keep this
        // sum.
        grid.cellSize = new Vector2(230, 250);
        grid.spacing = new Vector2(24, 24);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 6;
        grid.childAlignment = TextAnchor.UpperCenter;
        grid.padding = new RectOffset(30, 30, 12, 12);
        // Takes the height from the grid, which gives the scroll its range. Three rows need 3 *
        // 250 + 2 * 24 + 24 = 822 and fit into 840; a fourth makes 1096 and scrolls.
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = false;
        scroll.scrollSensitivity = 60f;

        var list = view.gameObject.AddComponent<CollectionList>();
        // The list gets two separate templates because the cells differ in structure as well as
        // colour: the unacquired one has neither click listener nor badge.
        list._collectionTemplate = Cell("CollectionNode", acquired: true).root;
        list._collectionUnacquiredTemplate = Cell("CollectionNode_Unacquired", acquired: false).root;
        list._collectionAtlas = ItemAtlas();
        list._content = content;
        list._myCount = my;
        list._totalCount = total;
    }

    // A grid cell with the children the list fills by name.
    private static Template Cell(string name, bool acquired) => Template.Create(name, root =>
    {
        var rt = root.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(230, 250);
        // Children are drawn in the order they are created, so the frame has to come first and the
        // overlay last.
        var frameRt = Stretch("Frame_Itemtub", rt);
        var frame = frameRt.gameObject.AddComponent<Image>();
        frame.sprite = GameArt.Sprite(GameArt.SLOT_FRAME);
        frame.type = Image.Type.Sliced;
        frame.color = acquired ? Color.white : new Color(0.55f, 0.58f, 0.7f, 0.8f);
        // A blank opens nothing: an item not found yet keeps its secret.
        if (acquired) frameRt.gameObject.AddComponent<CollectionClickListener>()._defaultSprite = frame.sprite;
        var picture = Rect("Img_Item", rt, new Vector2(170, 170), new Vector2(0, 18)).gameObject.AddComponent<Image>();
        // Lets a click on the picture fall through to the frame, which carries the click listener.
        picture.raycastTarget = false;
        picture.preserveAspect = true;
        // A blank keeps the item's shape in shadow.
        picture.color = acquired ? Color.white : new Color(0.02f, 0.03f, 0.08f, 0.85f);
        var number = Label("Number_xx", rt, new Vector2(200, 44), new Vector2(0, -98), 32);
        number.color = acquired ? Gold : new Color(0.7f, 0.72f, 0.8f, 1f);
        // An unacquired cell has no child "New", so code that looks for it must accept its
        // absence.
        if (acquired)
        {
            var mark = Rect("New", rt, new Vector2(100, 44), new Vector2(62, 100));
            var badge = mark.gameObject.AddComponent<Image>();
            badge.sprite = GameArt.Sprite(GameArt.BADGE_NEW);
            badge.raycastTarget = false;
            Label("Text_new", mark, new Vector2(100, 40), Vector2.Zero, 26).gameObject.AddComponent<MenuLocalizedText>()._key = "HUD_NEW";
        }
        // Starts hidden and shades the whole cell once activated. As it lies over the frame, it
        // must not take pointer hits either, or the cell could no longer be clicked.
        var overlay = Stretch("Overlay", rt).gameObject;
        var shade = overlay.AddComponent<Image>();
        shade.color = new Color(0f, 0f, 0f, 0.3f);
        shade.raycastTarget = false;
        overlay.SetActive(false);
    });

    public static void BuildDetails(Scene scene)
    {
        // Without sequences the manager's two directors stay null, which is how its Start
        // recognises this screen and readies the gesture at once.
        var (safe, _) = CardScreen(DETAILS_SCENE, DETAILS_SORTING_ORDER, withSequences: false);
        _ = safe;
    }

    public static void BuildPreview(Scene scene)
    {
        CardScreen(PREVIEW_SCENE, PREVIEW_SORTING_ORDER, withSequences: true);
    }

    // "<scene>/Canvas/SafeArea" with the card window, the model's picture, the close button, and the
    // stage (camera and model folder) the picture shows.
    private static (RectTransform safe, CollectionPreviewManager manager) CardScreen(string sceneName, int order, bool withSequences)
    {
        // Canvas, stage, manager and directors all hang under this one object, named after the
        // scene.
        var root = new GameObject(sceneName);
        var canvasGo = CanvasObject("Canvas", order);
        canvasGo.transform.SetParent(root.transform, false);
        var safe = Stretch("SafeArea", canvasGo.transform);
        safe.gameObject.AddComponent<SafeArea>();
        Stretch("Background", safe).gameObject.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.6f);
        BackKeyOn(canvasGo, () => CloseMenu(sceneName));
        EnsureSceneManager();

        var card = Rect("CollectionWindow", safe, new Vector2(1500, 760), new Vector2(0, -20));
        var cardImage = card.gameObject.AddComponent<Image>();
        cardImage.sprite = GameArt.Sprite(GameArt.DIALOG_FRAME);
        cardImage.type = Image.Type.Sliced;
        // White leaves the frame art in its own colours; when the sprite is missing, the plain
        // image takes the paper colour so the dark ink stays readable.
        cardImage.color = cardImage.sprite != null ? Color.white : Card;
        // Lets the reveal fade the card with all its children through one alpha value.
        var group = card.gameObject.AddComponent<CanvasGroup>();

        // The picture spans x from -690 to -70 and the title starts at 340 - 380 = -40, so the two
        // halves of the card do not overlap.
        var pictureRt = Rect("Img_Model", card, new Vector2(620, 620), new Vector2(-380, 0));
        var picture = pictureRt.gameObject.AddComponent<RawImage>();
        // The drag gesture is added to this same object further down, so the picture has to
        // receive pointer input.
        picture.raycastTarget = true;
        var title = Label("FlavorTitle", card, new Vector2(760, 90), new Vector2(340, 270), 48);
        title.color = CardInk;
        var detail = Label("FlavorDetail", card, new Vector2(720, 300), new Vector2(340, 40), 36);
        detail.alignment = global::Lumbra.Engine.Text.TextAlignment.Left;
        detail.color = CardInk;
        var place = Label("Text_Place", card, new Vector2(720, 60), new Vector2(340, -220), 30);
        place.color = new Color(0.45f, 0.36f, 0.28f, 1f);

        // Parented to the safe area and not to the card, so the button neither grows, spins nor
        // fades with the reveal.
        var close = TextButton(safe, "CloseButton", new Vector2(220, 96), new Vector2(820, 460), "");
        close.gameObject.AddComponent<MenuLocalizedText>()._key = "MENU_CLOSE";
        close.onClick.AddListener(() => CloseMenu(sceneName));

        // The stage: a camera looking at the model folder, both on the collection layer only.
        var stage = new GameObject("CollectionStage");
        stage.transform.SetParent(root.transform, false);
        // Sets the world position once the parent is in place; folder, camera and light are then
        // placed relative to the stage and move with it.
        stage.transform.position = StagePosition;
        var folder = new GameObject("ModelFolder") { layer = GameLayers.Collection };
        folder.transform.SetParent(stage.transform, false);
        var preview = folder.AddComponent<CollectionPreview>();
        // Models are seen three-quarters on at first.
        preview._isInitRotate = true;
        var camGo = new GameObject("PreviewCamera");
        camGo.transform.SetParent(stage.transform, false);
        // The camera aims at the folder's origin: 2.5 units ahead, a pitch of 24 degrees drops the
        // view by 2.5 * tan(24°), about 1.11, nearly the camera's height of 1.1. Change height,
        // distance and angle together.
        camGo.transform.localPosition = new Vector3(0f, 1.1f, -2.5f);
        camGo.transform.localEulerAngles = new Vector3(24f, 0f, 0f);
        // The stage's own light, so a model looks the same over a night map as over a sunny one.
        var lightGo = new GameObject("PreviewLight");
        lightGo.transform.SetParent(stage.transform, false);
        lightGo.transform.localEulerAngles = new Vector3(45f, -30f, 0f);
        var light = lightGo.AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = 1.1f;
        // The mask is a bit set, so the layer number has to be shifted: layer 5, for instance,
        // would give 32. The light then leaves the map's objects alone.
        light.cullingMask = 1 << GameLayers.Collection;
        var cam = camGo.AddComponent<Camera>();
        // Matches the layer of the model folder; a model on another layer would be missing from
        // the picture.
        cam.cullingMask = 1 << GameLayers.Collection;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.16f, 0.2f, 0.34f, 1f);
        cam.fieldOfView = 40f;
        // A low depth places this camera before those of higher depth in the rendering order.
        cam.depth = -10f;
        camGo.AddComponent<CollectionRenderTexture>()._collectionImage = picture;

        var gesture = pictureRt.gameObject.AddComponent<CollectionModelGesture>();
        gesture._modelFolder = folder;

        var managerGo = new GameObject(CollectionPreviewManager.DETAILS_MANAGER_NAME);
        managerGo.transform.SetParent(root.transform, false);
        // The fields below, including the directors, must be filled before the manager's Start
        // runs, because Start picks its branch by them and does nothing for those that are null.
        var manager = managerGo.AddComponent<CollectionPreviewManager>();
        manager._modelFolder = preview;
        manager._title = title;
        manager._detail = detail;
        manager._place = place;
        manager._camera = cam;
        manager._gesture = gesture;
        // Closes the loop between the two: the manager was given the gesture just above, and could
        // not be given to it before it existed.
        gesture._manager = manager;

        if (withSequences)
        {
            var rotate = folder.AddComponent<CollectionPreviewRotate>();
            rotate._gesture = gesture;
            rotate._manager = manager;
            // Both directors animate the same card and group and end in the same rotate component;
            // the manager plays one of them, by the preview type in the cache.
            manager._fieldSequence = Sequence(root, "FieldSequence", card, group, spin: false, rotate);
            manager._gachaSequence = Sequence(root, "GachaSequence", card, group, spin: true, rotate);
        }
        return (safe, manager);
    }

    private static PlayableDirector Sequence(GameObject root, string name, RectTransform card, CanvasGroup group, bool spin, CollectionPreviewRotate rotate)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform, false);
        var director = go.AddComponent<PlayableDirector>();
        // The manager decides which director plays. Playing on awake would start both on the same
        // card.
        director.playOnAwake = false;
        var clip = new CardRevealClip { _card = card, _group = group, _spin = spin };
        director.playableAsset = new TimelineAsset { clips = { new TimelineClip { start = 0, duration = SEQUENCE_TIME, asset = clip } } };
        // Rotation begins when the director stops, so the model does not turn while the card is
        // still growing in.
        director.stopped += _ => rotate.StartRotate();
        return director;
    }

    private static void Heading(Transform safe, string key) =>
        Label("Text_MenuTitle", safe, new Vector2(700, 90), new Vector2(0, 460), 56).gameObject.AddComponent<MenuLocalizedText>()._key = key;
}

/// <summary>The preview's sequence: the card grows in and brightens (a capsule prize spins in as well).</summary>
public sealed class CardRevealClip : PlayableAsset
{
    internal RectTransform? _card;
    internal CanvasGroup? _group;
    internal bool _spin;

    /// <summary>
    /// Makes a fresh behaviour per call, but the state it changes is the card and group held by the
    /// clip. The owner is not needed, as the clip carries its targets itself.
    /// </summary>
    public override PlayableBehaviour CreatePlayable(GameObject owner) => new Reveal(this);

    private sealed class Reveal : PlayableBehaviour
    {
        private readonly CardRevealClip _clip;

        public Reveal(CardRevealClip clip) => _clip = clip;

        public override void ProcessFrame(double clipTime)
        {
            // The clamp keeps a time past the end from growing the card beyond full size.
            float t = Mathf.Clamp01((float)(clipTime / CollectionScenes.SEQUENCE_TIME));
            // Eases out, fast at first and slow at the end. At 0.6 s of 1.2, t is 0.5 and eased
            // 0.75, which gives a scale of 0.9, an alpha of 0.75 and, with spin, a tilt of 5
            // degrees.
            float eased = 1f - (1f - t) * (1f - t);
            if (_clip._card != null)
            {
                _clip._card.localScale = Vector3.One * (0.6f + 0.4f * eased);
                _clip._card.localEulerAngles = _clip._spin ? new Vector3(0f, 0f, (1f - eased) * 20f) : Vector3.Zero;
            }
            if (_clip._group != null) _clip._group.alpha = eased;
        }

        /// <summary>
        /// Puts the card into its final state whatever the last frame showed. The last processed
        /// time can fall short of the end, which would leave the card slightly small, tilted or
        /// transparent.
        /// </summary>
        public override void OnBehaviourPause()
        {
            if (_clip._card != null)
            {
                _clip._card.localScale = Vector3.One;
                _clip._card.localEulerAngles = Vector3.Zero;
            }
            if (_clip._group != null) _clip._group.alpha = 1f;
        }
    }
}
