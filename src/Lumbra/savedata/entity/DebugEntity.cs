/*
 * Holds switches that turn off rendering effects or show developer aids, with Save and Load for
 * the rendering ones. Both methods must name the same fields, because a value written under one
 * name is found again only under that name.
 */
namespace Quorvel.Lumbra.SaveData.Entity;

/// <summary>Developer switches. The system manager never stores them: they last one run.</summary>
[Serializable]
public class DebugEntity : IEntity
{
    public bool IsPpsDisabled;
    public bool IsAntialiasingDisabled;
    public int RenderTextureAntiAliasing = 1;
    public bool IsColorGradingDisabled;
    public bool IsBloomDisabled;
    public bool IsDoFDisabled;
    public bool IsFogDisabled;
    /// <summary>
    /// This switch and IsEventSkip are left out of Save and Load, so a load keeps whatever they are
    /// set to in the current run.
    /// </summary>
    public bool IsShowMainDebugButton;
    public bool IsEventSkip;

    public void Save(int slot, string uniqueKey)
    {
        var w = new FieldWriter(PrefsUtility.GetKeyHead(slot, uniqueKey, nameof(DebugEntity)));
        w.Bool(nameof(IsPpsDisabled), IsPpsDisabled);
        w.Bool(nameof(IsAntialiasingDisabled), IsAntialiasingDisabled);
        w.Int(nameof(RenderTextureAntiAliasing), RenderTextureAntiAliasing);
        w.Bool(nameof(IsColorGradingDisabled), IsColorGradingDisabled);
        w.Bool(nameof(IsBloomDisabled), IsBloomDisabled);
        w.Bool(nameof(IsDoFDisabled), IsDoFDisabled);
        w.Bool(nameof(IsFogDisabled), IsFogDisabled);
    }

    public void Load(int slot, string uniqueKey)
    {
        var r = new FieldReader(PrefsUtility.GetKeyHead(slot, uniqueKey, nameof(DebugEntity)));
        // Each read passes the present field value as its fallback, so on a fresh instance the
        // starting values serve as defaults, such as 1 for RenderTextureAntiAliasing.
        IsPpsDisabled = r.Bool(nameof(IsPpsDisabled), IsPpsDisabled);
        IsAntialiasingDisabled = r.Bool(nameof(IsAntialiasingDisabled), IsAntialiasingDisabled);
        RenderTextureAntiAliasing = r.Int(nameof(RenderTextureAntiAliasing), RenderTextureAntiAliasing);
        IsColorGradingDisabled = r.Bool(nameof(IsColorGradingDisabled), IsColorGradingDisabled);
        IsBloomDisabled = r.Bool(nameof(IsBloomDisabled), IsBloomDisabled);
        IsDoFDisabled = r.Bool(nameof(IsDoFDisabled), IsDoFDisabled);
        IsFogDisabled = r.Bool(nameof(IsFogDisabled), IsFogDisabled);
    }
}
