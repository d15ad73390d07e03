/*
 * Keeps the state of the current run in record objects and a few loose values, and moves them
 * through per-slot keys of PlayerPrefs. Awake starts from a fresh state, whether or not Construct
 * has handed in the services yet. Save gathers the live records and commits them in one batch;
 * Load decides by the slot's version key between reading stored records and making new ones, and
 * replaces what it cannot read with defaults. Pause and quit schedule reminders from the time
 * stored with the latest slot.
 */
using System.Globalization;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.Storage;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Datas.Variable;
using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.SaveData;

/// <summary>
/// Owns the six save records of the run and moves them to and from numbered slots of the preference
/// store; keeps the chapter copies and schedules the come-back notifications.
/// </summary>
public class SaveManager : MonoBehaviour, ISaveManager
{
    public const int SLOT_NON = -1;
    public const int SLOT_AUTO_SAVE = 0;
    /// <summary>
    /// Load asks only whether this is stored for a slot, not which number it is: the key's presence
    /// marks the slot as saved.
    /// </summary>
    public const int SAVE_VERSION = 1;
    public const int NULL_LATEST_SLOT = -1;

    /// <summary>
    /// The numbers are the ids given to the notification service, and cancelling works by the same
    /// ids, so a changed value would leave an already scheduled reminder standing.
    /// </summary>
    public enum NotificationTags
    {
        No1 = 1,
        No2 = 2,
        No3 = 3,
    }

    private const string Tag = "[SaveManager] ";
    private const long TicksPerSecond = 10_000_000;
    private const long OneDaySeconds = 86_400;
    private const long ThreeDaysSeconds = 259_200;

    /// <summary>
    /// Holds references to the records, which the property setters and a fresh state replace.
    /// RebuildEntities therefore has to run before the list is used, or Save would write a record
    /// that is no longer live.
    /// </summary>
    private readonly List<IEntity> _entities = new();
    private int _openSlot = SLOT_NON;
    /// <summary>
    /// Turns away a save started while another is running, for instance from within a record's
    /// Save.
    /// </summary>
    private bool _isSaving;
    private bool _isSaveInited;
    private bool _isGameClear;
    private long _gameExitTime;
    private long _lastSHowFreePhotoMode;
    private GameCacheEntity _cacheData = new();
    private MainEntity _mainData = new();
    private CharaEntity _charaData = new();
    private ItemEntity _itemData = new();
    private CoinEntity _coinData = new();
    private MessageLogEntity _messageLogData = new();

    private VariableManager? _variable;
    private LocalNotification? _localNotificationManager;
    private LocalizeMessageManager? _localizeManager;
    private ConstantManager? _constantManager;

    /// <summary>The local clock; tests set a fixed one.</summary>
    internal Func<DateTime> Clock { get; set; } = () => DateTime.Now;

    /// <summary>The slot last passed to <see cref="Load"/>.</summary>
    public int OpenSlot => _openSlot;

    // Set when a fresh state was made before the variable table arrived.
    private bool _needsSeed;

    /// <summary>The services this one works with; a fresh state made before they arrived is seeded now.</summary>
    [Inject]
    public void Construct(VariableManager? variable, LocalNotification? localNotification,
        LocalizeMessageManager? localize, ConstantManager? constants)
    {
        _variable = variable;
        _localNotificationManager = localNotification;
        _localizeManager = localize;
        _constantManager = constants;
        // Seeds the live main record once. Clearing the flag keeps a later Construct from seeding
        // over a game in progress.
        if (_needsSeed && _variable is not null)
        {
            _mainData.Seed(_variable);
            _needsSeed = false;
        }
    }

    protected override void Awake() => Create();

    /// <summary>Start of the run: always a fresh state (slot -1 is never saved), then no notification pending.</summary>
    internal void Create()
    {
        RebuildEntities();
        // Removing the version key of slot -1, which ends in SAVE_VERSION_-1, makes the Load after
        // it take the branch for a fresh state.
        DeleteSaveData(SLOT_NON);
        Load(SLOT_NON);
        CancelNotifications();
    }

    public bool IsSaveInited { get => _isSaveInited; set => _isSaveInited = value; }
    public bool IsGameClear { get => _isGameClear; set => _isGameClear = value; }
    public long GameExitTime { get => _gameExitTime; set => _gameExitTime = value; }
    public long LastShowFreePhotoMode { get => _lastSHowFreePhotoMode; set => _lastSHowFreePhotoMode = value; }
    public GameCacheEntity CacheData { get => _cacheData; set => _cacheData = value; }
    public CharaEntity CharaData { get => _charaData; set => _charaData = value; }
    public ItemEntity ItemData { get => _itemData; set => _itemData = value; }
    public CoinEntity CoinData { get => _coinData; set => _coinData = value; }
    public MessageLogEntity MessageLogData { get => _messageLogData; set => _messageLogData = value; }
    public MainEntity MainData { get => _mainData; set => _mainData = value; }

    public bool Save(int slot)
    {
        RebuildEntities();
        if (slot < 0)
        {
            SaveLog.Error(Tag + "セーブデータのスロット(" + slot.ToString(CultureInfo.InvariantCulture) + ")にはセーブ出来ません");
            return false;
        }
        if (_isSaving)
            return false;

        if (global::Lumbra.Engine.Debug.isDebugLogEnabled)
            SaveLog.Info(Tag + "Start saving slot " + slot.ToString(CultureInfo.InvariantCulture) + "...(" + Stamp() + ")");
        _isSaving = true;
        try
        {
            // One batch: the slot reaches the store whole, or the store keeps what it had.
            using var batch = PlayerPrefs.BeginBatch();
            // The version key and the latest slot travel in the same batch as the records, so a
            // slot cannot count as saved, or as the latest, without them.
            PlayerPrefs.SetInt(SaveKey.ForSlot(SaveKey.SAVE_VERSION, slot), SAVE_VERSION);
            StoredMark.Set(SaveKey.ForSlot(SaveKey.IS_SAVE_INITED, slot), _isSaveInited);
            // Stores the present time, not _gameExitTime; the field keeps the value it last loaded
            // or was given. RegisterNotifications counts its reminders from this stored time.
            StoredMark.SetTicks(SaveKey.ForSlot(SaveKey.GAME_EXIT_TIME, slot), Clock().Ticks);
            StoredMark.SetTicks(SaveKey.ForSlot(SaveKey.LAST_SHOW_FREE_PHOTO_MODE, slot), _lastSHowFreePhotoMode);
            StoredMark.Set(SaveKey.ForSlot(SaveKey.IS_GAME_CLEAR, slot), _isGameClear);
            foreach (var entity in _entities)
                entity.Save(slot, SaveKey.PREF_KEY_UNIQUE);
            PlayerPrefs.SetInt(SaveKey.LATEST_SLOT, slot);
            batch.Commit();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            SaveLog.Error(Tag + "Save of slot " + slot.ToString(CultureInfo.InvariantCulture) + " failed; the slot keeps its previous save. " + e.Message);
            return false;
        }
        finally
        {
            // Runs after a failure as well; a flag left set would make later saves return false.
            _isSaving = false;
        }
        if (global::Lumbra.Engine.Debug.isDebugLogEnabled)
            SaveLog.Info(Tag + "Save process done. (" + Stamp() + ")");
        return true;
    }

    public bool AutoSave()
    {
        SaveLog.Info(Tag + "Auto save...");
        return Save(SLOT_AUTO_SAVE);
    }

    public void InitSaveData()
    {
        DeleteSaveData(SLOT_NON);
        Load(SLOT_NON);
    }

    public bool Load(int slot)
    {
        RebuildEntities();
        _openSlot = slot;
        // A slot without this key is a new game, not a failed read, so the result is true and
        // OpenSlot still names the slot.
        if (!PlayerPrefs.HasKey(SaveKey.ForSlot(SaveKey.SAVE_VERSION, slot)))
        {
            MakeFreshState();
            return true;
        }

        SaveLog.Info(Tag + "Load save slot " + slot.ToString(CultureInfo.InvariantCulture) + ".");
        bool whole = true;
        // The helpers only ever turn whole to false, so one bad value is remembered to the end
        // while the rest is still read.
        _isSaveInited = ReadMark(SaveKey.ForSlot(SaveKey.IS_SAVE_INITED, slot), ref whole);
        _gameExitTime = ReadTicks(SaveKey.ForSlot(SaveKey.GAME_EXIT_TIME, slot), ref whole);
        _lastSHowFreePhotoMode = ReadTicks(SaveKey.ForSlot(SaveKey.LAST_SHOW_FREE_PHOTO_MODE, slot), ref whole);
        _isGameClear = ReadMark(SaveKey.ForSlot(SaveKey.IS_GAME_CLEAR, slot), ref whole);

        // Each record is read into a new one and copied over the live record only when it decoded;
        // one that does not is logged and starts from a new game's values, so no slot mixes with another.
        _cacheData.CopyFrom(LoadRecord(slot, () => new GameCacheEntity(), ref whole));
        _mainData.CopyFrom(LoadRecord(slot, NewMainEntity, ref whole));
        _charaData.CopyFrom(LoadRecord(slot, () => new CharaEntity(), ref whole));
        _itemData.CopyFrom(LoadRecord(slot, () => new ItemEntity(), ref whole));
        _coinData.CopyFrom(LoadRecord(slot, () => new CoinEntity(), ref whole));
        _messageLogData.CopyFrom(LoadRecord(slot, () => new MessageLogEntity(), ref whole));
        // Runs last, on the values now live, and takes the two times by reference so that it can
        // change them. A result above 0 makes the load count as not whole.
        if (SaveValueCheck.Slot(slot, _cacheData, _mainData, _constantManager, ref _gameExitTime, ref _lastSHowFreePhotoMode) > 0)
            whole = false;
        SaveLog.Info(Tag + "Load process done.");
        return whole;
    }

    private static T LoadRecord<T>(int slot, Func<T> make, ref bool whole) where T : IEntity
    {
        var record = make();
        try
        {
            record.Load(slot, SaveKey.PREF_KEY_UNIQUE);
            return record;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            SaveLog.Error(Tag + typeof(T).Name + " of slot " + slot.ToString(CultureInfo.InvariantCulture)
                + " cannot be read and starts from its defaults: " + e.Message);
            whole = false;
            // A second new record is made, because the failed Load may have filled part of the
            // first. For the main record, make also seeds it when the variable table is there.
            return make();
        }
    }

    private static bool ReadMark(string key, ref bool whole)
    {
        try
        {
            return StoredMark.Get(key);
        }
        catch (Codec.SaveValueFormatException e)
        {
            SaveLog.Error(Tag + e.Message + "; read as False");
            whole = false;
            return false;
        }
    }

    /// <summary>
    /// The 0 returned for an unreadable value looks like a stored 0, so callers have to look at
    /// whole to tell them apart.
    /// </summary>
    private static long ReadTicks(string key, ref bool whole)
    {
        try
        {
            return StoredMark.GetTicks(key);
        }
        catch (Codec.SaveValueFormatException e)
        {
            SaveLog.Error(Tag + e.Message + "; read as 0");
            whole = false;
            return 0;
        }
    }

    private MainEntity NewMainEntity()
    {
        var main = new MainEntity();
        if (_variable is not null)
            main.Seed(_variable);
        return main;
    }

    private void MakeFreshState()
    {
        SaveLog.Info(Tag + "Save data init start.");
        _isSaveInited = false;
        _isGameClear = false;
        _gameExitTime = 0;
        // New objects replace the live ones here, while loading a saved slot copies into the
        // objects already there. A record reference taken before a new game therefore no longer
        // points at the live state.
        _cacheData = new GameCacheEntity();
        _charaData = new CharaEntity();
        _itemData = new ItemEntity();
        _mainData = NewMainEntity();
        _needsSeed = _variable is null;
        // A new game keeps no coins found and no message log of the game before it.
        _coinData = new CoinEntity();
        _messageLogData = new MessageLogEntity();
        RebuildEntities();
        SaveLog.Info(Tag + "Save data init done.");
    }

    public void LoadReturnFromPause()
    {
        string key = SaveKey.GAME_EXIT_TIME;
        if (!PlayerPrefs.HasKey(key))
            return;
        bool whole = true;
        _gameExitTime = ReadTicks(key, ref whole);
    }

    public void FirstLaunch() => _isSaveInited = true;

    public void SetMapTransitionDatas(int mapId, GameCacheEntity.MapZoneType zone, int mapPointId, int playerAngle)
    {
        _cacheData.CurrentMapId = mapId;
        _cacheData.TimezoneId = zone;
        _cacheData.MapPointId = mapPointId;
        _cacheData.PlayerAngle = playerAngle;
    }

    public void SetTimezone(GameCacheEntity.MapZoneType zone) => _cacheData.TimezoneId = zone;

    public bool IsGotItem(int id) => _itemData.IsExsist(id);

    public bool IsGotCoin(int id)
    {
        foreach (var coin in _coinData._coins)
        {
            if (coin is not null && coin.CoinId == id)
                return true;
        }
        return false;
    }

    public int GetLatestSlot() => PlayerPrefs.GetInt(SaveKey.LATEST_SLOT, NULL_LATEST_SLOT);

    public void ResetSaveData(int slot)
    {
        // With the version key gone, Load makes a fresh state and keeps the slot as the open one,
        // so the live game is replaced as well.
        DeleteSaveData(slot);
        Load(slot);
    }

    public bool DeleteSaveData(int slot)
    {
        // Of the slot's own keys only the version key goes. The others may stay in the store, but
        // Load does not read them without this one, and the next Save to the slot writes over the
        // values it stores.
        PlayerPrefs.DeleteKey(SaveKey.ForSlot(SaveKey.SAVE_VERSION, slot));
        // Forgetting slot -1 (every start does) changes nothing: the latest slot already reads as -1 or names a real slot.
        if (slot != NULL_LATEST_SLOT && PlayerPrefs.GetInt(SaveKey.LATEST_SLOT, NULL_LATEST_SLOT) == slot)
            PlayerPrefs.SetInt(SaveKey.LATEST_SLOT, NULL_LATEST_SLOT);
        try
        {
            PlayerPrefs.Save();
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            SaveLog.Error(Tag + "Delete of slot " + slot.ToString(CultureInfo.InvariantCulture) + " did not reach the store: " + e.Message);
            return false;
        }
    }

    public bool IsRestoreChapter() => _mainData.IsRestoreChapter();

    public void BackupChapter()
    {
        // Coins are left out, here and in RestoreChapter, so coins found since the backup stay
        // found when the chapter is restored.
        _mainData.BackupChapter();
        _cacheData.BackupChapter();
        _charaData.BackupChapter();
        _itemData.BackupChapter();
        _messageLogData.BackupChapter();
    }

    public void RestoreChapter()
    {
        _mainData.RestoreChapter();
        _cacheData.RestoreChapter();
        _charaData.RestoreChapter();
        // The item record takes the collection and gacha tables to restore itself; without the
        // constant manager it gets empty lists, not null.
        _itemData.RestoreChapter(
            _constantManager?.CollectionList ?? Array.Empty<CollectionData>(),
            _constantManager?.GachaList ?? Array.Empty<GachaData>());
        _messageLogData.RestoreChapter();
    }

    /// <summary>Pausing schedules the come-back notifications; resuming cancels them.</summary>
    public void OnApplicationPause(bool pause)
    {
        if (pause)
            RegisterNotifications();
        else
            CancelNotifications();
    }

    public void OnApplicationQuit()
    {
        // Clears what an earlier pause scheduled, so that the reminders are set afresh instead of
        // added to.
        CancelNotifications();
        RegisterNotifications();
    }

    internal void CancelNotifications()
    {
        if (_localNotificationManager is null)
            return;
        _localNotificationManager.CancelLocalNotification((int)NotificationTags.No1);
        _localNotificationManager.CancelLocalNotification((int)NotificationTags.No2);
        _localNotificationManager.CancelLocalNotification((int)NotificationTags.No3);
    }

    /// <summary>Reminders one and three days after the last save; one already due is not scheduled.</summary>
    internal void RegisterNotifications()
    {
        if (_localNotificationManager is null)
            return;
        // With no latest slot the key is that of slot -1, which Save refuses to write, so the
        // method leaves at the next check.
        string exitKey = SaveKey.ForSlot(SaveKey.GAME_EXIT_TIME, GetLatestSlot());
        if (!PlayerPrefs.HasKey(exitKey))
            return;
        bool whole = true;
        long exitTicks = ReadTicks(exitKey, ref whole);
        if (!whole)
            return;
        // Seconds since the save, as a negative number. Saved two hours ago, d is -7200 and the
        // reminders come in 79200 and 252000 seconds. Saved two days ago, d is -172800: the first
        // would be -86400 and is dropped, the second comes in 86400 seconds.
        long d = (exitTicks - Clock().Ticks) / TicksPerSecond;
        long first = d + OneDaySeconds;
        long second = d + ThreeDaysSeconds;

        string countText = _constantManager?.GetGameConstant("LOCALNOTIFICATION_MES_TIME_NUM") ?? "";
        if (!int.TryParse(countText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 1)
        {
            SaveLog.Error(Tag + "LOCALNOTIFICATION_MES_TIME_NUM is \"" + countText + "\", not a count of texts; no reminder scheduled");
            return;
        }
        var random = new Random();
        // The upper bound of Next is exclusive, hence n + 1: with n = 3 the draw is 1, 2 or 3. The
        // draws are independent, so the two reminders may carry the same text.
        int firstText = random.Next(1, n + 1);
        int secondText = random.Next(1, n + 1);
        if (first > 0)
            _localNotificationManager.addLocalNotification(NotificationText(firstText), (int)NotificationTags.No2, first);
        if (second > 0)
            _localNotificationManager.addLocalNotification(NotificationText(secondText), (int)NotificationTags.No3, second);
    }

    private string NotificationText(int number)
    {
        string key = "LOCALNOTIFICATION_MES_TIME_" + number.ToString(CultureInfo.InvariantCulture);
        // Falls back to the key itself when there is no localization service or it returns null.
        return _localizeManager?.GetSystem(key) ?? key;
    }

    private void RebuildEntities()
    {
        // The order here is the order in which Save writes the records.
        _entities.Clear();
        _entities.Add(_cacheData);
        _entities.Add(_mainData);
        _entities.Add(_charaData);
        _entities.Add(_itemData);
        _entities.Add(_coinData);
        _entities.Add(_messageLogData);
    }

    private string Stamp() => Clock().ToString("HH:mm:ss fff", CultureInfo.InvariantCulture);
}
