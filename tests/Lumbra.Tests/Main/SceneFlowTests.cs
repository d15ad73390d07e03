/*
 * Follows the way from one map to another: naming the scene, fading out, the loading screen,
 * opening the map and giving the status back. The target is written to the cache with
 * SetMapTransitionDatas, then GameSceneManager.LoadMain keeps the old status in a static backup,
 * sets Loading and starts the fade. NowLoadingProcess opens the map, passes through WaitToOpen and
 * restores a status through UpdateRestoreGameStatus. An automatic event on the new map changes
 * that outcome, so several tests run one. The title's New Game and Continue buttons enter the same
 * path.
 */
using Lumbra.Engine;
using Lumbra.Engine.Storage;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.Map.Event;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Status = Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MainGameStatus;
using Zone = Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MapZoneType;

namespace Lumbra.Tests.Main;

public sealed class SceneFlowTests : IDisposable
{
    private readonly ShellWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Ids below 100 give "Map_" and ids from 100 give "MainMap_", with the number padded to three
    /// digits: 7 becomes 007, 99 becomes 099, and 1234 is kept whole. The zone is added as its
    /// plain name, even Keep.
    /// </summary>
    [Theory]
    [InlineData(99, Zone.Night, "Map_099_Night")]
    [InlineData(100, Zone.Daytime, "MainMap_100_Daytime")]
    [InlineData(7, Zone.Daytime, "Map_007_Daytime")]
    [InlineData(5, Zone.Evening, "Map_005_Evening")]
    [InlineData(126, Zone.Night, "MainMap_126_Night")]
    [InlineData(1234, Zone.Evening, "MainMap_1234_Evening")]
    [InlineData(3, Zone.Keep, "Map_003_Keep")]
    public void The_map_scene_is_named_from_the_cache_record(int mapId, Zone zone, string expected)
    {
        _w.Cache.CurrentMapId = mapId;
        _w.Cache.TimezoneId = zone;
        Assert.Equal(expected, GameSceneManager.GetLoadMap(_w.Save));
    }

    [Fact]
    public void The_map_scene_is_the_first_whose_name_holds_Map_and_the_active_scene_when_none_does()
    {
        SceneRegistry.Register("Other", _ => { });
        SceneManager.LoadScene("Other");
        _w.Host.Step();
        // Falling back to the active scene is logged, so the message is announced here.
        _w.Log.Expect("Mapシーンが見つかりませんでした");
        Assert.Equal("Other", GameSceneManager.GetMapScene().name);
        Assert.False(GameSceneManager.IsMainScene());

        // Added beside Other, which stays open, so the map has to be found by its name among
        // several scenes.
        SceneManager.LoadScene("MainMap_101_Daytime", LoadSceneMode.Additive);
        _w.Host.RunFrames(2);
        Assert.Equal("MainMap_101_Daytime", GameSceneManager.GetMapScene().name);
        Assert.True(GameSceneManager.IsMainScene());
        // IsScene takes a pattern. "^Main" fits MainMap_101_Daytime, while "^Map_" does not, as
        // "Map_" is not at the start of that name.
        Assert.True(GameSceneManager.IsScene("^Main"));
        Assert.False(GameSceneManager.IsScene("^Map_"));
    }

    [Fact]
    public void LoadMain_fades_into_the_loading_screen_which_opens_the_map_and_restores_the_status()
    {
        // The target must be in the cache before LoadMain, which reads the map and zone from
        // there.
        _w.Save.SetMapTransitionDatas(101, Zone.Daytime, 1, -1);
        _w.Cache.GameStatus = Status.Menu;
        var runner = _w.Runner();
        _w.Host.Step();
        double start = _w.Now;
        GameSceneManager.LoadMain(runner, _w.Save, false);

        Assert.Equal(Status.Loading, _w.Status);
        // The status from before the load is kept here while the cache says Loading.
        Assert.Equal(Status.Menu, GameSceneManager._backupGameStatus);
        var overlay = GameObject.Find("FadeOutCanvas/FadeObject");
        Assert.NotNull(overlay);
        // The high sorting order draws the fade over the other canvases.
        Assert.Equal(9999, GameObject.Find("FadeOutCanvas")!.GetComponent<global::Lumbra.Engine.UI.Canvas>()!.sortingOrder);

        // The loading screen stays held behind the overlay until it is black.
        double loading = _w.RunUntil(() => ShellWorld.IsLoaded("NowLoading"));
        // The fade takes about one second; the margin allows for whole frames.
        Assert.InRange(loading - start, 0.98, 1.1);
        Assert.Null(GameObject.Find("FadeOutCanvas"));
        var process = GameObject.Find("NowLoadingProcess")!.GetComponent<NowLoadingProcess>()!;

        double map = _w.RunUntil(() => ShellWorld.IsLoaded("MainMap_101_Daytime"));
        Assert.True(process.IsMapSceneLaunching);
        Assert.False(ShellWorld.IsLoaded("NowLoading"));
        // The process object outlives its own NowLoading scene, because it still has to open the
        // map and restore the status.
        Assert.NotNull(GameObject.Find("NowLoadingProcess"));
        _w.RunUntil(() => _w.Status == Status.WaitToOpen, 1);

        double restored = _w.RunUntil(() => _w.Status != Status.WaitToOpen);
        Assert.Equal(Status.Playing, _w.Status);
        // The map stays in WaitToOpen until a little over one and a half seconds after its scene
        // is loaded.
        Assert.InRange(restored - map, 1.5, 1.75);
        // The process and its camera are removed just after the status is restored, so one more
        // frame is needed.
        _w.Host.Step();
        Assert.Null(GameObject.Find("NowLoadingProcess"));
        Assert.Null(GameObject.Find(NowLoadingProcess.CAMERA_NAME));
        Assert.True(_w.Log.Contains("[SystemManager] Start saving system"));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void LoadMain_goes_to_the_chapter_interval_while_a_chapter_change_is_pending()
    {
        SceneRegistry.Register("ChapterNext", _ => new GameObject("ChapterNextManager"));
        _w.Cache.ChapterData.IsChapterNext = true;
        _w.Cache.GameStatus = Status.Event;
        // A marker value. LoadMain would overwrite it with Event if it took the normal path, so
        // finding Photo afterwards shows that the chapter path touches neither the backup nor the
        // status.
        GameSceneManager._backupGameStatus = Status.Photo;
        GameSceneManager.LoadMain(_w.Runner(), _w.Save);
        _w.Host.RunFrames(2);
        Assert.True(ShellWorld.IsLoaded("ChapterNext"));
        Assert.Null(GameObject.Find("FadeOutCanvas"));
        Assert.Equal(Status.Event, _w.Status);
        Assert.Equal(Status.Photo, GameSceneManager._backupGameStatus);
    }

    /// <summary>
    /// Event comes back just when the status was Event and an event is still running. The other
    /// rows end in Playing. Restoring Loading or WaitToOpen would leave the player stuck, and Event
    /// without a running event would have nothing to end it.
    /// </summary>
    [Theory]
    [InlineData(Status.Playing, false, Status.Playing)]
    [InlineData(Status.Menu, false, Status.Playing)]
    [InlineData(Status.Photo, true, Status.Playing)]
    [InlineData(Status.Loading, false, Status.Playing)]
    [InlineData(Status.WaitToOpen, false, Status.Playing)]
    [InlineData(Status.Event, true, Status.Event)]
    [InlineData(Status.Event, false, Status.Playing)]
    public void The_end_of_a_load_restores_the_status_from_before_it(Status before, bool eventRunning, Status expected)
    {
        GameSceneManager._backupGameStatus = before;
        _w.Cache.GameStatus = Status.WaitToOpen;
        // -1 stands for no running event, and 100 is any valid id.
        _w.Executor.RunningEventID = eventRunning ? 100 : -1;
        GameSceneManager.UpdateRestoreGameStatus(_w.Save, _w.Executor);
        Assert.Equal(expected, _w.Status);
    }

    /// <summary>
    /// Registers a map scene with an object tagged for automatic events and a GameManager to start
    /// it. The name has to be the one GetLoadMap builds, such as Map_090_Night for map 90 at night.
    /// </summary>
    private static void AutoEventMap(string name, int eventId) => SceneRegistry.Register(name, _ =>
    {
        var go = new GameObject("AutoEvent") { tag = GameManager.EVENT_AUTO_TAG };
        go.AddComponent<AutoScenarioEventConfig>().EventID = eventId;
        new GameObject("GameManager").AddComponent<GameManager>();
    });

    [Fact]
    public void A_map_that_starts_an_automatic_event_ends_its_load_in_Event_while_the_event_runs()
    {
        AutoEventMap("Map_090_Night", 100);
        _w.Save.SetMapTransitionDatas(90, Zone.Night, 1, -1);
        _w.Cache.GameStatus = Status.Playing;
        GameSceneManager.LoadMain(_w.Runner(), _w.Save);
        _w.RunUntil(() => ShellWorld.IsLoaded("Map_090_Night"));
        _w.Host.Step();
        // The event starts as soon as the map is up, while the loading process is still at work.
        Assert.Equal(100, _w.Executor.RunningEventID);
        // The backup held Playing when the load began. Starting the event changes it to Event, and
        // so the end of the load does not hand control to the player in the middle of the event.
        Assert.Equal(Status.Event, GameSceneManager._backupGameStatus);
        _w.RunUntil(() => GameObject.Find("NowLoadingProcess") == null);
        Assert.Equal(Status.Event, _w.Status);
    }

    [Fact]
    public void A_map_entered_while_an_event_runs_starts_no_automatic_event()
    {
        AutoEventMap("Map_091_Night", 100);
        // An event that changes the map itself is still running when the new map opens. Its id
        // must survive, so event 100 of the new map may not take its place.
        _w.Executor.RunningEventID = 500;
        _w.Save.SetMapTransitionDatas(91, Zone.Night, 1, -1);
        _w.Cache.GameStatus = Status.Event;
        GameSceneManager.LoadMain(_w.Runner(), _w.Save);
        _w.RunUntil(() => ShellWorld.IsLoaded("Map_091_Night"));
        _w.Host.Step();
        Assert.Equal(500, _w.Executor.RunningEventID);
        _w.RunUntil(() => GameObject.Find("NowLoadingProcess") == null);
        Assert.Equal(Status.Event, _w.Status);
    }

    [Fact]
    public void With_automatic_events_switched_off_the_map_opens_in_WaitToOpen_then_Playing()
    {
        // The switch is static, so it reaches the GameManager that the scene creates later.
        GameManager._isEnableAutoEvent = false;
        AutoEventMap("Map_092_Night", 100);
        _w.Save.SetMapTransitionDatas(92, Zone.Night, 1, -1);
        _w.Cache.GameStatus = Status.Playing;
        GameSceneManager.LoadMain(_w.Runner(), _w.Save);
        _w.RunUntil(() => _w.Status == Status.WaitToOpen);
        // With no event started, the backup stays at Playing and the load ends there.
        Assert.Equal(-1, _w.Executor.RunningEventID);
        _w.RunUntil(() => GameObject.Find("NowLoadingProcess") == null);
        Assert.Equal(Status.Playing, _w.Status);
    }

    [Fact]
    public void New_game_starts_at_map_126_at_night_through_the_loading_screen()
    {
        SceneManager.LoadScene(ShellScenes.TITLE_SCENE_NAME);
        _w.Host.RunFrames(3);
        // Set as if left over from an earlier game, so the check below shows that New Game clears
        // it.
        _w.Save.MainData.SetFlagByID(10, true);
        // The photo button's hint played in the last game; a new game may show it again.
        typeof(global::Quorvel.Lumbra.UI.Hud.LauncherPhotoMode)
            .GetProperty("_isHaveAnimate", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .SetValue(null, true);
        GameObject.Find("Canvas/NewGameButton")!.GetComponent<GameContinue>()!.OnContinue();
        Assert.False(global::Quorvel.Lumbra.UI.Hud.LauncherPhotoMode.IsHaveAnimate);
        Assert.Equal(126, _w.Cache.CurrentMapId);
        Assert.Equal(Zone.Night, _w.Cache.TimezoneId);
        Assert.Equal(1, _w.Cache.MapPointId);
        // The second argument is the value for a missing flag, so both a cleared and a removed
        // flag pass.
        Assert.False(_w.Save.MainData.GetFlag(10, false));
        Assert.Equal(Status.Loading, _w.Status);
        _w.RunUntil(() => ShellWorld.IsLoaded("NowLoading"));
        Assert.Equal("MainMap_126_Night", GameSceneManager.GetLoadMap(_w.Save));
    }

    [Fact]
    public void A_new_game_reaches_the_first_map_and_its_opening_event_runs()
    {
        SceneManager.LoadScene(ShellScenes.TITLE_SCENE_NAME);
        _w.Host.RunFrames(3);
        GameObject.Find("Canvas/NewGameButton")!.GetComponent<GameContinue>()!.OnContinue();
        _w.RunUntil(() => ShellWorld.IsLoaded("MainMap_126_Night"));
        // The map's own automatic event starts during the load. Its id is 100, and the status is
        // then Event and not Playing.
        _w.RunUntil(() => _w.Executor.RunningEventID == 100);
        Assert.Equal(Status.Event, _w.Status);
        Assert.NotNull(GameObject.Find("player"));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Continue_loads_the_auto_save_and_without_one_stays_on_the_title()
    {
        SceneManager.LoadScene(ShellScenes.TITLE_SCENE_NAME);
        _w.Host.RunFrames(3);
        var button = GameObject.Find("Canvas/Buttons/ContinueButton")!.GetComponent<GameContinue>()!;
        // Set to a known value, so the check after the refused Continue can show that no load was
        // begun.
        _w.Cache.GameStatus = Status.Playing;
        button.OnContinue();
        Assert.True(_w.Log.Contains("no auto save"));
        Assert.Equal(Status.Playing, _w.Status);

        _w.Save.SetMapTransitionDatas(101, Zone.Evening, 1, -1);
        Assert.True(_w.Save.AutoSave());
        // Moves the cache away from what was saved, so map 101 in the evening can come from
        // nowhere but the stored auto save.
        _w.Save.SetMapTransitionDatas(126, Zone.Night, 1, -1);
        button.OnContinue();
        Assert.True(_w.Log.Contains("Load auto save"));
        Assert.Equal(101, _w.Cache.CurrentMapId);
        Assert.Equal(Zone.Evening, _w.Cache.TimezoneId);
        Assert.Equal(Status.Loading, _w.Status);
    }

    /// <summary>
    /// The event name follows the option, with Normal reported as quality_medium.
    /// </summary>
    [Theory]
    [InlineData(PerformanceEntity.GraphicOptionType.Low, "quality_low")]
    [InlineData(PerformanceEntity.GraphicOptionType.High, "quality_high")]
    [InlineData(PerformanceEntity.GraphicOptionType.Normal, "quality_medium")]
    public void A_changed_graphics_option_is_reported_once(PerformanceEntity.GraphicOptionType option, string eventName)
    {
        var system = _w.Project.Resolve<ISystemManager>();
        system.PerformanceData.GraphicOption = option;
        var go = new GameObject("Start");
        var start = go.AddComponent<GameContinue>();
        _w.Project.Inject(start);
        start.SendAnalyticsEventLog();
        // The second call finds nothing changed and sends nothing. The reported option is kept in
        // AnalyticsData.
        start.SendAnalyticsEventLog();
        Assert.Equal(1, _w.Log.Entries.Count(e => e.message.EndsWith("name=" + eventName, StringComparison.Ordinal)));
        Assert.Equal(option, system.AnalyticsData.GraphicOption);
    }
}
