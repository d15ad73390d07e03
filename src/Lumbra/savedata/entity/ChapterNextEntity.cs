/*
 * Holds the target map and zone of the next chapter, the flags and wait time around that change,
 * and one earlier copy of the target. Save and Load move all of it between the fields and the
 * slot's keys, while CopyFrom moves it from another instance. BackupChapter and RestoreChapter
 * exchange only the map id and zone with the copy.
 */
namespace Quorvel.Lumbra.SaveData.Entity;

/// <summary>The state of a pending change of chapter, stored beside its cache record.</summary>
[Serializable]
public class ChapterNextEntity : IEntity
{
    public bool IsChapterNext;
    public bool IsConfSave;
    public bool IsCoinGifted;
    public DateTime WaitStartTime;
    public int NextMapId = -1;
    public GameCacheEntity.MapZoneType NextZoneType = GameCacheEntity.MapZoneType.Daytime;
    public int BackupNextMapId = -1;
    public GameCacheEntity.MapZoneType BackupNextZoneType = GameCacheEntity.MapZoneType.Daytime;

    public void Save(int slot, string uniqueKey)
    {
        var w = new FieldWriter(PrefsUtility.GetKeyHead(slot, uniqueKey, nameof(ChapterNextEntity)));
        w.Bool(nameof(IsChapterNext), IsChapterNext);
        w.Bool(nameof(IsConfSave), IsConfSave);
        w.Bool(nameof(IsCoinGifted), IsCoinGifted);
        w.Date(nameof(WaitStartTime), WaitStartTime);
        w.Int(nameof(NextMapId), NextMapId);
        w.Int(nameof(NextZoneType), (int)NextZoneType);
        w.Int(nameof(BackupNextMapId), BackupNextMapId);
        w.Int(nameof(BackupNextZoneType), (int)BackupNextZoneType);
    }

    public void Load(int slot, string uniqueKey)
    {
        var r = new FieldReader(PrefsUtility.GetKeyHead(slot, uniqueKey, nameof(ChapterNextEntity)));
        // Read everything before assigning, so a bad date leaves the record as it was.
        bool isChapterNext = r.Bool(nameof(IsChapterNext), IsChapterNext);
        bool isConfSave = r.Bool(nameof(IsConfSave), IsConfSave);
        bool isCoinGifted = r.Bool(nameof(IsCoinGifted), IsCoinGifted);
        // The fallback is the time of loading, not the current field as for the other values, so
        // without a stored date the wait counts from now and not from year 1.
        var waitStartTime = r.Date(nameof(WaitStartTime), DateTime.Now);
        IsChapterNext = isChapterNext;
        IsConfSave = isConfSave;
        IsCoinGifted = isCoinGifted;
        WaitStartTime = waitStartTime;
        // By this point the date has been decoded, so these reads go straight into their fields,
        // each with its current value as the fallback.
        NextMapId = r.Int(nameof(NextMapId), NextMapId);
        NextZoneType = r.Enum(nameof(NextZoneType), NextZoneType);
        BackupNextMapId = r.Int(nameof(BackupNextMapId), BackupNextMapId);
        BackupNextZoneType = r.Enum(nameof(BackupNextZoneType), BackupNextZoneType);
    }

    /// <summary>
    /// Fills this instance in place, so code that already holds a reference to it sees the loaded
    /// values.
    /// </summary>
    internal void CopyFrom(ChapterNextEntity loaded)
    {
        IsChapterNext = loaded.IsChapterNext;
        IsConfSave = loaded.IsConfSave;
        IsCoinGifted = loaded.IsCoinGifted;
        WaitStartTime = loaded.WaitStartTime;
        NextMapId = loaded.NextMapId;
        NextZoneType = loaded.NextZoneType;
        BackupNextMapId = loaded.BackupNextMapId;
        BackupNextZoneType = loaded.BackupNextZoneType;
    }

    /// <summary>
    /// With 5 and Evening pending, a backup followed by a change to 6 and Night restores to 5 and
    /// Evening. The flags and WaitStartTime are not part of the copy.
    /// </summary>
    public void BackupChapter()
    {
        BackupNextMapId = NextMapId;
        BackupNextZoneType = NextZoneType;
    }

    public void RestoreChapter()
    {
        NextMapId = BackupNextMapId;
        NextZoneType = BackupNextZoneType;
    }
}
