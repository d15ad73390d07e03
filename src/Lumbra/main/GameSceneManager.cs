using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Scenario.Event;

namespace Quorvel.Lumbra.Main;

/// <summary>
/// The road into a map and the queries over the loaded scenes. Every caller first writes the target
/// into the cache record, then calls <see cref="LoadMain"/>.
/// </summary>
public static class GameSceneManager
{
    public const string MAP_HEADER_NAME = "MainMap";
    public const string DEBUG_MAP_HEADER_NAME = "Map";
    public const float FADE_OUT_TIME = 1.0f;
    public const string NOW_LOADING_SCENE_NAME = "NowLoading";
    public const string CHAPTER_NEXT_SCENE_NAME = "ChapterNext";
    public const string FADE_OUT_CANVAS_NAME = "FadeOutCanvas";
    public const string FADE_OBJECT_NAME = "FadeObject";
    public const int FADE_OUT_SORTING_ORDER = 9999;

    // What the road into a map remembers belongs to one engine: a fresh engine context starts afresh.
    private sealed class State
    {
        public GameCacheEntity.MainGameStatus backupGameStatus = GameCacheEntity.MainGameStatus.Playing;
        public MapEntry? currentMap;
    }

    private static State S => EngineContext.Current.Local<State>();

    /// <summary>The status to restore when a map load ends.</summary>
    public static GameCacheEntity.MainGameStatus _backupGameStatus { get => S.backupGameStatus; set => S.backupGameStatus = value; }

    public const string TITLE_SCENE_NAME = "Title";
    public const string MAP_LOAD_ERROR_TITLE = "COM_DIALOG_ERROR_TITLE";
    public const string MAP_LOAD_ERROR_DETAIL = "DIALOG_MAP_LOAD_ERROR_DETAIL";

    /// <summary>Where the map now shown was entered: what a refused map change puts back into the cache record.</summary>
    private static MapEntry? s_currentMap { get => S.currentMap; set => S.currentMap = value; }

    private readonly record struct MapEntry(int MapId, GameCacheEntity.MapZoneType Zone, int PointId, int Angle, bool IsReplacePlayer);

    /// <summary>Back to the state of a fresh game (tests call it too).</summary>
    public static void ResetStatics()
    {
        _backupGameStatus = GameCacheEntity.MainGameStatus.Playing;
        s_currentMap = null;
    }

    /// <summary>Called by the map scene as it starts: the cache record's target is now the map shown.</summary>
    public static void NoteMapStarted(ISaveManager saveManager)
    {
        var c = saveManager.CacheData;
        s_currentMap = new MapEntry(c.CurrentMapId, c.TimezoneId, c.MapPointId, c.PlayerAngle, c.IsReplacePlayer);
    }

    /// <summary>Whether the map and zone have a scene in this build.</summary>
    public static bool HasMapScene(int mapId, GameCacheEntity.MapZoneType zone) =>
        SceneRegistry.Contains(GetMapSceneName(mapId, zone));

    /// <summary>
    /// A map change whose target has no scene: one error naming map and zone, the cache record's
    /// target put back to the map the player is on, and an OK dialog telling the player. The player
    /// stays where they stood; with no map shown (title, chapter interval) the game goes to the title.
    /// Nothing is saved.
    /// </summary>
    private static void RefuseMissingMap(ISaveManager saveManager)
    {
        var cache = saveManager.CacheData;
        Debug.LogError($"[GameSceneManager] Map {cache.CurrentMapId} has no scene for the {ZoneName(cache.TimezoneId)} zone "
            + $"(\"{GetLoadMap(saveManager)}\"); the map change is cancelled.");
        if (s_currentMap is { } here && IsScene("^" + Regex.Escape(GetMapSceneName(here.MapId, here.Zone)) + "$"))
        {
            cache.CurrentMapId = here.MapId;
            cache.TimezoneId = here.Zone;
            cache.MapPointId = here.PointId;
            cache.PlayerAngle = here.Angle;
            cache.IsReplacePlayer = here.IsReplacePlayer;
            ShowMapLoadError();
            return;
        }
        // Nowhere to stay: the title, with the message over it.
        SceneManager.sceneLoaded += ShowErrorOnTitle;
        SceneManager.LoadScene(TITLE_SCENE_NAME, LoadSceneMode.Single);
    }

    private static void ShowErrorOnTitle(Scene scene, LoadSceneMode mode)
    {
        if (scene.name != TITLE_SCENE_NAME) return;
        SceneManager.sceneLoaded -= ShowErrorOnTitle;
        ShowMapLoadError();
    }

    private static void ShowMapLoadError()
    {
        var localize = global::Lumbra.Engine.Injection.DiContainer.Project.TryResolve<global::Quorvel.Lumbra.Common.LocalizeMessageManager>();
        string title = localize?.GetSystem(MAP_LOAD_ERROR_TITLE) ?? MAP_LOAD_ERROR_TITLE;
        string detail = localize?.GetSystem(MAP_LOAD_ERROR_DETAIL) ?? MAP_LOAD_ERROR_DETAIL;
        global::Quorvel.Lumbra.UI.DialogManager.SetDialog(title, detail, global::Quorvel.Lumbra.UI.DialogManager.DialogType.OK, isBackKey: true);
    }

    /// <summary>Goes to the map held in the cache record, or to the chapter interval while a chapter change is pending.</summary>
    /// <param name="isFade">kept for callers; it changes nothing.</param>
    /// <returns>false when the target map has no scene: the change is refused and nothing moves.</returns>
    public static bool LoadMain(MonoBehaviour behaviour, ISaveManager saveManager, bool isFade = false)
    {
        var cache = saveManager.CacheData;
        if (cache.ChapterData.IsChapterNext)
        {
            SceneManager.LoadScene(CHAPTER_NEXT_SCENE_NAME, LoadSceneMode.Single);
            return true;
        }
        // The loading screen would wait for that map for ever.
        if (!HasMapScene(cache.CurrentMapId, cache.TimezoneId))
        {
            RefuseMissingMap(saveManager);
            return false;
        }
        _backupGameStatus = cache.GameStatus;
        cache.GameStatus = GameCacheEntity.MainGameStatus.Loading;
        behaviour.StartCoroutine(FadeOutScene(NOW_LOADING_SCENE_NAME));
        return true;
    }

    /// <summary>The loading screen's guard: a map without a scene goes to the title with the message.</summary>
    internal static bool RefuseIfMissing(ISaveManager saveManager)
    {
        var cache = saveManager.CacheData;
        if (HasMapScene(cache.CurrentMapId, cache.TimezoneId)) return false;
        s_currentMap = null;
        cache.GameStatus = _backupGameStatus;
        RefuseMissingMap(saveManager);
        return true;
    }

    public static void LoadMap(MonoBehaviour behaviour, ISaveManager saveManager) =>
        behaviour.StartCoroutine(AddScene(behaviour, GetLoadMap(saveManager), saveManager));

    /// <summary>"Map_005_Evening" below map 100, "MainMap_126_Night" from 100.</summary>
    public static string GetLoadMap(ISaveManager saveManager) =>
        GetMapSceneName(saveManager.CacheData.CurrentMapId, saveManager.CacheData.TimezoneId);

    public static string GetMapSceneName(int mapId, GameCacheEntity.MapZoneType zone) =>
        (mapId < 100 ? DEBUG_MAP_HEADER_NAME : MAP_HEADER_NAME) + "_"
        + mapId.ToString("000", CultureInfo.InvariantCulture) + "_" + ZoneName(zone);

    private static string ZoneName(GameCacheEntity.MapZoneType zone) => zone switch
    {
        GameCacheEntity.MapZoneType.Daytime => "Daytime",
        GameCacheEntity.MapZoneType.Evening => "Evening",
        GameCacheEntity.MapZoneType.Night => "Night",
        GameCacheEntity.MapZoneType.Keep => "Keep",
        _ => ((int)zone).ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>The first loaded scene whose name contains "Map_"; the active scene when none does.</summary>
    public static Scene GetMapScene()
    {
        for (int i = 0; i < SceneManager.sceneCount; i++)
        {
            var s = SceneManager.GetSceneAt(i);
            if (s.isLoaded && s.name.Contains("Map_", StringComparison.Ordinal)) return s;
        }
        Debug.LogError("Mapシーンが見つかりませんでした");
        return SceneManager.GetActiveScene();
    }

    /// <summary>Whether a loaded scene's name matches the pattern (a plain name matches as a substring).</summary>
    public static bool IsScene(string targetSceneName)
    {
        for (int i = 0; i < SceneManager.sceneCount; i++)
        {
            var s = SceneManager.GetSceneAt(i);
            if (s.isLoaded && Regex.IsMatch(s.name, targetSceneName, RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(100)))
                return true;
        }
        return false;
    }

    /// <summary>True with the heads-up display "Main", a "MainMap" scene or "MainMapTemplate" loaded.</summary>
    public static bool IsMainScene() => IsScene("Main");

    /// <summary>Called when the loading screen goes: the status from before the load, Playing unless an event really runs.</summary>
    public static void UpdateRestoreGameStatus(ISaveManager saveManager, IEventExecutor? eventExecuter)
    {
        var cache = saveManager.CacheData;
        cache.GameStatus = _backupGameStatus;
        var s = cache.GameStatus;
        bool running = eventExecuter != null && eventExecuter.RunningEventID != -1;
        if ((s != GameCacheEntity.MainGameStatus.Playing && s != GameCacheEntity.MainGameStatus.Event)
            || (s == GameCacheEntity.MainGameStatus.Event && !running))
            cache.GameStatus = GameCacheEntity.MainGameStatus.Playing;
    }

    /// <summary>The black overlay of a map load: fades in over <see cref="FADE_OUT_TIME"/> and swallows touches meanwhile.</summary>
    public static Image ShowFadeOut()
    {
        var canvasGo = new GameObject(FADE_OUT_CANVAS_NAME);
        canvasGo.AddComponent<RectTransform>();
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.renderMode = global::Lumbra.Engine.UI.RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = FADE_OUT_SORTING_ORDER;

        var fadeGo = new GameObject(FADE_OBJECT_NAME);
        var rt = fadeGo.AddComponent<RectTransform>();
        rt.SetParent(canvasGo.transform, false);
        rt.sizeDelta = new System.Numerics.Vector2(Screen.width, Screen.height);
        rt.anchoredPosition = System.Numerics.Vector2.Zero;
        rt.localScale = System.Numerics.Vector3.One;
        rt.SetSiblingIndex(999);
        var image = fadeGo.AddComponent<Image>();
        image.color = Color.black;
        image.raycastTarget = true;
        var fade = fadeGo.AddComponent<AlphaFade>();
        fade.Begin(0f, 1f, FADE_OUT_TIME);
        return image;
    }

    /// <summary>Loads the scene as the only scene behind the fade-out overlay; it activates once the overlay is black.</summary>
    public static IEnumerator FadeOutScene(string sceneName)
    {
        var op = SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Single);
        op.allowSceneActivation = false;
        var image = ShowFadeOut();
        while (true)
        {
            if (op.isDone || image == null || image.canvasRenderer.GetAlpha() == 1f)
            {
                op.allowSceneActivation = true;
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Loads the scene as the only scene, letting it activate once the load reaches 0.9.</summary>
    public static IEnumerator AddScene(MonoBehaviour behaviour, string sceneName, ISaveManager saveManager)
    {
        var op = SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Single);
        op.allowSceneActivation = false;
        while (!(op.isDone || op.progress >= 0.9f)) yield return null;
        op.allowSceneActivation = true;
    }

    /// <summary>Loads the scene as the only scene and waits until it is there (no caller in the game).</summary>
    public static IEnumerator LoadScene(string sceneName)
    {
        var op = SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Single);
        while (!op.isDone) yield return null;
    }
}

/// <summary>The executor's and the gateways' scene flow through the shell: maps through the loading screen.</summary>
public sealed class GameSceneFlow : IEventSceneFlow
{
    private readonly ISaveManager _saveManager;
    private readonly Func<MonoBehaviour?> _runner;

    /// <param name="runner">The component that carries the fade routine; the executor, which lives for the run.</param>
    public GameSceneFlow(ISaveManager saveManager, Func<MonoBehaviour?> runner)
    {
        _saveManager = saveManager;
        _runner = runner;
    }

    public void LoadSingleScene(string sceneName) => SceneManager.LoadScene(sceneName, LoadSceneMode.Single);

    public void LoadMain()
    {
        var runner = _runner();
        if (runner == null)
        {
            Debug.LogError("[GameSceneManager] No component to carry the map load; the map is not loaded.");
            return;
        }
        GameSceneManager.LoadMain(runner, _saveManager);
    }
}
