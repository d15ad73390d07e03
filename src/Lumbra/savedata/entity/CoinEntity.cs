/*
 * Keeps three independent lists of coin records for a slot and moves them to and from its keys.
 * There is no chapter copy here, so a chapter restore has nothing to take back from this record.
 */
namespace Quorvel.Lumbra.SaveData.Entity;

/// <summary>The coins found on the maps, the chapters opened with coins and the capsule-machine plays of one slot.</summary>
[Serializable]
public class CoinEntity : IEntity
{
    public List<CoinSavedata> _coins = new();
    public List<int> _chapterByCoinList = new();
    public List<GachaCoindata> _gachaCoinList = new();

    public void Save(int slot, string uniqueKey)
    {
        var w = new FieldWriter(PrefsUtility.GetKeyHead(slot, uniqueKey, nameof(CoinEntity)));
        w.List(nameof(_coins), _coins);
        w.List(nameof(_chapterByCoinList), _chapterByCoinList);
        w.List(nameof(_gachaCoinList), _gachaCoinList);
    }

    public void Load(int slot, string uniqueKey)
    {
        var r = new FieldReader(PrefsUtility.GetKeyHead(slot, uniqueKey, nameof(CoinEntity)));
        var coins = r.List<CoinSavedata>(nameof(_coins));
        var chapters = r.List<int>(nameof(_chapterByCoinList));
        var gacha = r.List<GachaCoindata>(nameof(_gachaCoinList));
        // The fields change only once all three lists have been read, so a read that throws leaves
        // the old record whole.
        _coins = coins;
        _chapterByCoinList = chapters;
        _gachaCoinList = gacha;
    }

    internal void CopyFrom(CoinEntity loaded)
    {
        // Takes over the list objects themselves; both records then refer to the same entries.
        _coins = loaded._coins;
        _chapterByCoinList = loaded._chapterByCoinList;
        _gachaCoinList = loaded._gachaCoinList;
    }
}
