namespace Quorvel.Lumbra.SaveData.Entity;

/// <summary>One collection item owned, new until the player has looked at it.</summary>
[Serializable]
public class CollectionSavedata
{
    public int CollectionId;
    public bool IsNew;

    public CollectionSavedata() { }

    public CollectionSavedata(int collectionId)
    {
        CollectionId = collectionId;
        IsNew = true;
    }

    public void Checked() => IsNew = false;
}
