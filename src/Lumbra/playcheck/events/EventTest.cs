using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Map.Event;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Scenario.Event;

namespace Quorvel.Lumbra.Tests.Events;

/// <summary>
/// A walk-in trigger for developer test maps: on entry while the game is playing it builds a short
/// scenario in code, runs it through the executor, and after its runs are used up removes itself
/// (and its connected object).
/// </summary>
public abstract class EventTest : EventConfig
{
    [Inject(Optional = true)] internal IEventExecutor? executor;

    /// <summary>Runs left before the trigger removes itself.</summary>
    [NonSerialized] internal int _eventTime = 1;

    private Action? _onEnded;

    public int EventTime => _eventTime;

    public override float ExecuteBeforeProcessing() => 0f;

    public override void OnEnter(GameObject? player)
    {
        if (_saveManager == null || _saveManager.CacheData.GameStatus != GameCacheEntity.MainGameStatus.Playing) return;
        ExecuteEvent(player!);
    }

    public override void OnExit(GameObject? player)
    {
    }

    public override void ExecuteProcessing()
    {
        var scenario = new ScenarioData(-1);
        MakeScenario(scenario);
        _onEnded ??= OnEnded;
        (executor ?? _executor)?.Execute(scenario, gameObject, _onEnded);
    }

    private void OnEnded()
    {
        if (--_eventTime > 0) return;
        if (_connectedObject != null) Destroy(_connectedObject);
        Destroy(gameObject);
    }

    /// <summary>Appends the test's commands to the scenario.</summary>
    protected abstract void MakeScenario(ScenarioData scenario);

    // ---- record builders -----------------------------------------------------------------

    protected static ScenarioSentenceData Sentence(string message, int talkId = 0) => new() { _talkID = talkId, _message = message };

    protected static ScenarioDelayData Delay(float seconds) => new() { _delayTime = seconds };
}
