using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.SaveData;

/// <summary>The slot-independent save (settings, review, performance, analytics marks) and the run's developer switches.</summary>
public interface ISystemManager
{
    bool IsSaveInited { get; set; }
    SettingEntity SettingData { get; set; }
    ReviewEntity ReviewData { get; set; }
    int RectangleCount { get; set; }
    bool SpecialTitle { get; set; }
    DebugEntity DebugData { get; set; }
    PerformanceEntity PerformanceData { get; set; }
    AnalyticsEntity AnalyticsData { get; set; }

    /// <summary>Writes the system save as one store transaction; false when nothing was saved.</summary>
    bool Save();

    /// <summary>Stores the whole review record under its own key and flushes.</summary>
    bool SaveReview();

    bool SetReviewedFlag(bool value);
    void Load();
    void LoadReturnFromPause();
    void FirstLaunch();
    void ResetSaveData(int slot);
}
