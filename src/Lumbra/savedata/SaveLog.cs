namespace Quorvel.Lumbra.SaveData;

/// <summary>The save store's lines in the engine log.</summary>
internal static class SaveLog
{
    /// <summary>Receives every line; tests read it.</summary>
    public static event Action<string>? Logged;

    public static void Info(string message) => Write(message, Console.Out, "");
    public static void Warning(string message) => Write(message, Console.Error, "warning: ");
    public static void Error(string message) => Write(message, Console.Error, "error: ");

    private static void Write(string message, TextWriter to, string prefix)
    {
        to.WriteLine(prefix + message);
        Logged?.Invoke(message);
    }
}
