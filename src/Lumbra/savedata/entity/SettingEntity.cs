/*
 * Stores the resolution weight and both volumes as floats per slot and unique key, with Save and
 * Load pairing them by field name.
 */
namespace Quorvel.Lumbra.SaveData.Entity;

/// <summary>The player's settings: render resolution and the two volumes.</summary>
[Serializable]
public class SettingEntity : IEntity
{
    public const float BGM_MAX_VOLUME = 0.65f;
    public const float SE_MAX_VOLUME = 0.85f;

    public float ResolutionWeight = 1f;
    /// <summary>
    /// A new entity starts at the top volumes, 0.65 for BGM and 0.85 for SE, so changing a maximum
    /// also changes that starting value.
    /// </summary>
    public float BGMVolume = BGM_MAX_VOLUME;
    public float SEVolume = SE_MAX_VOLUME;

    public void Save(int slot, string uniqueKey)
    {
        var w = new FieldWriter(PrefsUtility.GetKeyHead(slot, uniqueKey, nameof(SettingEntity)));
        w.Float(nameof(ResolutionWeight), ResolutionWeight);
        w.Float(nameof(BGMVolume), BGMVolume);
        w.Float(nameof(SEVolume), SEVolume);
    }

    public void Load(int slot, string uniqueKey)
    {
        var r = new FieldReader(PrefsUtility.GetKeyHead(slot, uniqueKey, nameof(SettingEntity)));
        ResolutionWeight = r.Float(nameof(ResolutionWeight), ResolutionWeight);
        BGMVolume = r.Float(nameof(BGMVolume), BGMVolume);
        SEVolume = r.Float(nameof(SEVolume), SEVolume);
    }
}
