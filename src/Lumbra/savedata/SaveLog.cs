namespace Quorvel.Lumbra.SaveData;

/// <summary>The save store's lines in the engine log.</summary>
internal static class SaveLog
{
    public static void Info(string message) => Console.Out.WriteLine(message);
    public static void Warning(string message) => Console.Error.WriteLine("warning: " + message);
    public static void Error(string message) => Console.Error.WriteLine("error: " + message);
}
