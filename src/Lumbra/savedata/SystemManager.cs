/*
 * Keeps the settings, review, performance and analytics records in memory for the whole run and
 * moves them to and from PlayerPrefs. Awake calls Load, which makes fresh records when the version
 * key is missing and otherwise reads the stored values into the current ones, then has
 * SaveValueCheck correct settings and performance. Save writes the records and marks as one batch,
 * while SaveReview stores the review record alone under a key of its own. The setters only change
 * memory, so a change lasts beyond the run only after a save.
 */
using Lumbra.Engine;
using Lumbra.Engine.Storage;
using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.SaveData;

/// <summary>Keeps the slot-independent save for the whole run; its records always use slot 0.</summary>
public class SystemManager : MonoBehaviour, ISystemManager
{
    public const int SYSTEM_VERSION = 1;

    private const string Tag = "[SystemManager] ";
    private const int SystemSlot = 0;

    /// <summary>
    /// True while Save runs; a nested call then returns false instead of opening a second batch.
    /// </summary>
    private bool _isSaveing;
    private readonly List<IEntity> _entities = new();
    private bool _isSaveInited;
    private SettingEntity _settingData = new();
    private ReviewEntity _reviewData = new();
    private int _rectangleCount;
    private bool _specialTitle;
    private PerformanceEntity _performanceData = new();
    private AnalyticsEntity _analyticsData = new();
    private DebugEntity _debugData = new();

    /// <summary>Start of the run: reads the system save, or makes a fresh one in memory.</summary>
    protected override void Awake() => Load();

    public bool IsSaveInited { get => _isSaveInited; set => _isSaveInited = value; }
    public SettingEntity SettingData { get => _settingData; set => _settingData = value; }
    public ReviewEntity ReviewData { get => _reviewData; set => _reviewData = value; }
    public int RectangleCount { get => _rectangleCount; set => _rectangleCount = value; }
    public bool SpecialTitle { get => _specialTitle; set => _specialTitle = value; }
    public DebugEntity DebugData { get => _debugData; set => _debugData = value; }
    public PerformanceEntity PerformanceData { get => _performanceData; set => _performanceData = value; }
    public AnalyticsEntity AnalyticsData { get => _analyticsData; set => _analyticsData = value; }

    public bool Save()
    {
        if (_isSaveing)
            return false;
        SaveLog.Info(Tag + "Start saving system ...");
        _isSaveing = true;
        try
        {
            // Commit is reached only when every write went through; an exception leaves the batch
            // uncommitted.
            using var batch = PlayerPrefs.BeginBatch();
            RebuildEntities();
            PlayerPrefs.SetInt(SystemKey.SYSTEM_VERSION, SYSTEM_VERSION);
            StoredMark.Set(SystemKey.IS_SYSTEM_INITED, _isSaveInited);
            foreach (var entity in _entities)
                entity.Save(SystemSlot, SystemKey.PREF_KEY_UNIQUE);
            PlayerPrefs.SetInt(SystemKey.SPECIAL_TITLE, _specialTitle ? 1 : 0);
            batch.Commit();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            SaveLog.Error(Tag + "Save of the system data failed; the store keeps its previous save. " + e.Message);
            return false;
        }
        finally
        {
            // Runs on failure too, even for the out-of-memory case the catch lets pass; otherwise
            // each later Save would return false.
            _isSaveing = false;
        }
        SaveLog.Info(Tag + "Save system process done.");
        return true;
    }

    public bool SaveReview()
    {
        try
        {
            PrefsUtility.SaveClass(SystemKey.REVIEW, _reviewData);
            PlayerPrefs.Save();
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            SaveLog.Error(Tag + "Review record not saved: " + e.Message);
            return false;
        }
    }

    public bool SetReviewedFlag(bool value)
    {
        // Set before the write, so the flag stays changed in memory even when this returns false.
        _reviewData.IsReviewed = value;
        return SaveReview();
    }

    public void Load()
    {
        // Only the key's presence counts; the stored number is not compared with SYSTEM_VERSION.
        if (!PlayerPrefs.HasKey(SystemKey.SYSTEM_VERSION))
        {
            SaveLog.Info(Tag + "Save system data init start.");
            _isSaveInited = false;
            // The same 0.5 that SaveValueCheck puts in for a weight outside (0, 1].
            _settingData = new SettingEntity { ResolutionWeight = 0.5f };
            _reviewData = new ReviewEntity();
            _performanceData = new PerformanceEntity();
            _analyticsData = new AnalyticsEntity();
            _specialTitle = false;
            SaveLog.Info(Tag + "Save system data init done.");
            return;
        }

        SaveLog.Info(Tag + "Load system save.");
        RebuildEntities();
        try
        {
            _isSaveInited = StoredMark.Get(SystemKey.IS_SYSTEM_INITED);
        }
        catch (Codec.SaveValueFormatException e)
        {
            // An unreadable mark costs only the mark: loading goes on with the records.
            SaveLog.Error(Tag + e.Message + "; read as False");
            _isSaveInited = false;
        }
        // The system records hold scalars only: a missing key keeps the value in memory, none can fail to decode.
        foreach (var entity in _entities)
            entity.Load(SystemSlot, SystemKey.PREF_KEY_UNIQUE);
        _specialTitle = PlayerPrefs.GetInt(SystemKey.SPECIAL_TITLE, 0) != 0;
        // Corrects the records in memory only; the store keeps the old values until the next Save.
        SaveValueCheck.System(_settingData, _performanceData);
        SaveLog.Info(Tag + "Load system process done.");
    }

    public void LoadReturnFromPause() { }

    public void FirstLaunch() => _isSaveInited = true;

    public void ResetSaveData(int slot)
    {
        // Without the version key, Load takes its fresh branch. The other keys are not deleted
        // here.
        PlayerPrefs.DeleteKey(SystemKey.SYSTEM_VERSION);
        Load();
    }

    public void OnApplicationPause(bool pause)
    {
        SaveLog.Info(Tag + "OnApplicationPause: " + (pause ? "True" : "False"));
        // Only the return from a pause forces a redraw; going into one just logs.
        if (!pause)
        {
            global::Lumbra.Engine.UI.Canvas.ForceUpdateCanvases();
            SaveLog.Info(Tag + "Force redraw!");
        }
    }

    public void OnApplicationQuit() => SaveLog.Info(Tag + "OnApplicationQuit");

    private void RebuildEntities()
    {
        // Setters can replace a record object, so the list is refilled before each use; a stale
        // list would save or load the replaced object.
        _entities.Clear();
        _entities.Add(_settingData);
        _entities.Add(_reviewData);
        _entities.Add(_performanceData);
        _entities.Add(_analyticsData);
    }
}
