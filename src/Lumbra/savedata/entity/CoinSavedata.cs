namespace Quorvel.Lumbra.SaveData.Entity;

/// <summary>A hidden coin found on a map.</summary>
[Serializable]
public class CoinSavedata
{
    public int CoinId;
    public int Coin;
    public int Chapter;

    public CoinSavedata() { }

    public CoinSavedata(int coinId, int coin, int chapter)
    {
        CoinId = coinId;
        Coin = coin;
        Chapter = chapter;
    }
}
