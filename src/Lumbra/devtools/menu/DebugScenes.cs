/*
 * Builds the developer menu and its panels from code. Register ties each scene name to a builder,
 * which the scene registry then has for that name. A builder creates the main component first,
 * because the panel frame takes one of its methods as the close callback, then hangs the component
 * under the canvas and fills its public fields with the controls. The components read those fields
 * in their own Start, so names, option orders and active states set here are part of how they
 * work. Small helpers build the slider rows, figures and scene rows.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Text;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Datas.Debugs;
using Quorvel.Lumbra.Utils;
using Color = Lumbra.Engine.Color;
using static Quorvel.Lumbra.UI.UiBuild;

namespace Quorvel.Lumbra.Debugs;

/// <summary>
/// The developer scenes, built in code: the developer menu "Debug" and its panels, each an additive
/// scene named after its main component.
/// </summary>
public static class DebugScenes
{
    /// <summary>
    /// These names serve as registration keys and as the names the components pass when they load
    /// and unload scenes, so both sides must use the constants.
    /// </summary>
    public const string DEBUG = "Debug";
    public const string VAR_MANAGER = "DebugVarManager";
    public const string PERFORMANCE_MANAGER = "DebugPerformanceManager";
    public const string EVENT_TESTER = "DebugEventTester";
    public const string MAP_LOAD_TESTER = "DebugMapLoadTester";
    public const string LIGHT_MANAGER = "DebugLightManager";
    public const string MODEL_SWITCHER = "DebugModelSwitcher";
    public const string KEEP_SCENE_MANAGER = "DebugKeepSceneManager";
    public const string EVENT_TEXT_TESTER = "DebugEventTextTester";

    /// <summary>Texts the developer components write themselves (the glyph atlas needs them).</summary>
    public static readonly string[] CodeTexts =
    {
        "FPS上限 無制限 0123456789", "テスト用", "本番用", DebugVarManager.COIN_LABEL, "x", DebugSceneListRow.NamingRuleMessage,
    };

    /// <summary>
    /// Has to run before the menu is built: BuildDebug and BuildPerformance ask the registry which
    /// panels exist and leave out the buttons of those that do not.
    /// </summary>
    public static void Register()
    {
        SceneRegistry.Register(DEBUG, BuildDebug);
        SceneRegistry.Register(VAR_MANAGER, BuildVarManager);
        SceneRegistry.Register(PERFORMANCE_MANAGER, BuildPerformance);
        SceneRegistry.Register(EVENT_TESTER, BuildEventTester);
        SceneRegistry.Register(EVENT_TEXT_TESTER, BuildEventTextTester);
        SceneRegistry.Register(MAP_LOAD_TESTER, BuildMapLoadTester);
        SceneRegistry.Register(MODEL_SWITCHER, BuildModelSwitcher);
        SceneRegistry.Register(LIGHT_MANAGER, BuildLightManager);
        SceneRegistry.Register(KEEP_SCENE_MANAGER, BuildKeepSceneManager);
    }

    public static void BuildLightManager(Scene scene)
    {
        var light = new GameObject("DebugLightManager").AddComponent<DebugLightManager>();
        // The offset of 20 places this panel above those built with 10, such as the performance
        // panel that opens it, and above the menu, which passes no offset.
        var (canvas, panel) = DevUi.Panel("DebugLightCanvas", "DEV_LIGHT", light.Close, DevUi.SortingOrder + 20);
        light.transform.SetParent(canvas.transform, false);
        var error = DevUi.Text(panel, "Text_Error", new Vector2(1200, 60), new Vector2(0, -380), 32, TextAlignment.Center);
        DevUi.Caption(error, "DEV_NO_MAP");
        // Stays hidden until DebugLightManager.Start finds no map and switches it on.
        error.gameObject.SetActive(false);
        light._errorMesObj = error.gameObject;
        light._ppsBloomToggle = DevUi.Toggle(panel, "Toggle_Bloom", "DEV_BLOOM", new Vector2(-500, 320));
        light._ppsDofToggle = DevUi.Toggle(panel, "Toggle_DoF", "DEV_DOF", new Vector2(-500, 240));
        light._ppsColorGradingToggle = DevUi.Toggle(panel, "Toggle_ColorGrading", "DEV_COLOR_GRADING", new Vector2(-500, 160));
        light._ppsFogToggle = DevUi.Toggle(panel, "Toggle_Fog", "DEV_FOG", new Vector2(-500, 80));
        // This toggle and the next are built and assigned, but DebugLightManager.Start hides them
        // both.
        light._ppsAntiAliasToggle = DevUi.Toggle(panel, "Toggle_AntiAlias", "DEV_ANTIALIAS", new Vector2(-500, 0));
        light._ppsCameraToggle = DevUi.Toggle(panel, "Toggle_Camera", "DEV_POST_PASS", new Vector2(-500, -80));
        var kernel = Rect("Dropdown_Kernel", panel, new Vector2(360, 60), new Vector2(40, 240));
        kernel.gameObject.AddComponent<Image>().color = DevUi.FieldColor;
        var dropdown = kernel.gameObject.AddComponent<Dropdown>();
        var caption = DevUi.Text(kernel, "Label", new Vector2(340, 60), Vector2.Zero, 26);
        caption.color = new Color(0.1f, 0.1f, 0.15f, 1f);
        dropdown.captionText = caption;
        // The position is used as the KernelSize number, from 0 for "Small" to 3 for "Very large",
        // so reordering these options would change what they select.
        dropdown.AddOptions(new List<string> { "Small", "Medium", "Large", "Very large" });
        light._ppsDofKernelSizeDropdown = dropdown;
        // The change callback is empty because DebugLightManager.Start adds OnScaleChanged to the
        // slider itself. The slider can go down to 0, but ScaleOf never returns less than one
        // step.
        var slider = SliderRow(panel, "Slider_Resolution", "DEV_RESOLUTION", -180, 0f, 100f, 100f, () => { });
        light._dpsScaleSlider = slider.GetComponent<Slider>();
        // SliderRow creates a child with this name in every row, so the lookup finds it.
        light._dpsScaleText = slider.transform.Find(DebugMapLoadTesterController.SLIDER_VALUE_TEXT)!.GetComponent<TextElement>();
    }

    public static void BuildKeepSceneManager(Scene scene)
    {
        var keep = new GameObject("DebugKeepSceneManager").AddComponent<DebugKeepSceneManager>();
        // The close callback is OnClosed, which stores the switches before it unloads the scene; a
        // plain unload here would lose the edits.
        var (canvas, panel) = DevUi.Panel("DebugKeepSceneCanvas", "DEV_KEEP_SWITCHES", keep.OnClosed, DevUi.SortingOrder + 20);
        keep.transform.SetParent(canvas.transform, false);
        keep._ppsToggle = DevUi.Toggle(panel, "Toggle_Pps", "DEV_OFF_POST_PASS", new Vector2(-400, 320), 620);
        keep._antialiasingToggle = DevUi.Toggle(panel, "Toggle_AntiAlias", "DEV_OFF_ANTIALIAS", new Vector2(-400, 240), 620);
        keep._colorGradingToggle = DevUi.Toggle(panel, "Toggle_ColorGrading", "DEV_OFF_COLOR_GRADING", new Vector2(-400, 160), 620);
        keep._bloomToggle = DevUi.Toggle(panel, "Toggle_Bloom", "DEV_OFF_BLOOM", new Vector2(-400, 80), 620);
        keep._dofToggle = DevUi.Toggle(panel, "Toggle_DoF", "DEV_OFF_DOF", new Vector2(-400, 0), 620);
        keep._fogToggle = DevUi.Toggle(panel, "Toggle_Fog", "DEV_OFF_FOG", new Vector2(-400, -80), 620);
        var samples = Rect("Dropdown_Samples", panel, new Vector2(360, 60), new Vector2(300, 240));
        samples.gameObject.AddComponent<Image>().color = DevUi.FieldColor;
        var dropdown = samples.gameObject.AddComponent<Dropdown>();
        var caption = DevUi.Text(samples, "Label", new Vector2(340, 60), Vector2.Zero, 26);
        caption.color = new Color(0.1f, 0.1f, 0.15f, 1f);
        dropdown.captionText = caption;
        // Each position is an index into DebugKeepSceneManager.Samples, so "x4" at position 2 must
        // meet the value 4 there.
        dropdown.AddOptions(new List<string> { "x1", "x2", "x4", "x8" });
        // Reacts to a choice by the user only. The component's Start sets the stored position
        // without notifying, so opening the panel does not tick the antialiasing toggle.
        dropdown.onValueChanged.AddListener(_ => keep.OnChangeRenderTextureAntiAliasing());
        keep._antialiasingRenderTextureDropDown = dropdown;
    }

    public static void BuildModelSwitcher(Scene scene)
    {
        var switcher = new GameObject("DebugModelSwitcher").AddComponent<DebugModelSwitcher>();
        var (canvas, panel) = DevUi.Panel("DebugModelSwitcherCanvas", "DEV_CHIPS", switcher.Close, DevUi.SortingOrder + 20);
        switcher.transform.SetParent(canvas.transform, false);
        var error = DevUi.Text(panel, "Text_Error", new Vector2(1200, 60), new Vector2(0, 0), 32, TextAlignment.Center);
        DevUi.Caption(error, "DEV_NO_MAP");
        error.gameObject.SetActive(false);
        switcher._errorMesObj = error.gameObject;
        var sort = DevUi.Toggle(panel, "Toggle_Sort", "DEV_SORT_BY_NAME", new Vector2(-560, 360));
        // Changing the sort toggle must rebuild the list, so it needs a listener. The same-name
        // toggle below has none, because OnToggleModel reads its state at each chip click.
        sort.onValueChanged.AddListener(switcher.OnToggleSortObject);
        switcher._toggleSortObject = sort;
        switcher._toggleSwitchSameNameObject = DevUi.Toggle(panel, "Toggle_SameName", "DEV_SAME_NAME", new Vector2(-80, 360));
        var list = DevUi.List(panel, "Chips", new Vector2(1600, 760), new Vector2(0, -70), 4);
        // The template sits inside the list itself, since BuildMapChipList places its copies under
        // the template's parent. DebugModelSwitcher.Start hides it before any row is made.
        var row = Rect("ChipRow", list, new Vector2(1560, 56), Vector2.Zero);
        var item = row.gameObject.AddComponent<DebugModelSwitcherItem>();
        // The toggle gets an empty caption because the chip's name goes into the separate text
        // beside it.
        item._itemToggle = DevUi.Toggle(row, "Toggle", "", new Vector2(-700, 0), 120);
        item._itemText = DevUi.Text(row, "Text", new Vector2(1300, 56), new Vector2(100, 0), 24);
        switcher._itemTemplate = row.gameObject;
    }

    public static void BuildEventTextTester(Scene scene)
    {
        var checker = new GameObject("DebugEventTextTesterController").AddComponent<DebugEventTextTesterController>();
        // No close callback is passed to the frame; the stop button below calls the checker's
        // Close instead.
        var (canvas, panel) = DevUi.Panel("DebugEventTextTesterCanvas", "DEV_TEXT_CHECK", null, DevUi.SortingOrder + 10);
        checker.transform.SetParent(canvas.transform, false);
        DevUi.Button(panel, "Btn_Start", "DEV_START", new Vector2(-640, 380), checker.StartTest);
        DevUi.Button(panel, "Btn_Stop", "DEV_STOP", new Vector2(640, 380), checker.Close, DevUi.CloseColor);
        DevUi.Button(panel, "Btn_SendTest", "DEV_SEND_TEST", new Vector2(-280, 380), checker.SendTestLog);
        checker._statusText = DevUi.Text(panel, "Text_Status", new Vector2(1600, 50), new Vector2(0, 300), 28);
        checker._infoText = DevUi.Text(panel, "Text_Info", new Vector2(1600, 300), new Vector2(0, 100), 28, TextAlignment.TopLeft);
        checker._testCanvas = panel.gameObject;
        var template = Resources.Load<Template>("templates/MessageCanvas");
        // If the template cannot be loaded, the panel is still built and the checker's message
        // canvas is left unassigned.
        if (template != null)
        {
            var messages = global::Lumbra.Engine.Injection.DiContainer.Project.InstantiateTemplate(template);
            // The name is set by hand because objects are looked up by it: the paths in
            // DebugMessageSkip, for one, start with "MessageCanvas(Clone)".
            messages.name = "MessageCanvas(Clone)";
            checker._messageCanvas = messages;
        }
    }

    public static void BuildMapLoadTester(Scene scene)
    {
        var checker = new GameObject("DebugMapLoadTesterController").AddComponent<DebugMapLoadTesterController>();
        var (canvas, panel) = DevUi.Panel("DebugMapLoadTesterCanvas", "DEV_MAP_LOAD_TEST", checker.Close, DevUi.SortingOrder + 10);
        checker.transform.SetParent(canvas.transform, false);
        checker._productSceneData = AssetDatabase.Load<ProductSceneSelectData>(ProductSceneSelectData.Path);
        // The last three numbers are minimum, maximum and starting value: the settle time runs
        // from 0.5 to 5 and starts at 1.5. The passes below run from 1 to 5 and start at 3, the
        // ignored passes from 0 to 4 and start at 1.
        checker._intervalSlider = SliderRow(panel, "Slider_Interval", "DEV_SETTLE_TIME", 300, 0.5f, 5f, 1.5f, checker.OnSliderChanged);
        checker._iterationSlider = SliderRow(panel, "Slider_Iteration", "DEV_PASSES", 200, 1f, 5f, 3f, checker.OnIterationSliderChanged);
        checker._ignoreSlider = SliderRow(panel, "Slider_Ignore", "DEV_IGNORED_PASSES", 100, 0f, 4f, 1f, checker.OnIgnoreSliderChanged);
        DevUi.Button(panel, "Btn_Start", "DEV_START", new Vector2(-400, -60), checker.StartTest);
        DevUi.Button(panel, "Btn_StartNormal", "DEV_START_ONCE", new Vector2(0, -60), checker.StartTestNormal);
        DevUi.Button(panel, "Btn_SendTest", "DEV_SEND_TEST", new Vector2(400, -60), checker.SendTestLog);
        var counter = new GameObject("FPSCounter");
        counter.transform.SetParent(checker.transform, false);
        // Switched off before the counter component is added, so the component is never attached
        // to an active object. The checker receives the object itself and can switch it on.
        counter.SetActive(false);
        counter.AddComponent<UniFPSCounter>();
        checker._fpsCounter = counter;
    }

    /// <summary>
    /// Builds a captioned slider and returns the row object. The Slider component sits on the row,
    /// not on the track, so callers can get it from the returned object, and the value text is a
    /// direct child they can find by name. The callback carries no value, so a handler has to read
    /// the slider itself.
    /// </summary>
    private static GameObject SliderRow(Transform panel, string name, string captionKey, float y, float min, float max, float value, Action changed)
    {
        var row = Rect(name, panel, new Vector2(1200, 70), new Vector2(0, y));
        DevUi.Caption(DevUi.Text(row, "Label", new Vector2(400, 70), new Vector2(-400, 0), 28), captionKey);
        var track = Rect("Track", row, new Vector2(500, 24), new Vector2(100, 0));
        track.gameObject.AddComponent<Image>().color = DevUi.FieldColor;
        var slider = row.gameObject.AddComponent<Slider>();
        // The filled part and the handle show where the value stands.
        var fill = Stretch("Fill", Stretch("Fill Area", track));
        var fillImage = fill.gameObject.AddComponent<Image>();
        fillImage.color = DevUi.ButtonColor;
        // The fill is only a picture; without this it would catch the pointer in place of the
        // track under it.
        fillImage.raycastTarget = false;
        var handle = Rect("Handle", Stretch("Handle Slide Area", track), new Vector2(30, 50), Vector2.Zero);
        handle.gameObject.AddComponent<Image>().color = Color.white;
        slider.fillRect = fill;
        slider.handleRect = handle;
        // The range goes in before the value, so that a start value such as 100 is set against 0
        // to 100 and not against the range the slider had before.
        slider.minValue = min;
        slider.maxValue = max;
        // Set without notifying and before the listener is added, so building a row never calls
        // the callback while the caller is still assigning its fields.
        slider.SetValueWithoutNotify(value);
        slider.onValueChanged.AddListener(_ => changed());
        // Created without a number; whoever owns the slider writes it. The light panel does so in
        // Start and again on every move.
        DevUi.Text(row, DebugMapLoadTesterController.SLIDER_VALUE_TEXT, new Vector2(160, 70), new Vector2(480, 0), 28);
        return row.gameObject;
    }

    public static void BuildDebug(Scene scene)
    {
        EnsureSceneManager();
        var manager = new GameObject("DebugManager").AddComponent<DebugManager>();
        var (canvas, panel) = DevUi.Panel("DebugCanvas", "DEV_MENU_TITLE", manager.Close);
        manager.transform.SetParent(canvas.transform, false);

        // Figure returns only the value text, which DebugManager.Start fills. The four columns are
        // 320 units apart, from -640 to 320.
        manager._buildDateText = Figure(panel, "BuildDate", "DEV_BUILD_DATE", -640);
        manager._memoryUsedText = Figure(panel, "MemoryUsed", "DEV_MEMORY_USED", -320);
        manager._memoryUnusedText = Figure(panel, "MemoryUnused", "DEV_MEMORY_UNUSED", 0);
        manager._memoryTotalText = Figure(panel, "MemoryTotal", "DEV_MEMORY_TOTAL", 320);

        float x = -680;
        DevUi.Button(panel, "Btn_VarManager", "DEV_VAR_TITLE", new Vector2(x, 240), manager.OpenSave);
        DevUi.Button(panel, "Btn_EventTester", "DEV_EVENT_TEST", new Vector2(x, 150), manager.OpenEventTest);
        DevUi.Button(panel, "Btn_Performance", "DEV_PERFORMANCE", new Vector2(x, 60), manager.OpenPerformance);
        // A panel that is not registered gets no button, since loading its scene could not work.
        // The positions are fixed at steps of 90, so a missing button leaves a gap and the others
        // do not move up.
        if (SceneRegistry.Contains(MAP_LOAD_TESTER))
            DevUi.Button(panel, "Btn_MapLoadTester", "DEV_MAP_LOAD_TEST", new Vector2(x, -30), manager.OpenMapLoadTest);
        if (SceneRegistry.Contains(EVENT_TEXT_TESTER))
            DevUi.Button(panel, "Btn_EventTextTester", "DEV_TEXT_CHECK", new Vector2(x, -120), manager.OpenEventTextTest);
        if (SceneRegistry.Contains(KEEP_SCENE_MANAGER))
            DevUi.Button(panel, "Btn_KeepScene", "DEV_KEEP_SWITCHES", new Vector2(x, -210), manager.OpenKeepScene);

        x = -300;
        var speed = canvas.AddComponent<DebugGameSpeed>();
        var speedButton = DevUi.Button(panel, "Btn_GameSpeed", "", new Vector2(x, 240), speed.OnToggleChangeGameSpeed);
        speed._btnSpeedText = speedButton.transform.Find("Text")!.GetComponent<TextElement>();
        // Starts the switch from the speed the game has now. The cast drops fractions and the
        // lower bound is 1: a scale of 2 gives 2, while 0.5 or a paused 0 gives 1.
        speed.ChangeToggleGameSpeed(Math.Max(1, (int)Time.timeScale));
        var flags = canvas.AddComponent<FlagInitializer>();
        DevUi.Button(panel, "Btn_Initialize", "DEV_VAR_INIT", new Vector2(x, 150), flags.Initialize);
        DevUi.Button(panel, "Btn_Save1", "DEV_SAVE_SLOT1", new Vector2(x, 60), () => flags.Save(1));
        DevUi.Button(panel, "Btn_Load1", "DEV_LOAD_SLOT1", new Vector2(x, -30), () => flags.Load(1));
        // The button is created with an empty callback because the component that handles the
        // click sits on the button object and can only be added, and then bound, once that object
        // exists.
        var camera = DevUi.Button(panel, "Btn_TargetCamera", "DEV_CAMERA_FIX", new Vector2(x, -120), () => { });
        var target = camera.gameObject.AddComponent<DebugTargetCamera>();
        camera.onClick.AddListener(target.OnClickTargetCamera);

        // The scene list sits in the menu itself.
        var list = DevUi.List(panel, "SceneList", new Vector2(620, 640), new Vector2(520, -60));
        // The list is switched off while DebugSceneList is added and filled. Its Start builds the
        // rows at once, so the template, both data assets and the switch label have to be assigned
        // before the object becomes active again.
        list.gameObject.SetActive(false);
        // The template goes under the canvas and not into the list, because switching lists
        // destroys all of the list's children and would take the template with them.
        var rowTemplate = SceneRow(canvas.transform);
        var sceneList = list.gameObject.AddComponent<DebugSceneList>();
        sceneList.MapSelectButton = rowTemplate;
        sceneList.DebugSceneData = AssetDatabase.Load<DebugSceneSelectData>(DebugSceneSelectData.Path);
        sceneList.ProductSceneData = AssetDatabase.Load<ProductSceneSelectData>(ProductSceneSelectData.Path);
        // For the same reason the switch button belongs to the panel. It is made after the
        // component because its callback is a method of it.
        var switchButton = DevUi.Button(panel, "Btn_SwitchSceneList", "", new Vector2(520, 320), sceneList.OnSwitchSceneList, width: 300);
        sceneList.SwitchButtonText = switchButton.transform.Find("Text")!.GetComponent<TextElement>();
        list.gameObject.SetActive(true);

        manager._background = panel.gameObject;
    }

    // A figure with its caption above it.
    private static TextElement Figure(Transform panel, string name, string captionKey, float x)
    {
        // The caption is centred at height 395 and the value at 355, which is 40 units lower and
        // leaves the 36 and 44 unit boxes just touching.
        var caption = DevUi.Text(panel, "Caption_" + name, new Vector2(300, 36), new Vector2(x, 395), 22);
        caption.color = new Color(0.65f, 0.7f, 0.8f, 1f);
        DevUi.Caption(caption, captionKey);
        return DevUi.Text(panel, "Text_" + name, new Vector2(300, 44), new Vector2(x, 355), 28);
    }

    private static GameObject SceneRow(Transform parent)
    {
        var row = Rect("SceneRow", parent, new Vector2(600, 64), Vector2.Zero);
        row.gameObject.AddComponent<Image>().color = DevUi.ButtonColor;
        row.gameObject.AddComponent<Button>();
        row.gameObject.AddComponent<DebugSceneListRow>();
        // The child must be called "Text", because DebugSceneList.ShowListData looks for that name
        // to write the scene name.
        var text = Label("Text", row, new Vector2(580, 64), Vector2.Zero, 26);
        text.alignment = TextAlignment.Left;
        // The template stays inactive so that it is not shown as a row; ShowListData activates
        // each copy it makes.
        row.gameObject.SetActive(false);
        return row.gameObject;
    }

    public static void BuildVarManager(Scene scene)
    {
        var vars = new GameObject("DebugVarManager").AddComponent<DebugVarManager>();
        var (canvas, panel) = DevUi.Panel("DebugVarCanvas", "DEV_VAR_TITLE", vars.Close, DevUi.SortingOrder + 10);
        vars.transform.SetParent(canvas.transform, false);
        // CloseItem has to come before the expand call, so that it acts on the list that is open
        // now and not on the rows about to be added. The numbers button keeps the same order.
        DevUi.Button(panel, "Btn_ExpandFlag", "DEV_FLAGS", new Vector2(-680, 340), () => { vars.CloseItem(); vars.ExpandFlag(); });
        DevUi.Button(panel, "Btn_ExpandNumber", "DEV_NUMBERS", new Vector2(-680, 250), () => { vars.CloseItem(); vars.ExpandNumber(); });
        DevUi.Button(panel, "Btn_UnlockAll", "DEV_UNLOCK_ALL", new Vector2(-680, 160), vars.UnlockAllZukan);
        DevUi.Button(panel, "Btn_EventReset", "DEV_EVENT_RESET", new Vector2(-680, 70), vars.EventReset);
        DevUi.Button(panel, "Btn_Initialize", "DEV_VAR_INIT", new Vector2(-680, -20), vars.Initialize);

        var list = DevUi.List(panel, "Rows", new Vector2(1200, 820), new Vector2(200, -40));
        vars._parentNode = list;
        // Both row templates hang under the canvas, outside the list, and are switched off, so
        // they do not show up among the rows.
        var flagRow = Rect("FlagRow", canvas.transform, new Vector2(1160, 60), Vector2.Zero);
        DevUi.Text(flagRow, "Label", new Vector2(800, 60), new Vector2(-180, 0), 26);
        DevUi.Toggle(flagRow, "Toggle", "", new Vector2(480, 0), 120);
        flagRow.gameObject.SetActive(false);
        var intRow = Rect("IntRow", canvas.transform, new Vector2(1160, 60), Vector2.Zero);
        DevUi.Text(intRow, "Label", new Vector2(800, 60), new Vector2(-180, 0), 26);
        // Takes whole numbers only, as the row is the template for number variables; the flag row
        // has a toggle in this place.
        DevUi.Field(intRow, "Input", new Vector2(260, 54), new Vector2(440, 0), InputField.ContentType.IntegerNumber);
        intRow.gameObject.SetActive(false);
        vars._flagNode = flagRow;
        vars._intNode = intRow;
        // Rows go into the inner node that DevUi.List returns. The object to show and hide is two
        // levels above it, and it starts hidden so that no empty list is seen before a kind is
        // chosen.
        vars._background = list.parent!.parent!.gameObject;
        vars._background.SetActive(false);
    }

    public static void BuildPerformance(Scene scene)
    {
        var perf = new GameObject("DebugPerformanceManager").AddComponent<DebugPerformanceManager>();
        var (canvas, panel) = DevUi.Panel("DebugPerformanceCanvas", "DEV_PERFORMANCE", perf.Close, DevUi.SortingOrder + 10);
        perf.transform.SetParent(canvas.transform, false);
        // The caption is left empty because the text changes with the frame-rate limit; the
        // component gets the label to write it.
        var limit = DevUi.Button(panel, "Btn_FpsLimit", "", new Vector2(-500, 300), perf.ToggleFpsLimit, width: 420);
        perf.fpsLimitButtonText = limit.transform.Find("Text")!.GetComponent<TextElement>();
        DevUi.Button(panel, "Btn_Fps", "DEV_FPS_SHOW", new Vector2(-500, 200), perf.ToggleFPS, width: 420);
        // Opened only from here, the light panel and the chip switcher get their buttons only when
        // they are registered, as in the menu.
        if (SceneRegistry.Contains(LIGHT_MANAGER))
            DevUi.Button(panel, "Btn_Light", "DEV_LIGHT", new Vector2(-500, 100), perf.OpenLight, width: 420);
        if (SceneRegistry.Contains(MODEL_SWITCHER))
            DevUi.Button(panel, "Btn_ModelSwitcher", "DEV_CHIPS", new Vector2(-500, 0), perf.OpenModelSwitcher, width: 420);

        // The frame-rate counter lives at the top of the scene, where the switch looks for it.
        var fps = new GameObject("DebugFpsRoot");
        // The name comes from DebugFps, so this object and the code that searches for it share one
        // constant.
        var counter = new GameObject(DebugFps.ObjectName);
        counter.transform.SetParent(fps.transform, false);
        counter.AddComponent<UniFPSCounter>();
        // Starts switched off, so no counter is shown just because the panel was opened.
        counter.SetActive(false);
    }

    public static void BuildEventTester(Scene scene)
    {
        var tester = new GameObject("DebugEventTester").AddComponent<DebugEventTester>();
        var (canvas, panel) = DevUi.Panel("DebugEventTesterCanvas", "DEV_EVENT_TEST", tester.Close, DevUi.SortingOrder + 10);
        tester.transform.SetParent(canvas.transform, false);
        // The text typed here is the id prefix of DebugEventTester. Its field type limits the
        // input to whole numbers, which suits ids that are parsed as integers.
        tester._eventIdInput = DevUi.Field(panel, "Input_EventId", new Vector2(400, 64), new Vector2(-600, 340), InputField.ContentType.IntegerNumber);
        var mode = Rect("Dropdown_Mode", panel, new Vector2(400, 64), new Vector2(-150, 340));
        mode.gameObject.AddComponent<Image>().color = DevUi.FieldColor;
        var dropdown = mode.gameObject.AddComponent<Dropdown>();
        var caption = DevUi.Text(mode, "Label", new Vector2(380, 64), Vector2.Zero, 26);
        caption.color = new Color(0.1f, 0.1f, 0.15f, 1f);
        dropdown.captionText = caption;
        // The texts are localisation keys, which DevDropdownTexts replaces in place without
        // changing the order. Position 1 must stay the flag-only entry, because
        // DebugEventTester.OnClick tests for that number.
        dropdown.AddOptions(new List<string> { "DEV_RUN_EVENT", "DEV_FLAG_ONLY" });
        mode.gameObject.AddComponent<DevDropdownTexts>();
        tester._flagDropdown = dropdown;

        var list = DevUi.List(panel, "Events", new Vector2(1600, 720), new Vector2(0, -80));
        tester._parentNode = list;
        var row = Rect("EventRow", canvas.transform, new Vector2(1560, 60), Vector2.Zero);
        row.gameObject.AddComponent<Image>().color = DevUi.ButtonColor;
        row.gameObject.AddComponent<Button>();
        // The id text has to be created before the name text: UpdateEventList does not look at
        // names but writes the id into the first text it finds in the row and the event name into
        // the second.
        DevUi.Text(row, "Text_Id", new Vector2(220, 60), new Vector2(-650, 0), 26);
        DevUi.Text(row, "Text_Name", new Vector2(1300, 60), new Vector2(120, 0), 26);
        // Stays inactive as the template; UpdateEventList activates each copy after cloning it
        // into the list.
        row.gameObject.SetActive(false);
        tester._buttonNode = row;
        tester._background = panel.gameObject;
    }
}

/// <summary>Localises the options of a developer dropdown whose option texts are keys.</summary>
public sealed class DevDropdownTexts : MonoBehaviour
{
    [global::Lumbra.Engine.Injection.Inject(Optional = true)] internal Quorvel.Lumbra.Common.LocalizeMessageManager? _localizeManager;

    protected override void Start()
    {
        var dropdown = GetComponent<Dropdown>();
        // Without a localisation manager the options simply keep showing their keys.
        if (dropdown == null || _localizeManager == null) return;
        foreach (var option in dropdown.options)
            if (option.text.StartsWith("DEV_", StringComparison.Ordinal)) option.text = _localizeManager.GetSystem(option.text);
        // The option texts were changed in place, so the caption of the selected entry has to be
        // redrawn or it could go on showing the key.
        dropdown.RefreshShownValue();
    }
}
