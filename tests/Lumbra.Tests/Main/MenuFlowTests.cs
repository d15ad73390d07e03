/*
 * Tests the two parts that decide who has control while a menu is up: the scene loader pair
 * LoadScene and UnloadScene, and the BackKeyManager. The menu tests build a small map with
 * stand-alone scenes, open menus over it and follow the game status and the map camera. A menu
 * opens from Playing, sets Menu, and the last one to close gives Playing back. The back key tests
 * register actions under sort orders and check which one runs for a given status.
 */
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.UI;
using Status = Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MainGameStatus;

namespace Lumbra.Tests.Main;

public sealed class MenuFlowTests : IDisposable
{
    private readonly ShellWorld _w = new();
    private readonly LoadScene _load;
    private readonly UnloadScene _unload;
    private readonly Camera _camera;

    /// <summary>
    /// Leaves each test with a map in Playing: the map scene replaces whatever was open, and the
    /// template and display are added to it. The frames must run before the lookups, since the
    /// objects exist once their scenes are loaded.
    /// </summary>
    public MenuFlowTests()
    {
        // A map as the menus see it: its scene, the template scene with the camera, and the display.
        ShellWorld.RegisterMenuMap();
        // The camera lives in the template scene and not in the map scene, and carries the
        // MainCamera tag. The tests watch its enabled flag.
        SceneRegistry.Register("MainMapTemplate", _ => new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>());
        SceneRegistry.Register("Main", _ => new GameObject("CanvasUIManager"));
        foreach (var menu in new[] { "Option", "Save", "Hint", "Dialog" })
        {
            string name = menu;
            // The builder runs later, when the scene is loaded, so it captures the name belonging
            // to this pass of the loop.
            SceneRegistry.Register(name, _ => new GameObject(name + "Menu"));
        }
        SceneManager.LoadScene(ShellWorld.MenuMapScene);
        SceneManager.LoadScene("MainMapTemplate", LoadSceneMode.Additive);
        SceneManager.LoadScene("Main", LoadSceneMode.Additive);
        _w.Host.RunFrames(2);
        var sm = GameObject.Find("SceneManager")!;
        _load = sm.GetComponent<LoadScene>()!;
        _unload = sm.GetComponent<UnloadScene>()!;
        _camera = GameObject.Find("Main Camera")!.GetComponent<Camera>()!;
        _w.Cache.GameStatus = Status.Playing;
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Menu is among the refused statuses, so a second ordinary menu cannot be opened over the
    /// first. Dialogs over a menu go through AddMenuSceneIgnoreStatus.
    /// </summary>
    [Theory]
    [InlineData(Status.Event)]
    [InlineData(Status.Loading)]
    [InlineData(Status.Menu)]
    [InlineData(Status.Photo)]
    public void A_menu_is_refused_outside_Playing(Status status)
    {
        _w.Cache.GameStatus = status;
        _load.AddMenuScene("Option");
        // Gives a wrongly accepted menu the same time to load as the accepted ones get in the
        // tests below.
        _w.Host.RunSeconds(0.3);
        Assert.False(ShellWorld.IsLoaded("Option"));
        Assert.Equal(status, _w.Status);
        Assert.True(_camera.enabled);
    }

    [Fact]
    public void A_menu_sets_Menu_turns_the_map_camera_off_and_the_last_to_close_gives_back_Playing()
    {
        _load.AddMenuScene("Option");
        // The status changes inside the call, before any frame runs. The scene and the camera
        // follow during the next frames.
        Assert.Equal(Status.Menu, _w.Status);
        _w.Host.RunSeconds(0.3);
        Assert.True(ShellWorld.IsLoaded("Option"));
        Assert.False(_camera.enabled);

        // A dialog over the menu: closing the dialog keeps the menu's status and camera.
        _load.AddMenuSceneIgnoreStatus("Dialog", true);
        _w.Host.RunSeconds(0.3);
        Assert.True(ShellWorld.IsLoaded("Dialog"));
        _unload.UnloadMenu("Dialog");
        _w.Host.Step();
        Assert.Equal(Status.Menu, _w.Status);
        Assert.False(_camera.enabled);

        _unload.UnloadMenu("Option");
        _w.Host.Step();
        Assert.False(ShellWorld.IsLoaded("Option"));
        // With no menu left over the map, closing gives back both things the opening took: the
        // status and the camera.
        Assert.Equal(Status.Playing, _w.Status);
        Assert.True(_camera.enabled);
    }

    /// <summary>
    /// Hint sets the Menu status like the other menus but does not switch the camera off, so the
    /// map stays visible behind it.
    /// </summary>
    [Fact]
    public void The_hint_menu_leaves_the_map_camera_on()
    {
        _load.AddMenuScene("Hint");
        _w.Host.RunSeconds(0.5);
        Assert.True(ShellWorld.IsLoaded("Hint"));
        Assert.Equal(Status.Menu, _w.Status);
        Assert.True(_camera.enabled);
    }

    [Fact]
    public void A_menu_opened_ignoring_the_status_keeps_it()
    {
        // Event would make AddMenuScene refuse. The ignoring call opens the scene anyway and
        // leaves the status as it was.
        _w.Cache.GameStatus = Status.Event;
        _load.AddMenuSceneIgnoreStatus("Save", true);
        _w.Host.RunSeconds(0.3);
        Assert.True(ShellWorld.IsLoaded("Save"));
        Assert.Equal(Status.Event, _w.Status);
    }

    [Fact]
    public void Closing_a_menu_with_no_map_display_only_unloads_it()
    {
        // This load is not additive, so it removes the map, the template and the display set up by
        // the constructor. Without them, closing the menu must leave the status at Menu.
        SceneManager.LoadScene("Save");
        _w.Host.Step();
        _w.Cache.GameStatus = Status.Menu;
        _unload.UnloadMenu("Save");
        _w.Host.Step();
        Assert.False(ShellWorld.IsLoaded("Save"));
        Assert.Equal(Status.Menu, _w.Status);
    }

    [Fact]
    public void The_message_log_opens_with_one_localised_text()
    {
        SceneRegistry.Register("MessageLogs", _ => new GameObject("MessageLogList"));
        _load.AddLoadLogs("DIALOG_COIN_FOUND");
        _w.Host.RunFrames(2);
        Assert.True(ShellWorld.IsLoaded("MessageLogs"));
        // The key is handed over through a static property, where the log scene can read it once
        // it is loaded.
        Assert.Equal("DIALOG_COIN_FOUND", Quorvel.Lumbra.MessageLog.MessageLogList.LocalizeSystemKey);
        _load.AddLoadLogs("");
        Assert.True(_w.Log.Contains("no localizeKey"));
    }

    [Fact]
    public void An_empty_menu_name_is_logged_and_ignored()
    {
        // Counted before the call, to show that the empty name adds no scene.
        int scenes = SceneManager.sceneCount;
        _load.AddMenuScene("");
        Assert.True(_w.Log.Contains("no sceneName"));
        Assert.Equal(Status.Playing, _w.Status);
        Assert.Equal(scenes, SceneManager.sceneCount);
    }
}

/// <summary>
/// Covers the rule for the back key: the entry with the highest sort order is the one considered,
/// and nothing below it gets a turn. The last argument of RegisterEvent ties an entry to the
/// Playing status when true. Entries registered with false run in other statuses too.
/// </summary>
public sealed class BackKeyManagerTests : IDisposable
{
    private readonly ShellWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Order 10 beats order 0 in both rows. In Playing the lower entry would be allowed to run as
    /// well, so that row shows that one press runs one action.
    /// </summary>
    [Theory]
    [InlineData(Status.Playing, "menu")]
    [InlineData(Status.Event, "menu")]
    public void Only_the_topmost_action_runs(Status status, string expected)
    {
        var keys = _w.Project.Resolve<BackKeyManager>();
        var ran = new List<string>();
        Assert.True(keys.RegisterEvent(0, Action(() => ran.Add("hud")), true));
        Assert.True(keys.RegisterEvent(10, Action(() => ran.Add("menu")), false));
        _w.Cache.GameStatus = status;
        keys.OnPushBackKey();
        Assert.Equal(new[] { expected }, ran);
    }

    [Theory]
    [InlineData(Status.Playing, 1)]
    [InlineData(Status.Menu, 0)]
    [InlineData(Status.Event, 0)]
    public void The_display_answers_alone_only_while_Playing(Status status, int runs)
    {
        var keys = _w.Project.Resolve<BackKeyManager>();
        int ran = 0;
        keys.RegisterEvent(0, Action(() => ran++), true);
        _w.Cache.GameStatus = status;
        // Goes through simulated key input instead of calling OnPushBackKey, so the polling of the
        // key is tested too. The extra frames after the release would reveal a press counted
        // twice.
        InputSim.KeyDown(KeyCode.Escape);
        _w.Host.Step();
        InputSim.KeyUp(KeyCode.Escape);
        _w.Host.RunFrames(2);
        Assert.Equal(runs, ran);
    }

    [Fact]
    public void A_top_entry_skipped_by_the_status_rule_lets_no_lower_one_run()
    {
        var keys = _w.Project.Resolve<BackKeyManager>();
        var ran = new List<string>();
        // The order 20 entry is on top but tied to Playing, so in Menu it does not run. The order
        // 10 entry would be allowed in Menu, yet it stays silent because it is not the topmost.
        keys.RegisterEvent(20, Action(() => ran.Add("hud")), true);
        keys.RegisterEvent(10, Action(() => ran.Add("menu")), false);
        _w.Cache.GameStatus = Status.Menu;
        keys.OnPushBackKey();
        Assert.Empty(ran);
    }

    [Fact]
    public void A_taken_sort_order_is_refused_and_leaves_the_first_entry()
    {
        var keys = _w.Project.Resolve<BackKeyManager>();
        var ran = new List<string>();
        keys.RegisterEvent(5, Action(() => ran.Add("first")), false);
        // Sort orders are unique: a second entry at 5 returns false and does not replace the
        // first.
        Assert.False(keys.RegisterEvent(5, Action(() => ran.Add("second")), false));
        keys.OnPushBackKey();
        Assert.Equal(new[] { "first" }, ran);
    }

    /// <summary>
    /// Wraps a plain delegate in the event type that RegisterEvent takes.
    /// </summary>
    private static UIEvent Action(Action a)
    {
        var e = new UIEvent();
        e.AddListener(a);
        return e;
    }
}
