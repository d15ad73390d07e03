/*
 * Holds the running state of a slot and owns the record of the pending chapter change, which it
 * saves, loads, copies, backs up and restores along with itself. The chapter copy covers only the
 * locked maps here and the target inside ChapterData; map position, switches and game mode are
 * outside it. A new stored field needs a line in Save, Load and CopyFrom, and in the backup pair
 * if a chapter restart must undo it.
 */
using Quorvel.Lumbra.SaveData.Entity.Variable;

namespace Quorvel.Lumbra.SaveData.Entity;

/// <summary>The running state of one slot: where the next map load goes, locked maps, switches, the game mode.</summary>
[Serializable]
public class GameCacheEntity : IEntity
{
    /// <summary>
    /// The numbers are what saves contain, here and in ChapterNextEntity, so give a new member an
    /// unused number and leave the existing ones alone.
    /// </summary>
    public enum MapZoneType
    {
        Daytime = 0,
        Evening = 1,
        Night = 2,
        /// <summary>Stay in the current zone.</summary>
        Keep = 3,
    }

    /// <summary>
    /// This status is stored by number too, so reordering is harmless only while each member keeps
    /// its explicit value.
    /// </summary>
    public enum MainGameStatus
    {
        Playing = 0,
        Menu = 1,
        Event = 2,
        Loading = 3,
        WaitToOpen = 4,
        Photo = 5,
    }

    public enum CollectionPreviewType
    {
        Gacha = 0,
        Field = 1,
    }

    public int CurrentMapId;
    public MapZoneType TimezoneId = MapZoneType.Daytime;
    public List<LockedMapData> LockedMaps = new();
    public int MapPointId = -1;
    public int PlayerAngle = -1;
    public int PreviewCollectionId;
    public CollectionPreviewType PreviewCollectionType = CollectionPreviewType.Gacha;
    public bool IsReplacePlayer = true;
    public bool IsAutoMapMusic = true;
    public bool IsAutoSave = true;
    public bool IsBadEnd;
    /// <summary>
    /// Set by RestoreChapter and stored with the slot, so it outlasts a save and load until
    /// something assigns false.
    /// </summary>
    public bool IsRedoChapter;
    public List<LockedMapData> _backupLockedMaps = new();
    public MainGameStatus GameStatus = MainGameStatus.Loading;
    public ChapterNextEntity ChapterData = new();

    public void Save(int slot, string uniqueKey)
    {
        var w = new FieldWriter(PrefsUtility.GetKeyHead(slot, uniqueKey, nameof(GameCacheEntity)));
        w.Int(nameof(CurrentMapId), CurrentMapId);
        w.Int(nameof(TimezoneId), (int)TimezoneId);
        w.List(nameof(LockedMaps), LockedMaps);
        w.Int(nameof(MapPointId), MapPointId);
        w.Int(nameof(PlayerAngle), PlayerAngle);
        w.Int(nameof(PreviewCollectionId), PreviewCollectionId);
        w.Int(nameof(PreviewCollectionType), (int)PreviewCollectionType);
        w.Bool(nameof(IsReplacePlayer), IsReplacePlayer);
        w.Bool(nameof(IsAutoMapMusic), IsAutoMapMusic);
        w.Bool(nameof(IsAutoSave), IsAutoSave);
        w.Bool(nameof(IsBadEnd), IsBadEnd);
        w.Int(nameof(GameStatus), (int)GameStatus);
        w.Bool(nameof(IsRedoChapter), IsRedoChapter);
        w.List(nameof(_backupLockedMaps), _backupLockedMaps);
        // The nested record writes under the same slot and prefix but with its own class name,
        // which keeps its keys apart from the ones above.
        ChapterData.Save(slot, uniqueKey);
    }

    public void Load(int slot, string uniqueKey)
    {
        var r = new FieldReader(PrefsUtility.GetKeyHead(slot, uniqueKey, nameof(GameCacheEntity)));
        // Both lists are decoded into locals before the first field changes, so a list that fails
        // to decode leaves the fields as they were.
        var lockedMaps = r.List<LockedMapData>(nameof(LockedMaps));
        var backupLockedMaps = r.List<LockedMapData>(nameof(_backupLockedMaps));
        CurrentMapId = r.Int(nameof(CurrentMapId), CurrentMapId);
        TimezoneId = r.Enum(nameof(TimezoneId), TimezoneId);
        LockedMaps = lockedMaps;
        MapPointId = r.Int(nameof(MapPointId), MapPointId);
        PlayerAngle = r.Int(nameof(PlayerAngle), PlayerAngle);
        PreviewCollectionId = r.Int(nameof(PreviewCollectionId), PreviewCollectionId);
        PreviewCollectionType = r.Enum(nameof(PreviewCollectionType), PreviewCollectionType);
        IsReplacePlayer = r.Bool(nameof(IsReplacePlayer), IsReplacePlayer);
        IsAutoMapMusic = r.Bool(nameof(IsAutoMapMusic), IsAutoMapMusic);
        IsAutoSave = r.Bool(nameof(IsAutoSave), IsAutoSave);
        IsBadEnd = r.Bool(nameof(IsBadEnd), IsBadEnd);
        GameStatus = r.Enum(nameof(GameStatus), GameStatus);
        IsRedoChapter = r.Bool(nameof(IsRedoChapter), IsRedoChapter);
        _backupLockedMaps = backupLockedMaps;
        // Loads into the existing ChapterData object, so references to it held elsewhere stay
        // valid.
        ChapterData.Load(slot, uniqueKey);
    }

    internal void CopyFrom(GameCacheEntity loaded)
    {
        CurrentMapId = loaded.CurrentMapId;
        TimezoneId = loaded.TimezoneId;
        // The list object is shared with the loaded record, unlike ChapterData below, whose values
        // are copied field by field into the object already here.
        LockedMaps = loaded.LockedMaps;
        MapPointId = loaded.MapPointId;
        PlayerAngle = loaded.PlayerAngle;
        PreviewCollectionId = loaded.PreviewCollectionId;
        PreviewCollectionType = loaded.PreviewCollectionType;
        IsReplacePlayer = loaded.IsReplacePlayer;
        IsAutoMapMusic = loaded.IsAutoMapMusic;
        IsAutoSave = loaded.IsAutoSave;
        IsBadEnd = loaded.IsBadEnd;
        GameStatus = loaded.GameStatus;
        IsRedoChapter = loaded.IsRedoChapter;
        _backupLockedMaps = loaded._backupLockedMaps;
        ChapterData.CopyFrom(loaded.ChapterData);
    }

    public void BackupChapter()
    {
        // A deep copy, so maps locked or unlocked later in the chapter do not alter the backup.
        _backupLockedMaps = CopyHelper.DeepCopy(LockedMaps);
        ChapterData.BackupChapter();
    }

    public void RestoreChapter()
    {
        // Marks the chapter as being replayed; BackupChapter does not clear the mark.
        IsRedoChapter = true;
        // Maps locked since the backup disappear from the list and maps unlocked since then
        // return. The backup itself stays usable for a second restore.
        LockedMaps = CopyHelper.DeepCopy(_backupLockedMaps);
        ChapterData.RestoreChapter();
    }

    public void OnSave() { }

    public void Reset() { }
}
