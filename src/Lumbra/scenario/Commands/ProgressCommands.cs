/*
 * Scenario commands that change or test the player's saved progress: coins, capsule prizes,
 * collected items, puzzles, the current to-do, map locks and event layers. Each does its work in
 * Execute, taking the save data and tables from the executor, and then refreshes the HUD, jumps to
 * a label or inserts further commands. Most check for a missing save manager or table first, and
 * the commands that test for completion still jump in that case. The capsule draw goes on after
 * Execute: the prize command it inserts carries a callback that brings in the prize's own event.
 * The two map lock commands share the helpers that set an exit and record its lock.
 */
using System.Globalization;
using Lumbra.Engine;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.SaveData.Entity.Variable;
using Quorvel.Lumbra.Scenario.Event;

namespace Quorvel.Lumbra.Datas.Scenario;

/// <summary>Progress helpers the coin, capsule and puzzle commands share.</summary>
internal static class Progress
{
    public const int ChapterVariableId = 1;

    /// <summary>The current chapter: integer variable 1, 1 when it was never set.</summary>
    public static int Chapter(IEventExecutor exec) =>
        exec.SaveManager?.MainData.GetIntegerByID(ChapterVariableId, 1) ?? 1;
}

/// <summary>
/// Gives the player coins. The save and the HUD are updated before the message is prepared, so a
/// missing translation costs only the message and not the coins.
/// </summary>
public class ScenarioCoinData : ScenarioBaseData
{
    public const int CHAPTER_IDX = 1;
    public const string PLAYER_NAME = "player";
    public const string COIN_EFFECT_NAME = "Coin_Effect";
    public const string COIN_FOUND_KEY = "DIALOG_COIN_FOUND";

    [SerializeField] internal int _coinID;
    [SerializeField] internal int _coin;

    /// <summary>Records the coin, raises the sum, replays the pick-up effect and says how many were found.</summary>
    public override void Execute(IEventExecutor exec)
    {
        var save = exec.SaveManager;
        if (save == null)
        {
            Debug.LogError($"[ScenarioCoinData] {name}: no save manager; coin {_coinID} not recorded.");
            return;
        }
        // The coin is stored twice: as an entry with its ID, amount and chapter, and as part of
        // the running sum. Both must be written, because AddCoin is given only the amount.
        save.CoinData._coins.Add(new CoinSavedata(_coinID, _coin, Progress.Chapter(exec)));
        save.MainData.AddCoin(_coin);
        ProgressHud.ShowCoinSum();
        ReplayEffect();

        var localize = exec.LocalizeManager;
        if (localize == null)
        {
            Debug.LogWarning($"[ScenarioCoinData] {name}: no localisation; the found message is skipped.");
            return;
        }
        string format = localize.GetSystem(COIN_FOUND_KEY);
        string text;
        // A translated text with a broken placeholder, such as "{1}" with only one argument,
        // throws here. The raw text is then shown, so the scenario can go on.
        try
        {
            text = string.Format(CultureInfo.InvariantCulture, format, _coin);
        }
        catch (FormatException)
        {
            Debug.LogError($"[ScenarioCoinData] The text of {COIN_FOUND_KEY} is not a valid format: {format}");
            text = format;
        }
        // The message is run through a temporary sentence command. Talk ID 0 selects the talk
        // window only if that speaker row exists; otherwise the normal window is used.
        exec.Execute(new ScenarioData(-1, new ScenarioSentenceData { _talkID = 0, _message = text }), null, null);
    }

    /// <summary>
    /// Purely visual: without the player object or its effect child it returns quietly, since the
    /// coins are already recorded.
    /// </summary>
    private static void ReplayEffect()
    {
        var player = GameObject.Find(PLAYER_NAME);
        var child = player != null ? player.transform.Find(COIN_EFFECT_NAME) : null;
        if (child == null) return;
        var effect = child.gameObject;
        // Switching it off and on again restarts the effect from its first frame.
        if (effect.activeSelf) effect.SetActive(false);
        // The effect is turned to the camera while it is switched off, so it starts out facing the
        // right way. The global:: prefix is needed because Lumbra alone would mean Quorvel.Lumbra
        // inside this namespace.
        var cam = global::Lumbra.Engine.Camera.main;
        if (cam != null) effect.transform.LookAt(cam.transform);
        effect.SetActive(true);
    }
}

public class ScenarioUseCoinData : ScenarioBaseData
{
    /// <summary>
    /// This pair must match the one in ScenarioGotoCoinData; otherwise the check for enough coins
    /// and the charge would use different prices.
    /// </summary>
    public const int GACHA_COIN_PAY = 3;
    public const int GACHA_COIN_REPLACE = 1;
    public const int CHAPTER_IDX = 1;

    [SerializeField] internal int _coin;

    /// <summary>Takes the price (a play of the capsule machine costs 1), never below zero, and records the payment.</summary>
    public override void Execute(IEventExecutor exec)
    {
        var save = exec.SaveManager;
        if (save == null)
        {
            Debug.LogError($"[ScenarioUseCoinData] {name}: no save manager; nothing paid.");
            return;
        }
        int price = _coin == GACHA_COIN_PAY ? GACHA_COIN_REPLACE : _coin;
        var main = save.MainData;
        // An authored 3 takes 1 coin, and any other amount is taken as written. With a sum of 2
        // and a price of 5 the sum becomes 0, not -3.
        main._coinSum = Math.Max(0, main._coinSum - price);
        // Records the price after the 3 to 1 replacement, with the current chapter.
        save.CoinData._gachaCoinList.Add(new GachaCoindata(price, Progress.Chapter(exec)));
        ProgressHud.ShowCoinSum();
    }
}

public class ScenarioExecuteGachaData : ScenarioBaseData
{
    /// <summary>
    /// The capsule series to draw from; 0 draws from all of them.
    /// </summary>
    [SerializeField] internal int _typeId;

    /// <summary>
    /// The event of the drawn prize, or -1 while nothing has been drawn. It is kept with _exec for
    /// OnPrizeClosed, which runs after Execute has returned.
    /// </summary>
    private int _eventId;
    private IEventExecutor? _exec;
    /// <summary>
    /// The delegate is created on the first draw and reused by later ones.
    /// </summary>
    private Action? _onPrizeClosed;

    internal int EventId => _eventId;

    /// <summary>Draws a prize the player does not hold yet and shows it; the prize's event follows the preview.</summary>
    public override void Execute(IEventExecutor exec)
    {
        // Reset first, so a draw that ends early does not leave the event of the previous prize
        // behind.
        _eventId = -1;
        _exec = exec;
        // Comes before the checks below, so it also takes effect when nothing is drawn.
        exec.SetActiveGachaPopupTimer(false, false);

        var save = exec.SaveManager;
        var rows = exec.ConstantManager?.GachaList;
        if (save == null || rows == null)
        {
            Debug.LogError($"[ScenarioExecuteGachaData] {name}: no save manager or capsule table; nothing drawn.");
            return;
        }

        // A copy, because the loop below removes rows and the shared table must stay whole.
        var pool = new List<GachaData>(rows);
        // Taken before any removal, so it is the size of the whole table and not of the chosen
        // series.
        int total = pool.Count;
        // Counts the prize about to be won together with those already held, across all series.
        int held = 1;
        // Runs backwards, so that removing a row does not shift the rows still to be visited.
        for (int i = pool.Count - 1; i >= 0; i--)
        {
            var row = pool[i];
            if (row == null)
            {
                pool.RemoveAt(i);
                continue;
            }
            bool got = save.IsGotItem(row._collectionId);
            // Leaves only prizes of the wanted series that are not held yet. Held prizes of other
            // series are counted too, because the totals reported below cover the whole table.
            if (got || (_typeId != 0 && row._typeId != _typeId))
            {
                pool.RemoveAt(i);
                if (got) held++;
            }
        }

        var analytics = exec.AnalyticsManager;
        if (analytics != null)
        {
            // With 4 prizes held, this draw counts as the 5th and sends "gacha_count_5". In a
            // table of 12 rows with 11 held, it sends "gacha_complete". The fixed counts are
            // tested first, so a table of 20 rows reports the 20th prize as a count.
            if (held is 1 or 5 or 10 or 15 or 20)
                analytics.SendLogEvent(string.Format(CultureInfo.InvariantCulture, "gacha_count_{0}", held));
            else if (held == total)
                analytics.SendLogEvent("gacha_complete");
            analytics.SendGachaLogEvent(exec.RunningEventID);
        }

        // No prize is left to win: nothing is shown and the event ID stays -1. The log events
        // above have been sent by then.
        if (pool.Count == 0) return;

        // Each remaining prize is equally likely.
        var prize = pool[Random.Shared.Next(pool.Count)];
        _eventId = prize._eventId;
        exec.InsertEvent(new ScenarioCollectionData
        {
            name = "gacha prize " + prize._collectionId,
            _collectionID = prize._collectionId,
            _addOnly = false,
            _isGacha = true,
            _callback = _onPrizeClosed ??= OnPrizeClosed,
        });
    }

    /// <summary>
    /// Passed to the inserted prize command as its callback. It relies on the executor and event ID
    /// stored by Execute, and a later draw by the same command overwrites both.
    /// </summary>
    private void OnPrizeClosed()
    {
        var exec = _exec;
        if (exec == null) return;
        var row = exec.EventManager?.GetEventById(_eventId);
        if (row == null)
        {
            Debug.LogWarning($"[ScenarioExecuteGachaData] {name}: the prize's event {_eventId} is not in the event table.");
            return;
        }
        exec.InsertScenario(row);
    }
}

/// <summary>
/// Branches on how complete the collection is. One of the three labels is jumped to in every case,
/// so the commands after this one are reached only by way of a label.
/// </summary>
public class ScenarioIsCompleteCollectionData : ScenarioBaseData
{
    /// <summary>
    /// Rows with this release chapter do not count towards completion.
    /// </summary>
    public const int EXCLUSION_NUM = 0;
    public const int CHAPTER_IDX = 1;

    [SerializeField] internal int _goToPartialCompletedLabelId;
    [SerializeField] internal int _goToFullCompletedLabelId;
    [SerializeField] internal int _goToNotCompletedLabelId;

    /// <summary>
    /// Jumps by whether the player holds every findable item (capsule prizes and never-released rows
    /// aside): all of them, all released up to the current chapter, or not.
    /// </summary>
    public override void Execute(IEventExecutor exec)
    {
        var save = exec.SaveManager;
        var constants = exec.ConstantManager;
        if (save == null || constants == null)
        {
            Debug.LogError($"[ScenarioIsCompleteCollectionData] {name}: no save manager or tables; not completed.");
            exec.LabelJump(_goToNotCompletedLabelId);
            return;
        }
        int chapter = Progress.Chapter(exec);
        // Both answers start true and can only be lowered, so a table without countable rows ends
        // as fully completed.
        bool full = true;
        bool partial = true;
        var collections = constants.CollectionList;
        for (int i = 0; i < collections.Count; i++)
        {
            var row = collections[i];
            if (row == null || row._released_chapter_no == EXCLUSION_NUM || IsPrize(constants, row.Id)) continue;
            if (save.IsGotItem(row.Id)) continue;
            // A missing item rules out full completion, but rules out partial completion only if
            // it is already released. In chapter 3, missing just an item of chapter 5 still gives
            // the partial label.
            full = false;
            if (row._released_chapter_no <= chapter) partial = false;
        }
        // Full is tested first, because whenever it holds partial holds as well.
        if (full) exec.LabelJump(_goToFullCompletedLabelId);
        else if (partial) exec.LabelJump(_goToPartialCompletedLabelId);
        else exec.LabelJump(_goToNotCompletedLabelId);
    }

    /// <summary>
    /// Capsule prizes are won by drawing, so they are not counted; null rows in the capsule table
    /// are skipped.
    /// </summary>
    private static bool IsPrize(ConstantManager constants, int collectionId)
    {
        var gachas = constants.GachaList;
        for (int i = 0; i < gachas.Count; i++)
        {
            if (gachas[i] != null && gachas[i]._collectionId == collectionId) return true;
        }
        return false;
    }
}

public class ScenarioIsCompleteGachaData : ScenarioBaseData
{
    [SerializeField] internal int _gachaTypeId;
    [SerializeField] internal int _goToCompletedLabelId;
    [SerializeField] internal int _goToNotCompletedLabelId;

    /// <summary>Jumps by whether the player holds every prize of one capsule series (a series without rows is complete).</summary>
    public override void Execute(IEventExecutor exec)
    {
        var save = exec.SaveManager;
        var rows = exec.ConstantManager?.GachaList;
        // Stays true until a missing prize is found, so a missing table also counts as complete.
        // Without a save manager, the first row of the series makes it incomplete.
        bool complete = true;
        if (rows != null)
        {
            for (int i = 0; i < rows.Count; i++)
            {
                var row = rows[i];
                if (row == null || row._typeId != _gachaTypeId) continue;
                if (save == null || !save.IsGotItem(row._collectionId))
                {
                    complete = false;
                    break;
                }
            }
        }
        exec.LabelJump(complete ? _goToCompletedLabelId : _goToNotCompletedLabelId);
    }
}

/// <summary>
/// Keeps four parallel lists in step: one index stands for the same puzzle in the ID, level, solved
/// and new lists. Adding a listed puzzle or removing an unlisted one changes nothing.
/// </summary>
public class ScenarioQuizData : ScenarioBaseData
{
    [SerializeField] internal int _quizID;
    [SerializeField] internal bool _isAdd;

    /// <summary>Adds a new puzzle (level 1, unsolved, new) or removes a listed one.</summary>
    public override void Execute(IEventExecutor exec)
    {
        var main = exec.SaveManager?.MainData;
        if (main != null)
        {
            int i = main._quizList.IndexOf(_quizID);
            if (i < 0 && _isAdd)
            {
                // All four lists grow together; leaving one out would shift the data of every
                // puzzle added later.
                main._quizList.Add(_quizID);
                main._quizLevelList.Add(1);
                main._quizResolveList.Add(false);
                main._quizNewList.Add(true);
            }
            else if (i >= 0 && !_isAdd)
            {
                RemoveAt(main._quizList, i);
                RemoveAt(main._quizLevelList, i);
                RemoveAt(main._quizResolveList, i);
                RemoveAt(main._quizNewList, i);
            }
        }
        // The badge is refreshed in every case, even when no list was changed.
        ProgressHud.UpdateNewBadge(NewBadgeType.Mystery);
    }

    // A save whose lists came back with different lengths must not make the removal throw.
    private static void RemoveAt<T>(List<T> list, int index)
    {
        if (index < list.Count) list.RemoveAt(index);
    }
}

public class ScenarioUpdateQuizData : ScenarioBaseData
{
    [SerializeField] internal int _quizID;
    /// <summary>
    /// The new level, used only when _isResolve is false.
    /// </summary>
    [SerializeField] internal int _update;
    [SerializeField] internal bool _isResolve;

    /// <summary>Marks a listed puzzle solved or sets its level, and marks it new; an unlisted puzzle is left alone.</summary>
    public override void Execute(IEventExecutor exec)
    {
        var main = exec.SaveManager?.MainData;
        if (main == null) return;
        int i = main._quizList.IndexOf(_quizID);
        if (i < 0) return;
        // Checked before the first write, so a puzzle is never updated in only some of the lists.
        if (i >= main._quizLevelList.Count || i >= main._quizResolveList.Count || i >= main._quizNewList.Count)
        {
            Debug.LogError($"[ScenarioUpdateQuizData] {name}: the saved puzzle lists differ in length; puzzle {_quizID} not updated.");
            return;
        }
        // Only one of the two changes per command: solving leaves the level as it was, and setting
        // a level leaves the solved mark as it was.
        if (_isResolve) main._quizResolveList[i] = true;
        else main._quizLevelList[i] = _update;
        main._quizNewList[i] = true;
        ProgressHud.UpdateNewBadge(NewBadgeType.Mystery);
    }
}

/// <summary>
/// Replaces the current to-do with this one and marks it new. The save holds a single to-do, so the
/// previous one is overwritten; the hint icon is shown even without save data.
/// </summary>
public class ScenarioUpdateTodoData : ScenarioBaseData
{
    [SerializeField] internal int _todoID;

    public override void Execute(IEventExecutor exec)
    {
        var main = exec.SaveManager?.MainData;
        if (main != null)
        {
            main._todo = _todoID;
            main._todoIsNew = true;
        }
        ProgressHud.ShowHintIcon();
    }
}

/// <summary>
/// Locks or unlocks the exits of the loaded map. The exit objects carry the lock for the map on
/// screen, while the cache list keeps it by target map ID.
/// </summary>
public class ScenarioLockMapData : ScenarioBaseData
{
    public const int MAP_ID_NONE = -1;
    public const string ARROW_NAME = "MapEntranceArrow";

    [SerializeField] internal bool _isLock;
    [SerializeField] internal int _talkID;
    [SerializeField] internal string _message = "";

    /// <summary>Locks or unlocks every exit of the current map and records each target map.</summary>
    public override void Execute(IEventExecutor exec)
    {
        var gateways = GameObject.FindGameObjectsWithTag(GatewayPoint.TAG);
        for (int i = 0; i < gateways.Length; i++)
        {
            // LockGateway changes the exit object and RecordLock the saved list. Objects that are
            // no complete gateway return MAP_ID_NONE and are not recorded.
            int mapId = LockGateway(gateways[i]);
            if (mapId != MAP_ID_NONE) RecordLock(exec, mapId);
        }
    }

    /// <summary>Sets the gateway's lock (and, when locking, its message); the target map, or -1 when it is no gateway.</summary>
    protected int LockGateway(GameObject? obj)
    {
        if (obj == null) return MAP_ID_NONE;
        var gateway = obj.GetComponent<GatewayPoint>();
        var arrow = obj.transform.Find(ARROW_NAME);
        // An exit needs both the component and the arrow child; without either, nothing on it is
        // changed.
        if (gateway == null || arrow == null) return MAP_ID_NONE;
        // The speaker and message are written only when locking; unlocking leaves the old ones in
        // place and clears just the lock mark.
        if (_isLock)
        {
            gateway._talkID = _talkID;
            gateway._message = _message ?? "";
        }
        gateway._isLocked = _isLock;
        var animation = arrow.GetComponent<GatewayAnimation>();
        // The arrow's animation is optional; the lock itself does not depend on it.
        if (animation != null) animation.IsLocked = _isLock;
        return gateway.MapId;
    }

    /// <summary>Adds the map to the locked list when locking (an earlier lock keeps its message), drops it when unlocking.</summary>
    protected void RecordLock(IEventExecutor exec, int mapId)
    {
        var cache = exec.SaveManager?.CacheData;
        if (cache == null) return;
        var list = cache.LockedMaps;
        int found = -1;
        // Finds the first entry for the map, skipping null entries.
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] != null && list[i]._mapID == mapId)
            {
                found = i;
                break;
            }
        }
        // An entry is added only when none exists, so locking the same map twice keeps one entry.
        // Unlocking a map that is not listed does nothing.
        if (found < 0 && _isLock) list.Add(new LockedMapData(mapId, _talkID, _message));
        else if (found >= 0 && !_isLock) list.RemoveAt(found);
    }
}

/// <summary>
/// Locks or unlocks the way to one given map, using the same helpers as its base class but in the
/// opposite order: the record is written even when no exit leads there.
/// </summary>
public class ScenarioLockOtherMapData : ScenarioLockMapData
{
    public const string SAVE_MANAGER_NAME = "SaveManager(Clone)";

    [SerializeField] internal int _mapID;
    internal ISaveManager? _saveManager;

    /// <summary>Records the lock of one map first (the current map may have no exit to it), then sets that exit.</summary>
    public override void Execute(IEventExecutor exec)
    {
        if (_saveManager == null)
        {
            var found = GameObject.Find(SAVE_MANAGER_NAME);
            _saveManager = found != null ? found.GetComponent<ISaveManager>() : null;
        }
        RecordLock(exec, _mapID);
        var gateways = GameObject.FindGameObjectsWithTag(GatewayPoint.TAG);
        for (int i = 0; i < gateways.Length; i++)
        {
            var obj = gateways[i];
            var gateway = obj != null ? obj.GetComponent<GatewayPoint>() : null;
            // Only the first exit that leads to the map is set; the loop ends there. The returned
            // map ID is not needed, because the lock was recorded above.
            if (gateway == null || gateway.MapId != _mapID) continue;
            LockGateway(obj);
            break;
        }
    }
}

/// <summary>
/// Switches one event layer of a map on or off, choosing between the live layers and the saved
/// state by comparing the built map name with the current scene.
/// </summary>
public class ScenarioActiveLayerEventData : ScenarioBaseData
{
    [SerializeField] internal int _mapID;
    [SerializeField] internal int _layerID;
    [SerializeField] internal GameCacheEntity.MapZoneType _type;
    [SerializeField] internal bool _active;

    /// <summary>Switches the layer on the loaded map, or only in the saved state of another map's scene.</summary>
    public override void Execute(IEventExecutor exec)
    {
        // Map 7 gives "Map_007_" and map 120 gives "MainMap_120_", each followed by the name of
        // the zone type. This text is also the key of the saved layer state, so changing its form
        // would lose touch with existing saves.
        var name = string.Format(CultureInfo.InvariantCulture, _mapID < 100 ? "Map_{0:000}_" : "MainMap_{0:000}_", _mapID) + _type;
        var main = exec.SaveManager?.MainData;
        var layers = exec.EventLayerManager;
        // A match at the end is enough, so a scene named by only the last part of the built name
        // also counts as the loaded map.
        if (layers != null && name.EndsWith(MapSceneLookup.GetMapScene().name, StringComparison.Ordinal))
        {
            if (_active) layers.ActivateLayer(_layerID);
            else layers.DeactivateLayer(_layerID);
            main?.SetEventLayer(name, main.GetEventLayer(name));
            return;
        }
        // Reached when the map is not the loaded one or there is no layer manager; only the saved
        // entry for this layer is set.
        main?.SetEventLayerItem(name, _layerID, _active);
    }
}
