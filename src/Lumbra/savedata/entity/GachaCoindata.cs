namespace Quorvel.Lumbra.SaveData.Entity;

/// <summary>One capsule-machine play: coins paid (0 when paid by a video) and the chapter.</summary>
[Serializable]
public class GachaCoindata
{
    public int Coin;
    public int Chapter;

    public GachaCoindata() { }

    public GachaCoindata(int coin, int chapter)
    {
        Coin = coin;
        Chapter = chapter;
    }
}
