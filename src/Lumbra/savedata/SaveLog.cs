namespace Quorvel.Lumbra.SaveData;

/// <summary>The save store's lines in the engine log.</summary>
internal static class SaveLog
{
    public static void Info(string message) => global::Lumbra.Engine.Debug.Log(message);
    public static void Warning(string message) => global::Lumbra.Engine.Debug.LogWarning(message);
    public static void Error(string message) => global::Lumbra.Engine.Debug.LogError(message);
}
