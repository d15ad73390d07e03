/*
 * Maps scene names to builder methods and assembles each test screen from code. Register hands the
 * builders to SceneRegistry; it builds nothing itself. Each builder calls Screen for the shared
 * frame (camera, canvas, heading and, on request, back button and log console), then adds its test
 * component to the returned canvas and wires buttons to that component's methods. Rows in the left
 * column are placed by index through Row, so a builder gives only a row number.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Text;
using Lumbra.Engine.UI;
using Color = Lumbra.Engine.Color;
using static Quorvel.Lumbra.UI.UiBuild;

namespace Quorvel.Lumbra.Debugs;

/// <summary>
/// The service-test screens, built in code: the menu "testMain" and one screen per platform service,
/// each with the on-screen log console, a clear button and a way back to the menu.
/// </summary>
public static class ServiceTestScenes
{
    public const string TEST_MAIN = "testMain";
    public const string TEST_AD_CONTROLER = "testAdControler";
    public const string TEST_AD = "testAd";
    public const string TEST_LOCAL_NOTIFICATION = "testLocalNotification";
    public const string TEST_SNS = "testSNS";
    public const string TEST_HOUSE_AD = "testHouseAd";
    public const string TEST_ANALYTICS = "testAnalytics";
    public const string DEBUG_TITLE = "DebugTitle";

    private static readonly Color Back = new(0.08f, 0.09f, 0.13f, 1f);
    private static readonly Color Panel = new(0.02f, 0.02f, 0.04f, 0.9f);
    private static readonly Color ButtonColor = new(0.2f, 0.28f, 0.5f, 1f);
    private static readonly Color FieldColor = new(0.9f, 0.9f, 0.92f, 1f);

    /// <summary>
    /// Has to run before a scene is loaded by one of these names. Passing method groups means that
    /// each screen's objects are created when its builder is called, not here.
    /// </summary>
    public static void Register()
    {
        SceneRegistry.Register(TEST_MAIN, BuildMain);
        SceneRegistry.Register(TEST_AD_CONTROLER, BuildAdControler);
        SceneRegistry.Register(TEST_AD, BuildAd);
        SceneRegistry.Register(TEST_LOCAL_NOTIFICATION, BuildLocalNotification);
        SceneRegistry.Register(TEST_SNS, BuildSns);
        SceneRegistry.Register(TEST_HOUSE_AD, BuildHouseAd);
        SceneRegistry.Register(TEST_ANALYTICS, BuildAnalytics);
        SceneRegistry.Register(DEBUG_TITLE, BuildDebugTitle);
    }

    public static void BuildMain(Scene scene)
    {
        // No back button, because this is the screen that the back button leads to.
        var canvas = Screen("サービステスト", withBack: false, withLog: true);
        var menu = canvas.AddComponent<TestMainMenu>();
        var column = Column(canvas.transform);
        // ShowMain loads DEBUG_TITLE, so this entry reaches the title in two steps: the
        // BuildDebugTitle screen first, then its own button.
        Button(column, "Button_Main", "ゲームへ", 0, menu.ShowMain);
        Button(column, "Button_AdControler", "リワード動画", 1, menu.ShowTestAdControler);
        Button(column, "Button_Ad", "バナーと全画面", 2, menu.ShowTestAd);
        Button(column, "Button_LocalNotification", "ローカル通知", 3, menu.ShowTestLocalNotification);
        Button(column, "Button_SNS", "シェア", 4, menu.ShowTestSNS);
        Button(column, "Button_HouseAd", "ハウスアド", 5, menu.ShowTestHouseAd);
        Button(column, "Button_Analytics", "アナリティクス", 6, menu.ShowTestAnalytics);
    }

    public static void BuildAdControler(Scene scene)
    {
        var canvas = Screen("リワード動画", withBack: true, withLog: true);
        var column = Column(canvas.transform);
        var test = canvas.AddComponent<AdRewardControlerTestButton>();
        canvas.AddComponent<AdRewardEventHandler>();
        // A press that finds no video ready only logs a line, so a second press may be needed
        // before anything plays.
        Button(column, "Button_ShowVideo", "動画を見る", 0, test.OnClick);
    }

    public static void BuildAd(Scene scene)
    {
        var canvas = Screen("バナーと全画面", withBack: true, withLog: true);
        var column = Column(canvas.transform);
        var banner = canvas.AddComponent<AdBannerTestButton>();
        var interstitial = canvas.AddComponent<AdInterstitialTestButton>();
        canvas.AddComponent<AdInterstitialEventHandler>();
        canvas.AddComponent<AdMobTestButton>();
        var lovin = canvas.AddComponent<AppLovinTestButton>();
        var firebase = canvas.AddComponent<FirebaseTestButton>();
        // The name must be AdBannerTestButton.ButtonName, because the component finds the button
        // by it to change the caption. The caption given here is the one its Start sets again.
        Button(column, AdBannerTestButton.ButtonName, "Banner Show", 0, banner.OnClick);
        Button(column, "Button_Interstitial", "インタースティシャル", 1, interstitial.OnClick);
        Button(column, "Button_AppLovin", "AppLovin 動画", 2, lovin.OnClick);
        Button(column, "Button_Firebase", "リモートコンフィグ", 3, firebase.OnClick);
    }

    public static void BuildLocalNotification(Scene scene)
    {
        var canvas = Screen("ローカル通知", withBack: true, withLog: true);
        var column = Column(canvas.transform);
        var set = canvas.AddComponent<SetNotificationButton>();
        // The component's Start writes default texts into these three fields, so they are assigned
        // while the screen is being built. It reaches them through null-conditional calls: a field
        // left unassigned would raise no error there, it would just get no default.
        set._messageInput = Field(column, "Input_Message", "メッセージ", 0, InputField.ContentType.Standard);
        // The content type concerns typing only. SetNotifitation parses delay and tag itself and
        // schedules nothing when either fails; 99999999999, for example, is all digits but does
        // not fit an int.
        set._delayInput = Field(column, "Input_Delay", "ディレイ", 1, InputField.ContentType.IntegerNumber);
        set._tagInput = Field(column, "Input_Tag", "タグ", 2, InputField.ContentType.IntegerNumber);
        Button(column, "Button_SetNotification", "通知をセット", 3, set.SetNotifitation);
    }

    public static void BuildSns(Scene scene)
    {
        var canvas = Screen("シェア", withBack: true, withLog: true);
        var column = Column(canvas.transform);
        var sns = canvas.AddComponent<TestSNS>();
        sns._postSNS = canvas.AddComponent<PostSNS>();
        // TestSNS.Start subscribes to this object's capture event, so the reference is set here,
        // while the screen is built.
        sns._screenShot = new GameObject("ScreenShot").AddComponent<ScreenShot>();
        sns._messageInput = Field(column, "Input_Message", "メッセージ", 0, InputField.ContentType.Standard);
        sns._urlInput = Field(column, "Input_Url", "URL", 1, InputField.ContentType.Standard);
        Button(column, "Button_Post", "シェア", 2, sns.PostSNS);
        // The press only starts the capture. The share follows when the capture event calls
        // OnTakenScreenShot with the picture's path, using the texts the fields hold at that
        // moment.
        Button(column, "Button_PostWithImage", "画面つきでシェア", 3, sns.PostSNSWithImage);
    }

    public static void BuildHouseAd(Scene scene)
    {
        var canvas = Screen("ハウスアド", withBack: true, withLog: true);
        var column = Column(canvas.transform);
        var house = canvas.AddComponent<testHouseAd>();
        Button(column, "Button_HouseAd", "ハウスアドを表示", 0, house.OnClick);
    }

    public static void BuildAnalytics(Scene scene)
    {
        var canvas = Screen("アナリティクス", withBack: true, withLog: true);
        // The component has no behaviour and the screen gets no column, so it offers just the
        // heading, the back button and the log console.
        canvas.AddComponent<testAnalytics>();
    }

    public static void BuildDebugTitle(Scene scene)
    {
        var canvas = Screen("デバッグタイトル", withBack: true, withLog: false);
        var column = Column(canvas.transform);
        // Leaves the test screens for the game's title scene, whose name comes from ShellScenes so
        // that both sides agree.
        Button(column, "Button_Title", "タイトルへ", 0, () => SceneManager.LoadScene(Main.ShellScenes.TITLE_SCENE_NAME));
    }

    // ---- building blocks -----------------------------------------------------------------

    private static GameObject Screen(string title, bool withBack, bool withLog)
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Back;
        // Its Awake switches full-screen mode off, and since it is part of the shared frame this
        // applies to each screen built here.
        new GameObject("UIStatus").AddComponent<TestMainUIStatus>();
        // Created only when none exists, so that moving between screens does not leave two event
        // systems handling the same input.
        if (!EventSystem.exists) new GameObject("EventSystem").AddComponent<EventSystem>();

        var canvas = CanvasObject("Canvas", 0);
        // Comes first under the canvas, so the heading, buttons and log panel added later are
        // drawn over it.
        Stretch("Background", canvas.transform).gameObject.AddComponent<Image>().color = Back;
        var heading = Label("Text_Title", canvas.transform, new Vector2(1800, 90), new Vector2(0, 470), 52);
        heading.text = title;
        if (withBack)
        {
            // The component sits on the canvas and the button only holds a delegate to its
            // ShowMainMenu.
            var back = canvas.AddComponent<MenuBackButton>();
            Button(canvas.transform, "Button_Back", "メニューへ", new Vector2(-760, 470), back.ShowMainMenu);
        }
        if (withLog)
        {
            var panel = Rect("LogPanel", canvas.transform, new Vector2(1020, 800), new Vector2(380, -40));
            panel.gameObject.AddComponent<Image>().color = Panel;
            // 980 by 760 inside a panel of 1020 by 800 leaves a margin of 20 on each side.
            var text = Rect("Text_Log", panel, new Vector2(980, 760), Vector2.Zero).gameObject.AddComponent<TextElement>();
            text.fontSize = 24;
            text.alignment = TextAlignment.BottomLeft;
            text.color = Color.white;
            // The text is for reading only, so it must not catch pointer events.
            text.raycastTarget = false;
            // LogHandler and LogClearButton get the same text element, so the clear button acts on
            // the console that the handler writes to.
            canvas.AddComponent<LogHandler>().textUI = text;
            var clear = canvas.AddComponent<LogClearButton>();
            clear.textUI = text;
            Button(canvas.transform, "Button_ClearLog", "ログを消す", new Vector2(760, 470), clear.ClearLog);
        }
        return canvas;
    }

    /// <summary>
    /// With positions taken at the centre, the column spans x from -900 to -300 and the log panel
    /// from -130 to 890, so the two do not overlap. Widening either uses up the 170 between them.
    /// </summary>
    private static Transform Column(Transform canvas) => Rect("Column", canvas, new Vector2(600, 900), new Vector2(-600, -40));

    /// <summary>
    /// Row 0 lies at y 360 and each further row 120 lower, so row 3 is at 0 and the menu's last
    /// row, 6, at -360. Buttons and fields are 90 high, which leaves a gap of 30.
    /// </summary>
    private static Vector2 Row(int row) => new(0, 360 - row * 120);

    /// <summary>
    /// Places a button by column row; the overload below takes a free position for buttons outside
    /// the column, such as back and clear.
    /// </summary>
    private static void Button(Transform parent, string name, string caption, int row, Action onClick) =>
        Button(parent, name, caption, Row(row), onClick);

    private static void Button(Transform parent, string name, string caption, Vector2 position, Action onClick) =>
        DevUi.Button(parent, name, caption, position, onClick, ButtonColor, 380, 90);

    /// <summary>
    /// Builds the field from an Image as its visible box, the InputField itself and two labels. The
    /// row index is shared with the buttons, so a field and a button in one column need different
    /// rows.
    /// </summary>
    private static InputField Field(Transform parent, string name, string caption, int row, InputField.ContentType type)
    {
        var rt = Rect(name, parent, new Vector2(560, 90), Row(row));
        rt.gameObject.AddComponent<Image>().color = FieldColor;
        var field = rt.gameObject.AddComponent<InputField>();
        field.contentType = type;
        // 530 inside a box 560 wide leaves 15 on each side. This label shows the typed text,
        // aligned left; the caption uses the same rectangle, aligned right.
        var text = Label("Text", rt, new Vector2(530, 90), Vector2.Zero, 30);
        text.color = new Color(0.1f, 0.1f, 0.15f, 1f);
        text.alignment = TextAlignment.Left;
        field.textComponent = text;
        // What the field is for stays readable beside its text.
        var label = Label("Caption", rt, new Vector2(530, 90), Vector2.Zero, 24);
        label.color = new Color(0.4f, 0.42f, 0.5f, 1f);
        label.alignment = TextAlignment.Right;
        label.text = caption;
        return field;
    }
}
