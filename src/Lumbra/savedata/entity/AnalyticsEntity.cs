/*
 * Stores a graphics option and an event mark under keys built from the slot, the prefix, this
 * class name and each field name, so renaming a field or the class makes Load look under a
 * different key.
 */
namespace Quorvel.Lumbra.SaveData.Entity;

/// <summary>One-shot analytics marks.</summary>
[Serializable]
public class AnalyticsEntity : IEntity
{
    public PerformanceEntity.GraphicOptionType GraphicOption = PerformanceEntity.GraphicOptionType.None;
    public bool IsEventBgmEventOpen;

    public void Save(int slot, string uniqueKey)
    {
        var w = new FieldWriter(PrefsUtility.GetKeyHead(slot, uniqueKey, nameof(AnalyticsEntity)));
        // The option is stored as its number, so renumbering the enum changes what existing saves
        // mean.
        w.Int(nameof(GraphicOption), (int)GraphicOption);
        w.Bool(nameof(IsEventBgmEventOpen), IsEventBgmEventOpen);
    }

    public void Load(int slot, string uniqueKey)
    {
        var r = new FieldReader(PrefsUtility.GetKeyHead(slot, uniqueKey, nameof(AnalyticsEntity)));
        GraphicOption = r.Enum(nameof(GraphicOption), GraphicOption);
        IsEventBgmEventOpen = r.Bool(nameof(IsEventBgmEventOpen), IsEventBgmEventOpen);
    }
}
