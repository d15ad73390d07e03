/*
 * Builds the small world the scenario tests play in: a headless engine, one executor, real save
 * data and tables, and services that write down their calls. Tests add rows through AddEvent,
 * start them on Exec and advance time with Step. They then read save data, recorders and log
 * entries through the short properties. Static state of the engine and the executor is reset on
 * construction and again on disposal, so one test does not see what another left behind.
 */
using Lumbra.Engine;
using Quorvel.Lumbra.Datas.Event;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Scenario.Event;
using Quorvel;

namespace Quorvel.Lumbra.Tests.Scenario;

/// <summary>An executor on the headless host with recording stand-ins for the services it calls.</summary>
internal sealed class ExecutorWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly EventExecutor Exec;
    /// <summary>
    /// These objects are made by field initialisers and so exist before the constructor body resets
    /// the engine; the host, the log and the executor are created after the reset.
    /// </summary>
    public readonly SaveManager Save = new();
    public readonly RecordingSound Sound = new();
    public readonly RecordingAnalytics Analytics = new();
    public readonly NullEventMapManager Map = new();
    public readonly EventManager Events = new();
    public readonly ScenarioManager Store = new();
    public readonly RecordingSceneFlow Scenes = new();
    public readonly LogCapture Log;

    public ExecutorWorld()
    {
        EngineHost.Reset();
        EventExecutor.ResetStatics();
        // Opened before the host and the executor exist, so that messages they write while
        // starting up are captured too.
        Log = new LogCapture();
        Host = new HeadlessHost();
        var go = new GameObject("EventExecutor(Clone)");
        Exec = go.AddComponent<EventExecutor>();
        // The services are assigned to the fields directly, without a container, and must be in
        // place before the first Step.
        Exec._saveManager = Save;
        Exec._soundManager = Sound;
        Exec._analyticsManager = Analytics;
        Exec._eventMapManager = Map;
        Exec._eventManager = Events;
        Exec._scenarioManager = Store;
        Exec._sceneFlow = Scenes;
        // Playing is the status an event normally returns to, so the tests can tell a finished
        // event from one that is still running.
        Save.CacheData.GameStatus = GameCacheEntity.MainGameStatus.Playing;
    }

    public MainEntity Main => Save.MainData;

    public List<string> LoadedScenes => Scenes.Loaded;

    public GameCacheEntity.MainGameStatus Status => Save.CacheData.GameStatus;

    public List<string> Errors => Log.Entries.Where(e => e.IsError).Select(e => e.message).ToList();

    /// <summary>
    /// Saves are counted by the start of their log message. The prefix has to follow the wording in
    /// SaveManager; otherwise the count stays 0 and tests that expect no save would pass for the
    /// wrong reason.
    /// </summary>
    public int AutoSaveCount => Log.Entries.Count(e => e.message.StartsWith("[SaveManager] Auto save", StringComparison.Ordinal));

    /// <summary>Adds an event row and its scenario (same id) to the tables.</summary>
    public EventData AddEvent(int id, params ScenarioBaseData[] commands) =>
        AddEvent(Build.Event(id), commands);

    /// <summary>
    /// Appends to both tables under the row's id, without looking for duplicates. Calling it with
    /// no commands still registers an empty scenario, so a test that wants a row without a scenario
    /// must add to Events itself.
    /// </summary>
    public EventData AddEvent(EventData row, params ScenarioBaseData[] commands)
    {
        Events._eventList.Add(row);
        Store._scenarioList.Add(Build.Scenario(row.Id, commands));
        return row;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step();
    }

    public void Dispose()
    {
        Log.Dispose();
        EventExecutor.ResetStatics();
        EngineHost.Reset();
    }
}

internal sealed class RecordingSceneFlow : IEventSceneFlow
{
    public readonly List<string> Loaded = new();
    public int MapLoads;

    /// <summary>
    /// Records the name and loads nothing, so the executor and the objects of the test survive a
    /// scene change.
    /// </summary>
    public void LoadSingleScene(string sceneName) => Loaded.Add(sceneName);

    public void LoadMain() => MapLoads++;
}

internal sealed class RecordingSound : Quorvel.Lumbra.Sound.ISoundManager
{
    public readonly List<string> Calls = new();

    public void LoadBGM(int id) => Calls.Add($"LoadBGM {id}");
    public void LoadSE(int id) => Calls.Add($"LoadSE {id}");
    public void PlayBGM(int id, float fadeTime) => Calls.Add($"PlayBGM {id} {fadeTime}");
    /// <summary>
    /// The callback runs at once, whatever the fade time, so code waiting for the music to fade
    /// goes on in the same frame. StopBGM and StopAllBGM do the same.
    /// </summary>
    public void PauseBGM(float fadeTime, Action? callback = null) { Calls.Add($"PauseBGM {fadeTime}"); callback?.Invoke(); }
    public void ResumeBGM(float fadeTime) => Calls.Add($"ResumeBGM {fadeTime}");
    public void StopBGM(float fadeTime, Action? callback = null) { Calls.Add($"StopBGM {fadeTime}"); callback?.Invoke(); }
    public void StopAllBGM(float fadeTime, Action? callback = null) { Calls.Add($"StopAllBGM {fadeTime}"); callback?.Invoke(); }
    public void PlayMapBGM() => Calls.Add("PlayMapBGM");
    public bool IsPlayBGM() => false;
    public void PlaySE(int id) => Calls.Add($"PlaySE {id}");
    public void StopSE() => Calls.Add("StopSE");
    public List<int> GetPlayBgmIds() => new();
    public void SetBGMVolume(float volume) { }
    public float GetBGMVolume() => 1f;
    public void SetSEVolume(float volume) { }
    public float GetSEVolume() => 1f;
}

internal sealed class RecordingAnalytics : IAnalyticsManager
{
    /// <summary>
    /// Keeps order and repeats, so a test can show that an event was reported exactly once and an
    /// inner level not at all.
    /// </summary>
    public readonly List<int> ClearedEvents = new();

    public void SendLogEvent(string eventName) { }
    public void SendChapterLogEvent(string format) { }
    public void SendEventClearLogEvent(int eventId) => ClearedEvents.Add(eventId);
    public void SendRewardLogEvent(int eventId) { }
    public void SendGachaLogEvent(int eventId) { }
}
