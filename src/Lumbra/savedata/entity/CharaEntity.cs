/*
 * Keeps three lists that describe the same characters by position, plus a chapter copy of each.
 * Save and Load store both sets, CopyFrom takes both from another instance, and BackupChapter and
 * RestoreChapter copy one set over the other. Any change to the live lists has to touch all three
 * together, or the positions stop matching.
 */
namespace Quorvel.Lumbra.SaveData.Entity;

/// <summary>The characters in the character list of one slot: parallel lists of id, detail level and new mark.</summary>
[Serializable]
public class CharaEntity : IEntity
{
    /// <summary>
    /// Index i means the same character in all three lists: the id here, its level in _levels and
    /// its new mark in _isNewList.
    /// </summary>
    public List<int> _canShowIds = new();
    public List<int> _levels = new();
    public List<bool> _isNewList = new();
    public List<int> _backupCanShowIds = new();
    public List<int> _backupLevels = new();
    public List<bool> _backupIsNewList = new();

    public void Save(int slot, string uniqueKey)
    {
        var w = new FieldWriter(PrefsUtility.GetKeyHead(slot, uniqueKey, nameof(CharaEntity)));
        w.List(nameof(_canShowIds), _canShowIds);
        w.List(nameof(_levels), _levels);
        w.List(nameof(_isNewList), _isNewList);
        w.List(nameof(_backupCanShowIds), _backupCanShowIds);
        w.List(nameof(_backupLevels), _backupLevels);
        w.List(nameof(_backupIsNewList), _backupIsNewList);
    }

    public void Load(int slot, string uniqueKey)
    {
        var r = new FieldReader(PrefsUtility.GetKeyHead(slot, uniqueKey, nameof(CharaEntity)));
        var ids = r.List<int>(nameof(_canShowIds));
        var levels = r.List<int>(nameof(_levels));
        var isNew = r.List<bool>(nameof(_isNewList));
        var backupIds = r.List<int>(nameof(_backupCanShowIds));
        var backupLevels = r.List<int>(nameof(_backupLevels));
        var backupIsNew = r.List<bool>(nameof(_backupIsNewList));
        // Assignment starts only after all six lists have been decoded, so a failing read cannot
        // leave ids from one save beside levels from another.
        _canShowIds = ids;
        _levels = levels;
        _isNewList = isNew;
        _backupCanShowIds = backupIds;
        _backupLevels = backupLevels;
        _backupIsNewList = backupIsNew;
    }

    internal void CopyFrom(CharaEntity loaded)
    {
        // The lists are shared with the loaded record, not copied, so that record should not be
        // changed afterwards.
        _canShowIds = loaded._canShowIds;
        _levels = loaded._levels;
        _isNewList = loaded._isNewList;
        _backupCanShowIds = loaded._backupCanShowIds;
        _backupLevels = loaded._backupLevels;
        _backupIsNewList = loaded._backupIsNewList;
    }

    public void BackupChapter()
    {
        // Deep copies keep later additions or level changes in the live lists out of the chapter
        // copy.
        _backupCanShowIds = CopyHelper.DeepCopy(_canShowIds);
        _backupLevels = CopyHelper.DeepCopy(_levels);
        _backupIsNewList = CopyHelper.DeepCopy(_isNewList);
    }

    public void RestoreChapter()
    {
        // Copying again, instead of handing over the backup lists, keeps the backup intact for
        // another restore.
        _canShowIds = CopyHelper.DeepCopy(_backupCanShowIds);
        _levels = CopyHelper.DeepCopy(_backupLevels);
        _isNewList = CopyHelper.DeepCopy(_backupIsNewList);
    }
}
