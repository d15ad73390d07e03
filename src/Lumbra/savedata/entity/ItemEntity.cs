using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.SaveData;

namespace Quorvel.Lumbra.SaveData.Entity;

/// <summary>The collection items found in one save slot, with their chapter copy.</summary>
[Serializable]
public class ItemEntity : IEntity
{
    public List<CollectionSavedata> _items = new();
    /// <summary>Items whose hint was shown in this run; not stored.</summary>
    public List<int> _hintedItemIDs = new();
    public List<CollectionSavedata> _backupItems = new();

    public void Save(int slot, string uniqueKey)
    {
        var w = new FieldWriter(PrefsUtility.GetKeyHead(slot, uniqueKey, nameof(ItemEntity)));
        w.List(nameof(_items), _items);
        w.List(nameof(_backupItems), _backupItems);
    }

    public void Load(int slot, string uniqueKey)
    {
        var r = new FieldReader(PrefsUtility.GetKeyHead(slot, uniqueKey, nameof(ItemEntity)));
        var items = r.List<CollectionSavedata>(nameof(_items));
        var backupItems = r.List<CollectionSavedata>(nameof(_backupItems));
        _items = items;
        _backupItems = backupItems;
    }

    /// <summary>Takes the stored lists of <paramref name="loaded"/>; the run-only hint list stays.</summary>
    internal void CopyFrom(ItemEntity loaded)
    {
        _items = loaded._items;
        _backupItems = loaded._backupItems;
    }

    public bool IsExsist(int collectionId) => GetCollectionSavedata(collectionId) is not null;

    public CollectionSavedata? GetCollectionSavedata(int collectionId)
    {
        foreach (var item in _items)
        {
            if (item is not null && item.CollectionId == collectionId)
                return item;
        }
        return null;
    }

    public bool IsNew(int collectionId) => GetCollectionSavedata(collectionId)?.IsNew ?? false;

    public void BackupChapter() => _backupItems = CopyHelper.DeepCopy(_items);

    /// <summary>
    /// Takes back the field items of chapter-0 rows found since the chapter copy: an item stays when
    /// the copy holds it or when it is a capsule-machine prize.
    /// </summary>
    public void RestoreChapter(IReadOnlyList<CollectionData> collections, IReadOnlyList<GachaData> gachas)
    {
        try
        {
            foreach (var row in collections)
            {
                if (row._released_chapter_no != 0)
                    continue;
                var owned = GetCollectionSavedata(row._id);
                if (owned is null)
                    continue;
                if (HasBackup(row._id) || IsPrize(gachas, row._id))
                    continue;
                _items.Remove(owned);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            SaveLog.Warning("エラーが発生しました");
        }
    }

    private bool HasBackup(int id)
    {
        foreach (var backup in _backupItems)
        {
            if (backup is not null && backup.CollectionId == id)
                return true;
        }
        return false;
    }

    private static bool IsPrize(IReadOnlyList<GachaData> gachas, int id)
    {
        foreach (var gacha in gachas)
        {
            if (gacha is not null && gacha._collectionId == id)
                return true;
        }
        return false;
    }

    public void onSave() { }
}
