/*
 * Registers builders for the map and tutorial scenes and puts each screen together from code.
 * BuildMap places a pin, a plate and a label for each entry of Places and passes them to a
 * WorldMapView along with the map id; the marking of the current place isn't done here.
 * BuildTutorial fills a page with picture rows on the left and a legend of the buttons on the
 * right, taking its texts from localization keys. Offsets count from the parent's centre with y
 * upwards, so lower rows have smaller y values.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Ending;
using Quorvel.Lumbra.UI;
using Color = Lumbra.Engine.Color;
using static Quorvel.Lumbra.UI.UiBuild;

namespace Quorvel.Lumbra.Guide;

/// <summary>
/// The two screens a scenario lays over the map and takes away again, built in code: the world map
/// "Map" (the places of the story, the current one marked) and the operation guide "Tutorial".
/// They sit above the heads-up display and below the message windows, so the story talks over them.
/// </summary>
public static class GuideScenes
{
    public const string MAP_SCENE_NAME = ScenarioShowMapData.MAP_SCENE_NAME;
    public const string TUTORIAL_SCENE_NAME = ScenarioShowOperationData.TUTORIAL_SCENE_NAME;
    public const int SORTING_ORDER = 40;
    /// <summary>
    /// The map id follows the prefix, so the first entry of Places becomes "Place_126".
    /// </summary>
    public const string PLACE_PREFIX = "Place_";

    /// <summary>Where each place of the story lies on the world-map picture (pixels from its centre).</summary>
    public static readonly (int MapId, Vector2 At)[] Places =
    {
        (126, new Vector2(-250, -40)),
        (101, new Vector2(-120, -150)),
        (110, new Vector2(40, -60)),
        (111, new Vector2(150, 40)),
        (109, new Vector2(-330, -250)),
        (107, new Vector2(300, 160)),
        (130, new Vector2(470, 250)),
        (113, new Vector2(420, 60)),
        (123, new Vector2(-420, 120)),
    };

    /// <summary>
    /// Has to run before either scene is loaded by name.
    /// </summary>
    public static void Register()
    {
        SceneRegistry.Register(MAP_SCENE_NAME, BuildMap);
        SceneRegistry.Register(TUTORIAL_SCENE_NAME, BuildTutorial);
    }

    public static void BuildMap(Scene scene)
    {
        var canvas = CanvasObject("Canvas_Map", SORTING_ORDER);
        // Hangs on the canvas and not on the safe area, so the dimming isn't confined to the safe
        // area as the board and title are.
        var shade = Stretch("Shade", canvas.transform).gameObject.AddComponent<Image>();
        shade.color = new Color(0f, 0f, 0.04f, 0.6f);
        var safe = Stretch("SafeArea", canvas.transform);
        safe.gameObject.AddComponent<SafeArea>();
        // Centred at y 60 and 720 high, the board reaches up to 420; the title, 90 high around
        // 470, starts at 425 and so just clears it.
        var board = Rect("WorldMap", safe, new Vector2(1280, 720), new Vector2(0, 60));
        var picture = board.gameObject.AddComponent<Image>();
        picture.sprite = GameArt.Sprite(GameArt.WORLD_MAP);
        picture.raycastTarget = false;
        var title = Label("Text_Title", safe, new Vector2(1200, 90), new Vector2(0, 470), 56);
        EndingScenes.Localized(title, "WORLD_MAP_TITLE");

        var view = board.gameObject.AddComponent<WorldMapView>();
        foreach (var (mapId, at) in Places)
        {
            // A child of the board, so its offset counts from the centre of the picture and
            // follows the board if that is moved: (-250, -40) lies at (-250, 20) in the safe area.
            var place = Rect(PLACE_PREFIX + mapId, board, new Vector2(300, 80), at).gameObject;
            var pin = Rect("Pin", place.transform, new Vector2(36, 36), new Vector2(0, 22)).gameObject.AddComponent<Image>();
            pin.sprite = GameArt.Sprite(GameArt.ICON_PIN);
            pin.raycastTarget = false;
            // The plate covers y -46 to 2 and the pin 4 to 40, so the pin stands just above it.
            // The label has the plate's size and position and is added later, so it draws on top.
            var plate = Rect("Plate", place.transform, new Vector2(260, 48), new Vector2(0, -22)).gameObject.AddComponent<Image>();
            plate.color = new Color(0.06f, 0.08f, 0.2f, 0.8f);
            plate.raycastTarget = false;
            var name = Label("Text_Name", place.transform, new Vector2(260, 48), new Vector2(0, -22), 30);
            // The label has been given no text so far; the view receives it with the map id.
            view.Add(mapId, place, name, pin);
        }
    }

    public static void BuildTutorial(Scene scene)
    {
        var canvas = CanvasObject("Canvas_Tutorial", SORTING_ORDER);
        var shade = Stretch("Shade", canvas.transform).gameObject.AddComponent<Image>();
        shade.color = new Color(0f, 0f, 0.04f, 0.6f);
        var safe = Stretch("SafeArea", canvas.transform);
        safe.gameObject.AddComponent<SafeArea>();
        var page = Rect("Page", safe, new Vector2(1500, 860), new Vector2(0, 40));
        var frame = page.gameObject.AddComponent<Image>();
        frame.color = new Color(0.06f, 0.08f, 0.2f, 0.94f);
        frame.raycastTarget = false;
        EndingScenes.Localized(Label("Text_Title", page, new Vector2(1200, 90), new Vector2(0, 360), 56), "TUTORIAL_TITLE");

        // Moving and looking, left column: a picture and a line each.
        Row(page, "Walk", GameArt.GUIDE_DRAG, "TUTORIAL_WALK", new Vector2(-380, 210));
        // The rows are 170 high and their centres 190 apart (210, 20, -170), which leaves 20
        // between them.
        Row(page, "TapTile", GameArt.GUIDE_TAP_TILE, "TUTORIAL_TAP_TILE", new Vector2(-380, 20));
        Row(page, "TapPerson", GameArt.GUIDE_TAP_PERSON, "TUTORIAL_TAP_PERSON", new Vector2(-380, -170));

        // The heads-up display's buttons, right column.
        var buttons = new (string Icon, string Key)[]
        {
            (GameArt.ICON_SAVE, "TUTORIAL_BUTTON_SAVE"),
            (GameArt.ICON_MYSTERY, "TUTORIAL_BUTTON_MYSTERY"),
            (GameArt.ICON_COLLECTION, "TUTORIAL_BUTTON_COLLECTION"),
            (GameArt.ICON_HINT, "TUTORIAL_BUTTON_HINT"),
            (GameArt.ICON_PHOTO, "TUTORIAL_BUTTON_PHOTO"),
            (GameArt.ICON_TURN_LEFT, "TUTORIAL_BUTTON_TURN"),
            (GameArt.ICON_OPTION, "TUTORIAL_BUTTON_OPTION"),
        };
        for (int i = 0; i < buttons.Length; i++)
        {
            // Centres step down by 92 from 250 to -302 for the seventh button, and rows 84 high
            // leave gaps of 8. The page ends at -430 from its centre; an eighth row would be
            // centred at -394 and reach -436, past the edge.
            var row = Rect("Button_" + i, page, new Vector2(680, 84), new Vector2(340, 250 - i * 92));
            var plate = Rect("Round", row, new Vector2(80, 80), new Vector2(-270, 0)).gameObject.AddComponent<Image>();
            plate.sprite = GameArt.Sprite(GameArt.ROUND);
            plate.raycastTarget = false;
            // A child of the round plate with no offset, so it stays centred there; 56 in 80
            // leaves a margin of 12.
            var icon = Rect("Icon", plate.rectTransform, new Vector2(56, 56), Vector2.Zero).gameObject.AddComponent<Image>();
            icon.sprite = GameArt.Sprite(buttons[i].Icon);
            icon.raycastTarget = false;
            // Begins at 80 - 290 = -210, which is 20 to the right of the plate's edge at -230.
            var text = Label("Text", row, new Vector2(580, 80), new Vector2(80, 0), 30);
            // Inside this namespace a plain Lumbra would mean Quorvel.Lumbra, so the engine's type
            // has to be reached through global.
            text.alignment = global::Lumbra.Engine.Text.TextAlignment.Left;
            EndingScenes.Localized(text, buttons[i].Key);
        }
    }

    /// <summary>
    /// Lays out one left-column entry: the picture spans x -310 to -150 and the text -130 to 310, a
    /// gap of 20. Placed at x -380, the 640-wide row ends at -60 on the page, clear of the button
    /// column that starts at 0.
    /// </summary>
    private static void Row(Transform page, string name, string picture, string key, Vector2 at)
    {
        var row = Rect(name, page, new Vector2(640, 170), at);
        var image = Rect("Picture", row, new Vector2(160, 160), new Vector2(-230, 0)).gameObject.AddComponent<Image>();
        image.sprite = GameArt.Sprite(picture);
        image.raycastTarget = false;
        var text = Label("Text", row, new Vector2(440, 160), new Vector2(90, 0), 34);
        text.alignment = global::Lumbra.Engine.Text.TextAlignment.Left;
        EndingScenes.Localized(text, key);
    }
}
