/*
 * Defines the contract through which scenario commands and message windows use the running game:
 * shared managers, the position in the running scenario, and operations to start, insert or
 * replace events, show messages and fade the screen. Commands receive it as the argument of
 * Execute and Run, while windows get it by injection or find it by object name. A command reads
 * RunningScenario together with RunningScenarioNo to learn what follows it. Many services are
 * nullable, so callers check them before use.
 */
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Datas.Event;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Datas.Variable;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel;
using Quorvel.Lumbra.Sound;

namespace Quorvel.Lumbra.Scenario.Event;

/// <summary>The scenario interpreter's service surface: the only way commands reach the game.</summary>
public interface IEventExecutor
{
    EventManager? EventManager { get; }
    ScenarioManager? ScenarioManager { get; }
    ConstantManager? ConstantManager { get; }
    LocalizeMessageManager? LocalizeManager { get; }
    VariableManager? VariableManager { get; }
    IMessageCanvas? Canvas { get; }

    /// <summary>
    /// Null means no scenario is running: MessageDemo waits for that before it replays, and
    /// IsNextMessage then answers false.
    /// </summary>
    ScenarioData? RunningScenario { get; }
    int RunningEventID { get; set; }
    /// <summary>
    /// Index into RunningScenario.EventList; IsNextMessage starts looking one past it, so 3 in a
    /// list of four commands means nothing follows.
    /// </summary>
    int RunningScenarioNo { get; set; }
    int RunningScenarioEventCount { get; }
    int RunnigExecPoint { get; set; }
    bool Async { get; set; }
    GameObject? Caller { get; }

    ContainerSceneLoader ZSceneLoader { get; }

    /// <summary>Single-scene loads and the road into a map (the shell's loading screen in the game).</summary>
    IEventSceneFlow SceneFlow { get; }
    DiContainer? Container { get; }
    ISaveManager? SaveManager { get; }
    ISystemManager? SystemManager { get; }
    ISoundManager? SoundManager { get; }
    IEventLayerManager? EventLayerManager { get; }
    IEventMapManager? EventMapManager { get; }
    IAnalyticsManager? AnalyticsManager { get; }
    IRemoteConfigManager? RemoteConfigManager { get; }
    Quorvel.Ad.AdMobMediationController? AdMobMediationController { get; }

    GameObject? GetCharacter(int id, bool isCheckModel);
    GameObject? GetCamera();

    void LabelJump(int id);
    void Fade(float r, float g, float b, float start, float end, float time, Action? callback);
    void FullFade(float r, float g, float b, float start, float end, float time, Action? callback);
    void HideFadeObject();
    void ShowMessage(string message, IMessageWindow window, bool isNextShowWindow);
    void ReloadResources();

    void FireEvent(int eventID);
    void Execute(int id, GameObject? caller, Action? endedAction);
    void ShowKeepOut();
    void ExecuteNpc(int id, GameObject? caller, Action? endedAction);
    /// <summary>
    /// Both caller and endedAction may be null; MessageDemo passes its own object as caller and no
    /// action.
    /// </summary>
    void Execute(ScenarioData data, GameObject? caller, Action? endedAction);
    void InsertEvent(ScenarioBaseData eventData);
    void InsertScenario(EventData data);
    void InsertScenario(ScenarioData data);
    void ReplaceScenario(EventData data);
    void ReplaceScenario(ScenarioData data);
    bool CheckEventData(EventData? data);
    /// <summary>
    /// Passed by ref, so an implementation can replace or clear the caller's own variable.
    /// </summary>
    void AddUnloadChara(ref GameObject chara);
    bool IsRunningEvent();
    bool IsFirstEventBGMPlay(int eventId);

    void SetActiveGachaPopupTimer(bool isStart, bool is180sec);
    void SetInteractiveGachaPopup(bool val);
    void HideGachaBox();
    void ShowGachaBox();

    bool IsScenarioEvent();
    GameCacheEntity.MainGameStatus OnEndedStatus { get; set; }

    bool IsTargetEventProcess();
    bool IsTargetEventStandby();
    bool IsFlagOnly();
}
