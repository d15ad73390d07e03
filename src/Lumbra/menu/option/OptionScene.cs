/*
 * Builds the options window row by row and wires each button to the component that does its work.
 * Build makes the close handler first, then the rows for music, sound, graphics and resolution,
 * the link buttons, and an object that picks a graphics level on the first run. The private
 * helpers create the repeated pieces and hand their parts to the components as fields. OptionLink
 * and OptionTitleBack at the end serve two of the buttons: one opens a localized address, the
 * other asks before leaving for the title.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.UI;
using Quorvel.UI;
using Color = Lumbra.Engine.Color;
using static Quorvel.Lumbra.UI.UiBuild;

namespace Quorvel.Lumbra.Menu.Option;

/// <summary>
/// The options "Option", built in code: music and sound switches, the graphics level, the render
/// resolution, the review and web links, the way back to the title from a map, and the close button.
/// </summary>
public static class OptionScene
{
    public const string SCENE_NAME = SettingOpen.OPTION_SCENE_NAME;
    /// <summary>Above the other menus: the options open from the title as well as over a map.</summary>
    public const int SORTING_ORDER = 600;
    /// <summary>
    /// The key passed to OpenURL together with the localizer, not an address itself.
    /// </summary>
    public const string LINK_ID = "SNS_URL";
    private static readonly Color Ink = new(0.24f, 0.17f, 0.12f, 1f);
    private static readonly Color On = new(0.98f, 0.8f, 0.36f, 1f);
    private static readonly Color Off = new(0.42f, 0.44f, 0.52f, 1f);

    public static void Register() => SceneRegistry.Register(SCENE_NAME, Build);

    public static void Build(Scene scene)
    {
        // Created before the rest because both MenuRoot and the close button need its OnClick, so
        // the two ways out run the same code.
        var closer = new GameObject("CloseOption").AddComponent<CloseOption>();
        var safe = MenuRoot(MenuScenes.MENU_CANVAS_NAME, SORTING_ORDER, closer.OnClick);
        Label("Text_MenuTitle", safe, new Vector2(700, 90), new Vector2(0, 460), 56).gameObject.AddComponent<MenuLocalizedText>()._key = "OPTION_TITLE";
        var window = Rect("OptionWindow", safe, new Vector2(1400, 800), new Vector2(0, -40));
        var frame = window.gameObject.AddComponent<Image>();
        frame.sprite = GameArt.Sprite(GameArt.DIALOG_FRAME);
        frame.type = Image.Type.Sliced;

        // The rows step down the window by 130 units: 290, 160, 30 and -100. The links follow at
        // -240.
        SwitchRow<BgmSetting>(window, "BGM", "OPTION_BGM", 290);
        SwitchRow<SeSetting>(window, "SE", "OPTION_SE", 160);

        var graphics = Rect("Graphics", window, new Vector2(1300, 110), new Vector2(0, 30));
        RowLabel(graphics, "OPTION_GRAPHICS");
        // The three tuples give the switch its buttons and images, which it needs to light the
        // chosen level. The listeners come after them because they are added through the fields
        // just set.
        var sw = graphics.gameObject.AddComponent<GraphicSwitchButton>();
        (sw._lowButton, sw._lowOnImage, sw._lowOffImage) = LevelButton(graphics, "LowButton", "OPTION_GRAPHICS_LOW", -80);
        (sw._normalButton, sw._normalOnImage, sw._normalOffImage) = LevelButton(graphics, "NormalButton", "OPTION_GRAPHICS_NORMAL", 170);
        (sw._highButton, sw._highOnImage, sw._highOffImage) = LevelButton(graphics, "HighButton", "OPTION_GRAPHICS_HIGH", 420);
        sw._lowButton.onClick.AddListener(sw.OnClickLow);
        sw._normalButton.onClick.AddListener(sw.OnClickNormal);
        sw._highButton.onClick.AddListener(sw.OnClickHigh);

        var resolution = Rect("Resolution", window, new Vector2(1300, 110), new Vector2(0, -100));
        RowLabel(resolution, "OPTION_RESOLUTION");
        // This component gets the slider and the text that shows its value; the slider's range is
        // not set here or in the Slider helper.
        var weight = resolution.gameObject.AddComponent<SettingsGameResolutionWeight>();
        weight._slider = Slider(resolution, new Vector2(120, 0));
        var value = Label("Text_Resolution", resolution, new Vector2(160, 70), new Vector2(540, 0), 40);
        value.color = Ink;
        weight._debugSlideValueText = value;

        var links = Rect("Links", window, new Vector2(1300, 110), new Vector2(0, -240));
        // Four buttons 280 wide stand 300 apart, which leaves gaps of 20. The title button
        // switches itself off outside a map, and its place then stays empty.
        var review = TextButton(links, "ReviewButton", new Vector2(280, 90), new Vector2(-450, 0), "");
        review.gameObject.AddComponent<MenuLocalizedText>()._key = "OPTION_REVIEW";
        review.gameObject.AddComponent<OpenLocalizeLink>();
        review.onClick.AddListener(review.gameObject.AddComponent<OpenReview>().OnClick);
        var web = TextButton(links, "LinkButton", new Vector2(280, 90), new Vector2(-150, 0), "");
        web.gameObject.AddComponent<MenuLocalizedText>()._key = "OPTION_LINK";
        var webLink = web.gameObject.AddComponent<OptionLink>();
        web.onClick.AddListener(webLink.Open);
        var title = TextButton(links, "TitleBackButton", new Vector2(280, 90), new Vector2(150, 0), "");
        title.gameObject.AddComponent<MenuLocalizedText>()._key = "MENU_BACK_TO_TITLE";
        title.onClick.AddListener(title.gameObject.AddComponent<OptionTitleBack>().Ask);
        var close = TextButton(links, "CloseButton", new Vector2(280, 90), new Vector2(450, 0), "");
        close.gameObject.AddComponent<MenuLocalizedText>()._key = "MENU_CLOSE";
        close.onClick.AddListener(closer.OnClick);

        // When no level has been chosen yet, its Start stores High if the device reports at least
        // 1024 MB of graphics memory and 3072 MB of system memory, otherwise Normal. With 2048 MB
        // of each it picks Normal. Later openings leave the player's choice alone.
        new GameObject("GraphicsSettings").AddComponent<GraphicsSettings>();
    }

    private static void RowLabel(Transform row, string key)
    {
        var label = Label("Text_label", row, new Vector2(320, 80), new Vector2(-470, 0), 44);
        label.color = Ink;
        label.gameObject.AddComponent<MenuLocalizedText>()._key = key;
    }

    // A row of two buttons, ON and OFF, each carrying the row's switch, and the row's lamp.
    private static void SwitchRow<T>(Transform window, string name, string key, float y) where T : SoundSwitchSetting, new()
    {
        var row = Rect(name, window, new Vector2(1300, 110), new Vector2(0, y));
        RowLabel(row, key);
        var lamp = Rect("Img_Lamp", row, new Vector2(56, 56), new Vector2(-230, 0)).gameObject;
        // One lamp per row, handed to the switches of both buttons, so ON and OFF act on the same
        // picture.
        var lampImage = lamp.AddComponent<Image>();
        lampImage.sprite = GameArt.Sprite(GameArt.LAMP_ON);
        lampImage.raycastTarget = false;
        var on = TextButton(row, name + "OnButton", new Vector2(220, 90), new Vector2(-40, 0), "");
        on.gameObject.AddComponent<MenuLocalizedText>()._key = "OPTION_ON";
        var off = TextButton(row, name + "OffButton", new Vector2(220, 90), new Vector2(210, 0), "");
        off.gameObject.AddComponent<MenuLocalizedText>()._key = "OPTION_OFF";
        Dim(on);
        Dim(off);
        // Called once for each button with the roles swapped, so each switch knows its own value
        // and the button opposite.
        Switch<T>(on, off, lamp, isOn: true);
        Switch<T>(off, on, lamp, isOn: false);
    }

    /// <summary>
    /// Puts a separate T on the button and fills its fields before the listener is added. The
    /// constraint to SoundSwitchSetting is what lets one helper serve both music and sound.
    /// </summary>
    private static void Switch<T>(QButton button, QButton other, GameObject lamp, bool isOn) where T : SoundSwitchSetting, new()
    {
        var setting = button.gameObject.AddComponent<T>();
        setting._isSwitchOn = isOn;
        setting._anotherButton = other;
        setting.Lamp = lamp;
        button.onClick.AddListener(setting.OnClick);
    }

    // The chosen button (not pressable) shows lit; the other one plain.
    private static void Dim(QButton button)
    {
        var mark = Rect(OptionRow.CHOSEN_MARK, button.transform, new Vector2(200, 8), new Vector2(0, -36)).gameObject.AddComponent<Image>();
        mark.color = On;
        mark.raycastTarget = false;
        // Starts hidden, so neither button looks chosen until its mark is switched on. The
        // object's name comes from OptionRow.CHOSEN_MARK and has to stay in step with it.
        mark.gameObject.SetActive(false);
    }

    /// <summary>
    /// The two bars have the same size and place. GraphicSwitchButton.Set enables one and disables
    /// the other, so the bar seems to change colour; until it has run, both are enabled. Neither
    /// takes pointer hits, which leaves the press to the button.
    /// </summary>
    private static (Button button, Image on, Image off) LevelButton(Transform row, string name, string key, float x)
    {
        var button = TextButton(row, name, new Vector2(220, 90), new Vector2(x, 0), "");
        button.gameObject.AddComponent<MenuLocalizedText>()._key = key;
        var on = Rect("Img_On", button.transform, new Vector2(200, 8), new Vector2(0, -36)).gameObject.AddComponent<Image>();
        on.color = On;
        on.raycastTarget = false;
        var off = Rect("Img_Off", button.transform, new Vector2(200, 8), new Vector2(0, -36)).gameObject.AddComponent<Image>();
        off.color = Off;
        off.raycastTarget = false;
        return (button, on, off);
    }

    private static Slider Slider(Transform row, Vector2 position)
    {
        var rt = Rect("ResolutionSlider", row, new Vector2(620, 44), position);
        rt.gameObject.AddComponent<Image>().color = Off;
        var slider = rt.gameObject.AddComponent<Slider>();
        var fillArea = Stretch("Fill Area", rt);
        var fill = Stretch("Fill", fillArea);
        var fillImage = fill.gameObject.AddComponent<Image>();
        fillImage.color = On;
        fillImage.raycastTarget = false;
        var handleArea = Stretch("Handle Slide Area", rt);
        var handle = Rect("Handle", handleArea, new Vector2(72, 72), Vector2.Zero);
        // The handle spans the track's height plus its own; the knob keeps its round shape in it.
        var knob = handle.gameObject.AddComponent<Image>();
        knob.sprite = GameArt.Sprite(GameArt.SLIDER_KNOB);
        knob.preserveAspect = true;
        // The slider moves these two rectangles with its value, so they have to be the ones inside
        // the stretched areas built above. Whole numbers make it move in steps of one.
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.wholeNumbers = true;
        return slider;
    }
}

/// <summary>The options' web link: the page of the player's edition.</summary>
public sealed class OptionLink : MonoBehaviour
{
    [Inject(Optional = true)] internal LocalizeMessageManager? _localizeManager;

    public void Open()
    {
        // The first press may add the link component; later presses find it and reuse it.
        var link = GetComponent<OpenLocalizeLink>() ?? gameObject.AddComponent<OpenLocalizeLink>();
        link.OpenURL(OptionScene.LINK_ID, _localizeManager);
    }
}

/// <summary>The options' way back to the title, shown only over a map: asks first, as leaving unsaved loses the game since the last save.</summary>
public sealed class OptionTitleBack : MonoBehaviour
{
    [Inject(Optional = true)] internal LocalizeMessageManager? _localizeManager;
    [Inject(Optional = true)] internal ISystemManager? _systemManager;

    /// <summary>
    /// Outside a map the button's own object is switched off, so Ask cannot be reached from there.
    /// </summary>
    protected override void Start() => gameObject.SetActive(GameSceneManager.IsMainScene());

    public void Ask()
    {
        // Without a localizer the key itself is shown, so the dialog still has some text.
        string L(string key) => _localizeManager?.GetSystem(key) ?? key;
        DialogManager.SetDialog(L("COM_DIALOG_CONF_TITLE"), L("DIALOG_BACK_TO_TITLE_WITHOUT_SAVE_DETAIL"), DialogManager.DialogType.Normal, isBackKey: true);
        // ToTitle runs only through this action, so dismissing the dialog without Yes leaves the
        // game where it is.
        DialogManager.YesAction = ToTitle;
    }

    private void ToTitle()
    {
        // Saves the system data, which holds choices such as the graphics level, and not the
        // game's progress. It comes before the load because Single mode replaces the open scenes,
        // the map and these options among them.
        _systemManager?.Save();
        SceneManager.LoadScene(LoadScene.TITLE_SCENE_NAME, LoadSceneMode.Single);
    }
}
