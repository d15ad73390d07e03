using Lumbra.Engine;

namespace Quorvel.Lumbra.Datas;

/// <summary>Where the table holders live in content/, and the registration of their classes for tags.</summary>
public static class DataAssets
{
    public const string ConstantPath = "tables/constant";
    public const string EventPath = "tables/event";
    public const string VariablePath = "variables/variable";
    public const string LocalizePath = "localisation/localize";
    public const string LocalizeZhPath = "localisation/localize_zh";

    /// <summary>Makes every data-asset and record class of the game nameable by a YAML tag (idempotent).</summary>
    public static void RegisterGameTypes() => AssetTypes.RegisterAssembly(typeof(DataAssets).Assembly);
}
