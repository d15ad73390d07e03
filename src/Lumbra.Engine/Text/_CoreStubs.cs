// Temporary stand-ins for core types until the core lands on main; removed at merge.
namespace Lumbra.Engine
{
    public struct Color
    {
        public float r, g, b, a;
        public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }
        public static Color white => new Color(1, 1, 1, 1);
    }

    public static class Debug
    {
        public static readonly List<string> Lines = new();
        public static void Log(object message) => Lines.Add(message?.ToString() ?? "");
        public static void LogWarning(object message) => Lines.Add(message?.ToString() ?? "");
        public static void LogError(object message) => Lines.Add(message?.ToString() ?? "");
    }
}
