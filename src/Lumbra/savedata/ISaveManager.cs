using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.SaveData;

/// <summary>The live game state of the run and the numbered save slots it moves to and from.</summary>
public interface ISaveManager
{
    bool IsSaveInited { get; set; }
    bool IsGameClear { get; set; }
    long GameExitTime { get; set; }
    long LastShowFreePhotoMode { get; set; }
    GameCacheEntity CacheData { get; set; }
    CharaEntity CharaData { get; set; }
    ItemEntity ItemData { get; set; }
    CoinEntity CoinData { get; set; }
    MessageLogEntity MessageLogData { get; set; }
    MainEntity MainData { get; set; }

    /// <summary>Writes the state to the slot as one store transaction; false when nothing was saved.</summary>
    bool Save(int slot);

    /// <summary>Saves to slot 0.</summary>
    bool AutoSave();

    /// <summary>A fresh state.</summary>
    void InitSaveData();

    /// <summary>Reads the slot, or makes a fresh state when it is not saved; false when a record could not be read.</summary>
    bool Load(int slot);

    void LoadReturnFromPause();
    void FirstLaunch();
    void SetMapTransitionDatas(int mapId, GameCacheEntity.MapZoneType zone, int mapPointId, int playerAngle);
    void SetTimezone(GameCacheEntity.MapZoneType zone);
    bool IsGotItem(int id);
    bool IsGotCoin(int id);

    /// <summary>The slot saved last, -1 when none.</summary>
    int GetLatestSlot();

    void ResetSaveData(int slot);

    /// <summary>Forgets the slot; false when the store could not be written.</summary>
    bool DeleteSaveData(int slot);

    bool IsRestoreChapter();
    void BackupChapter();
    void RestoreChapter();
}
