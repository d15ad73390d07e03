using System.Globalization;
using Lumbra.Engine;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Scenario.Event;

namespace Quorvel.Lumbra.Datas.Scenario;

public class ScenarioCoinData : ScenarioBaseData
{
    public const int CHAPTER_IDX = 1;

    [SerializeField] internal int _coinID;
    [SerializeField] internal int _coin;

    public override void Execute(IEventExecutor exec) => LogPending();
}

public class ScenarioUseCoinData : ScenarioBaseData
{
    public const int GACHA_COIN_PAY = 3;
    public const int GACHA_COIN_REPLACE = 1;
    public const int CHAPTER_IDX = 1;

    [SerializeField] internal int _coin;

    public override void Execute(IEventExecutor exec) => LogPending();
}

public class ScenarioExecuteGachaData : ScenarioBaseData
{
    [SerializeField] internal int _typeId;

    private int _eventId;

    internal int EventId => _eventId;

    public override void Execute(IEventExecutor exec)
    {
        _eventId = -1;
        LogPending();
    }
}

public class ScenarioIsCompleteCollectionData : ScenarioBaseData
{
    public const int EXCLUSION_NUM = 0;
    public const int CHAPTER_IDX = 1;

    [SerializeField] internal int _goToPartialCompletedLabelId;
    [SerializeField] internal int _goToFullCompletedLabelId;
    [SerializeField] internal int _goToNotCompletedLabelId;

    public override void Execute(IEventExecutor exec) => LogPending();
}

public class ScenarioIsCompleteGachaData : ScenarioBaseData
{
    [SerializeField] internal int _gachaTypeId;
    [SerializeField] internal int _goToCompletedLabelId;
    [SerializeField] internal int _goToNotCompletedLabelId;

    public override void Execute(IEventExecutor exec) => LogPending();
}

public class ScenarioQuizData : ScenarioBaseData
{
    [SerializeField] internal int _quizID;
    [SerializeField] internal bool _isAdd;

    public override void Execute(IEventExecutor exec) => LogPending();
}

public class ScenarioUpdateQuizData : ScenarioBaseData
{
    [SerializeField] internal int _quizID;
    [SerializeField] internal int _update;
    [SerializeField] internal bool _isResolve;

    public override void Execute(IEventExecutor exec) => LogPending();
}

public class ScenarioUpdateTodoData : ScenarioBaseData
{
    [SerializeField] internal int _todoID;

    public override void Execute(IEventExecutor exec) => LogPending();
}

public class ScenarioLockMapData : ScenarioBaseData
{
    public const int MAP_ID_NONE = -1;

    [SerializeField] internal bool _isLock;
    [SerializeField] internal int _talkID;
    [SerializeField] internal string _message = "";

    public override void Execute(IEventExecutor exec) => LogPending();
}

public class ScenarioLockOtherMapData : ScenarioLockMapData
{
    [SerializeField] internal int _mapID;

    public override void Execute(IEventExecutor exec) => LogPending();
}

public class ScenarioActiveLayerEventData : ScenarioBaseData
{
    [SerializeField] internal int _mapID;
    [SerializeField] internal int _layerID;
    [SerializeField] internal GameCacheEntity.MapZoneType _type;
    [SerializeField] internal bool _active;

    /// <summary>Switches the layer on the loaded map, or only in the saved state of another map's scene.</summary>
    public override void Execute(IEventExecutor exec)
    {
        var name = string.Format(CultureInfo.InvariantCulture, _mapID < 100 ? "Map_{0:000}_" : "MainMap_{0:000}_", _mapID) + _type;
        var main = exec.SaveManager?.MainData;
        var layers = exec.EventLayerManager;
        if (layers != null && name.EndsWith(MapSceneLookup.GetMapScene().name, StringComparison.Ordinal))
        {
            if (_active) layers.ActivateLayer(_layerID);
            else layers.DeactivateLayer(_layerID);
            main?.SetEventLayer(name, main.GetEventLayer(name));
            return;
        }
        main?.SetEventLayerItem(name, _layerID, _active);
    }
}
