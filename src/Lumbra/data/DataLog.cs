namespace Quorvel.Lumbra.Datas;

/// <summary>Where table code reports authoring faults it stepped over.</summary>
internal static class DataLog
{
    /// <summary>Receives every line; tests read it.</summary>
    public static event Action<string>? Logged;

    public static void Error(string message)
    {
        Console.Error.WriteLine(message);
        Logged?.Invoke(message);
    }
}
