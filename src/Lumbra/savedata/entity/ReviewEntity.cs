/*
 * Stores two review flags and a counter per slot and unique key, with Load reading back the names
 * that Save writes.
 */
namespace Quorvel.Lumbra.SaveData.Entity;

/// <summary>The store-review state.</summary>
[Serializable]
public class ReviewEntity : IEntity
{
    public bool IsReview = true;
    public int ReviewCount;
    public bool IsReviewed;

    public void Save(int slot, string uniqueKey)
    {
        var w = new FieldWriter(PrefsUtility.GetKeyHead(slot, uniqueKey, nameof(ReviewEntity)));
        w.Bool(nameof(IsReview), IsReview);
        w.Int(nameof(ReviewCount), ReviewCount);
        w.Bool(nameof(IsReviewed), IsReviewed);
    }

    public void Load(int slot, string uniqueKey)
    {
        var r = new FieldReader(PrefsUtility.GetKeyHead(slot, uniqueKey, nameof(ReviewEntity)));
        // Names come from nameof, so renaming a field also changes its stored key and separates it
        // from values saved earlier.
        IsReview = r.Bool(nameof(IsReview), IsReview);
        ReviewCount = r.Int(nameof(ReviewCount), ReviewCount);
        IsReviewed = r.Bool(nameof(IsReviewed), IsReviewed);
    }
}
