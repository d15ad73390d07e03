namespace Lumbra.Engine;

public enum LogType { Log, Warning, Error, Exception }

/// <summary>One logged line.</summary>
public readonly record struct LogEntry(LogType type, string message, int frame)
{
    public bool IsError => type == LogType.Error || type == LogType.Exception;
    public override string ToString() => $"[{type}] {message}";
}

/// <summary>
/// Engine log. Lines go to every subscribed sink; errors are also kept in <see cref="Errors"/> so tests
/// can fail on anything they did not expect.
/// </summary>
public static class Debug
{
    /// <summary>One engine's log switches, sinks and errors (see <see cref="EngineContext"/>).</summary>
    internal sealed class State
    {
        internal readonly List<LogEntry> errors = new();
        internal Action<LogEntry>? logSink;
        internal bool echoToConsole = true;
        internal bool verbose = DefaultVerbose();
        internal bool isDebugBuild = DefaultDebugBuild;
        internal LogCapture? logAssert;

        /// <summary>What outlives a reset: where lines go (console, sinks); the switches and errors start afresh.</summary>
        internal State(State? previous)
        {
            if (previous is null) return;
            logSink = previous.logSink;
            echoToConsole = previous.echoToConsole;
            logAssert = previous.logAssert;
        }
    }

    internal static State S => EngineContext.Current.log;

    private static readonly object _lock = new();

    /// <summary>Receives every line. Tests subscribe through <see cref="LogCapture"/>.</summary>
    public static event Action<LogEntry>? LogSink { add => S.logSink += value; remove => S.logSink -= value; }

    /// <summary>Write lines to the console (stdout for routine lines, stderr for warnings and errors).</summary>
    public static bool echoToConsole { get => S.echoToConsole; set => S.echoToConsole = value; }

    /// <summary>
    /// Routine lines (<see cref="Log"/>) are debug level: they reach the console only when this is on
    /// (the program's <c>--verbose</c> switch or <c>LUMBRA_VERBOSE=1</c>). Warnings and errors always do.
    /// Sinks (tests) receive every line either way.
    /// </summary>
    public static bool verbose { get => S.verbose; set => S.verbose = value; }

    /// <summary>
    /// Whether a routine line would go anywhere. A line built every frame (string concatenation) checks
    /// this first so a quiet run allocates nothing for it.
    /// </summary>
    public static bool isDebugLogEnabled => (S.verbose && S.echoToConsole) || S.logSink != null;

    private static bool DefaultVerbose() => Environment.GetEnvironmentVariable("LUMBRA_VERBOSE") is "1" or "true";

    /// <summary>Whether this is a development build (developer tools show); tests may switch it.</summary>
    public static bool isDebugBuild { get => S.isDebugBuild; set => S.isDebugBuild = value; }

#if DEBUG
    private const bool DefaultDebugBuild = true;
#else
    private const bool DefaultDebugBuild = false;
#endif

    /// <summary>Errors logged since the last reset.</summary>
    public static IReadOnlyList<LogEntry> Errors => S.errors;

    /// <summary>A routine line, debug level (see <see cref="verbose"/>).</summary>
    public static void Log(object? message)
    {
        if (isDebugLogEnabled) Write(LogType.Log, message);
    }

    public static void LogWarning(object? message) => Write(LogType.Warning, message);
    public static void LogError(object? message) => Write(LogType.Error, message);

    public static void LogException(Exception e) => Write(LogType.Exception, e.ToString());

    public static void LogFormat(string format, params object?[] args)
    {
        if (isDebugLogEnabled) Write(LogType.Log, string.Format(format, args));
    }
    public static void LogWarningFormat(string format, params object?[] args) => Write(LogType.Warning, string.Format(format, args));
    public static void LogErrorFormat(string format, params object?[] args) => Write(LogType.Error, string.Format(format, args));

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) Write(LogType.Error, "Assertion failed" + (message is null ? "" : ": " + message));
    }

    private static void Write(LogType type, object? message)
    {
        string text = message?.ToString() ?? "Null";
        var entry = new LogEntry(type, text, Time.frameCount);
        var state = S;
        lock (_lock)
        {
            if (entry.IsError) state.errors.Add(entry);
        }
        if (state.echoToConsole)
        {
            if (type == LogType.Log) { if (state.verbose) Console.Out.WriteLine(text); }
            else Console.Error.WriteLine(type == LogType.Warning ? "warning: " + text : "error: " + text);
        }
        state.logSink?.Invoke(entry);
    }
}

/// <summary>
/// Captures log lines for the duration of a test. Disposing throws when an error was logged that no
/// <see cref="Expect"/> pattern covers, so an unexpected error fails the test that caused it.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = new();
    private readonly List<string> _expected = new();
    private readonly bool _previousEcho;
    private bool _disposed;

    public LogCapture(bool echo = false)
    {
        _previousEcho = Debug.echoToConsole;
        Debug.echoToConsole = echo;
        Debug.LogSink += OnLog;
    }

    public IReadOnlyList<LogEntry> Entries => _entries;

    /// <summary>Allows errors whose text contains the fragment.</summary>
    public LogCapture Expect(string fragment)
    {
        _expected.Add(fragment);
        return this;
    }

    public bool Contains(string fragment, LogType? type = null)
    {
        foreach (var e in _entries)
            if ((type is null || e.type == type) && e.message.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public IEnumerable<LogEntry> UnexpectedErrors()
    {
        foreach (var e in _entries)
        {
            if (!e.IsError) continue;
            bool ok = false;
            foreach (var f in _expected)
                if (e.message.Contains(f, StringComparison.Ordinal)) { ok = true; break; }
            if (!ok) yield return e;
        }
    }

    public void Clear() => _entries.Clear();

    private void OnLog(LogEntry e) => _entries.Add(e);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Debug.LogSink -= OnLog;
        Debug.echoToConsole = _previousEcho;
        var bad = new List<string>();
        foreach (var e in UnexpectedErrors()) bad.Add(e.message);
        if (bad.Count > 0)
            throw new InvalidOperationException("Unexpected error logged:\n" + string.Join("\n", bad));
    }
}
