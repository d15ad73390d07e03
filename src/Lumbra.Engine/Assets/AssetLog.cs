namespace Lumbra.Engine;

/// <summary>Where the asset layer reports content it skipped.</summary>
internal static class AssetLog
{
    public static void Error(string message) => Console.Error.WriteLine(message);
}
