using Lumbra.Engine;

namespace Quorvel.Lumbra.Datas;

/// <summary>Where table code reports authoring faults it stepped over.</summary>
internal static class DataLog
{
    public static void Error(string message) => Debug.LogError(message);
}
