/*
 * Handles the player touching a gateway, using the target map, lock and message fields held by the
 * rest of the class. A contact counts while the game status is Playing, and then either shows the
 * lock message or checks the target map, stores the transition in the save cache and loads the
 * main scene. GetMapName serves the arrow's label from the same map table.
 */
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Map.Scene;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Scenario.Event;
using Quorvel.Lumbra.Sound;

namespace Quorvel.Lumbra.Map;

// Walking into a gateway: the map change, or the lock message once per stay.
public partial class GatewayPoint
{
    public const int SE_GATEWAY = 6;
    public const string PLAYER_TAG = "Player";

    [Inject(Optional = true)] internal ISoundManager? _soundManager;
    [Inject(Optional = true)] internal IEventExecutor? _executor;
    [Inject(Optional = true)] internal IEventSceneFlow? _sceneFlow;
    [Inject(Optional = true)] internal ConstantManager? _constant;

    /// <summary>
    /// The executor's table takes precedence; the injected one covers a missing executor.
    /// </summary>
    private ConstantManager? Constants => _executor?.ConstantManager ?? _constant;

    /// <summary>The target map's name from the map table; empty when the map has no row.</summary>
    public string GetMapName()
    {
        var row = Constants?.GetMapByID(_mapId);
        return row != null ? row._mapName : string.Empty;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PLAYER_TAG) || _gatewayType == GatewayType.Exit) return;
        if (_saveManager == null || _saveManager.CacheData.GameStatus != GameCacheEntity.MainGameStatus.Playing) return;

        if (_isLocked)
        {
            // Set on the first contact and cleared on exit, so contacts repeated during one stay
            // do not restart the message.
            if (_isDisplayLockMessage) return;
            _isDisplayLockMessage = true;
            DisplayLockedMassage(_executor);
            return;
        }

        _soundManager?.PlaySE(SE_GATEWAY);
        var row = Constants?.GetMapByID(_mapId);
        if (row == null)
        {
            Debug.LogError($"[GatewayPoint] {name}: target map {_mapId} not found in the map table.");
            return;
        }
        var cache = _saveManager.CacheData;
        // The current time zone carries over to the next map, so the target must list it;
        // otherwise the player stays where they are.
        var zone = cache.TimezoneId;
        if (!row._zoneTypes.Contains(zone))
        {
            Debug.LogError($"[GatewayPoint] {name}: target map {_mapId} has no {zone} zone.");
            return;
        }
        // Must come before LoadMain, which takes no arguments and so cannot be told the
        // destination.
        _saveManager.SetMapTransitionDatas(_mapId, zone, _exitPointId, -1);
        SceneFlow.LoadMain();
    }

    protected override void OnTriggerExit(Collider other) => _isDisplayLockMessage = false;

    /// <summary>Shows the lock message of the target map as a one-line scenario.</summary>
    public void DisplayLockedMassage(IEventExecutor? executor)
    {
        if (executor == null)
        {
            Debug.LogWarning($"[GatewayPoint] {name}: no event executor for the lock message of map {_mapId}.");
            return;
        }
        var sentence = new ScenarioSentenceData { _talkID = _talkID, _message = _message };
        executor.Execute(new ScenarioData(-1, sentence), null, null);
    }

    /// <summary>
    /// Built on first use when none was injected. MapSceneName is passed as a method, so the map
    /// and zone are read when the flow asks for them.
    /// </summary>
    private IEventSceneFlow SceneFlow => _sceneFlow ??= new EngineSceneFlow(MapSceneName);

    private string? MapSceneName()
    {
        var cache = _saveManager?.CacheData;
        return cache == null ? null : MapScenes.SceneName(cache.CurrentMapId, cache.TimezoneId);
    }
}
