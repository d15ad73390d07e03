/*
 * Holds camera, resolution and frame-rate figures together with the graphics choice, and stores
 * them per slot and unique key. Save and Load must use matching field names and value kinds, since
 * each value is looked up by its name.
 */
namespace Quorvel.Lumbra.SaveData.Entity;

/// <summary>The measured device performance and the chosen graphics level.</summary>
[Serializable]
public class PerformanceEntity : IEntity
{
    /// <summary>
    /// Save writes these numbers, not the names, so Normal is stored as 5; renumbering a member
    /// would change what existing saves mean.
    /// </summary>
    public enum GraphicOptionType
    {
        None = -1,
        Low = 0,
        Normal = 5,
        High = 10,
    }

    public float CameraFoV = 61f;
    public float DefaultResolutionWeight = 1f;
    public bool IsGraphicOption;
    public GraphicOptionType GraphicOption = GraphicOptionType.Normal;
    public int FPSCount;
    public float FramePerSecAverage;

    public void Save(int slot, string uniqueKey)
    {
        var w = new FieldWriter(PrefsUtility.GetKeyHead(slot, uniqueKey, nameof(PerformanceEntity)));
        w.Float(nameof(CameraFoV), CameraFoV);
        w.Float(nameof(DefaultResolutionWeight), DefaultResolutionWeight);
        w.Bool(nameof(IsGraphicOption), IsGraphicOption);
        w.Int(nameof(GraphicOption), (int)GraphicOption);
        w.Int(nameof(FPSCount), FPSCount);
        w.Float(nameof(FramePerSecAverage), FramePerSecAverage);
    }

    public void Load(int slot, string uniqueKey)
    {
        var r = new FieldReader(PrefsUtility.GetKeyHead(slot, uniqueKey, nameof(PerformanceEntity)));
        // The field's current value goes in with each read, so the initializers above matter when
        // a fresh entity is loaded.
        CameraFoV = r.Float(nameof(CameraFoV), CameraFoV);
        DefaultResolutionWeight = r.Float(nameof(DefaultResolutionWeight), DefaultResolutionWeight);
        IsGraphicOption = r.Bool(nameof(IsGraphicOption), IsGraphicOption);
        GraphicOption = r.Enum(nameof(GraphicOption), GraphicOption);
        FPSCount = r.Int(nameof(FPSCount), FPSCount);
        FramePerSecAverage = r.Float(nameof(FramePerSecAverage), FramePerSecAverage);
    }
}
