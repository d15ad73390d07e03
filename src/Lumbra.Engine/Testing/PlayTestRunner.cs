using System.Collections;
using System.Reflection;

namespace Lumbra.Engine.Testing;

public enum PlayTestOutcome { Passed, Failed, Skipped }

/// <summary>How one play test ended.</summary>
public sealed class PlayTestResult
{
    internal PlayTestResult(PlayTestInfo test, PlayTestOutcome outcome, string message, double gameSeconds, IReadOnlyList<LogEntry> log)
    {
        Test = test; Outcome = outcome; Message = message; GameSeconds = gameSeconds; Log = log;
    }

    public PlayTestInfo Test { get; }
    public PlayTestOutcome Outcome { get; }
    /// <summary>The failure message or the skip reason; empty for a pass.</summary>
    public string Message { get; }
    /// <summary>Game time the test took (the host's frame clock).</summary>
    public double GameSeconds { get; }
    public IReadOnlyList<LogEntry> Log { get; }

    public override string ToString() => $"{Test.FullName}: {Outcome}{(Message.Length > 0 ? " - " + Message : "")}";
}

/// <summary>Lets a running play test allow errors it expects in the log.</summary>
public static class LogAssert
{
    internal static LogCapture? Current { get => Debug.S.logAssert; set => Debug.S.logAssert = value; }

    /// <summary>Errors whose text contains the fragment do not fail the running test.</summary>
    public static void Expect(string fragment) => Current?.Expect(fragment);
}

/// <summary>Carries the test routines: a kept-across-loads object nothing else uses.</summary>
public sealed class PlayTestRunnerHost : MonoBehaviour { }

/// <summary>
/// One run of a fixture on a headless host: a fresh engine, one fixture instance, the one-time
/// set-up before the first test run and the one-time tear-down on dispose. Tests run when
/// asked, one at a time, each between its set-up and tear-down, as routines on the frame loop
/// with their time limit counted on the host's clock.
/// </summary>
public sealed class PlayFixtureRun : IDisposable
{
    /// <summary>Name of the object that carries the routines.</summary>
    public const string RunnerObjectName = "PlayTestRunner";

    private readonly PlayFixtureInfo _fixture;
    private readonly Func<HeadlessHost> _createHost;
    private HeadlessHost? _host;
    private object? _instance;
    private bool _setUpDone;
    private string? _setUpFailure;
    private bool _disposed;
    private long _allocatedAtStart;

    public PlayFixtureRun(PlayFixtureInfo fixture, Func<HeadlessHost>? createHost = null)
    {
        _fixture = fixture;
        _createHost = createHost ?? (() => new HeadlessHost());
    }

    public PlayFixtureInfo Fixture => _fixture;
    public HeadlessHost? Host => _host;
    public object? Instance => _instance;

    /// <summary>Runs every test of the fixture in order.</summary>
    public static List<PlayTestResult> RunAll(PlayFixtureInfo fixture, Func<HeadlessHost>? createHost = null)
    {
        var results = new List<PlayTestResult>();
        using var run = new PlayFixtureRun(fixture, createHost);
        foreach (var t in fixture.Tests) results.Add(run.Run(t));
        return results;
    }

    public PlayTestResult Run(string testName)
    {
        var t = _fixture.FindTest(testName) ?? throw new ArgumentException($"{_fixture.FullName} has no play test named {testName}", nameof(testName));
        return Run(t);
    }

    public PlayTestResult Run(PlayTestInfo test)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var none = Array.Empty<LogEntry>();
        if (test.IgnoreReason is not null) return new PlayTestResult(test, PlayTestOutcome.Skipped, test.IgnoreReason, 0, none);

        if (!_setUpDone) OneTimeSetUp();
        if (_setUpFailure is not null)
            return new PlayTestResult(test, PlayTestOutcome.Failed, "OneTimeSetUp: " + _setUpFailure, 0, none);

        var capture = new LogCapture();
        LogAssert.Current = capture;
        double start = Time.unscaledTimeAsDouble;
        string? failure = null;
        try
        {
            foreach (var m in _fixture.SetUp)
            {
                failure = Invoke(m, PlayTestDiscovery.DefaultTimeoutMilliseconds, "SetUp");
                if (failure is not null) break;
            }
            if (failure is null) failure = Invoke(test.Method, test.TimeoutMilliseconds, null);
        }
        finally
        {
            // Tear-downs run after a failed test too; a tear-down failure fails the test.
            foreach (var m in _fixture.TearDown)
            {
                // A tear-down that fails a passed test gives the failure its own message.
                string? f = Invoke(m, PlayTestDiscovery.DefaultTimeoutMilliseconds, failure is null ? null : "TearDown");
                if (f is not null) failure = failure is null ? f : failure + "\n" + f;
            }
            LogAssert.Current = null;
        }
        double took = Time.unscaledTimeAsDouble - start;

        string? unexpected = null;
        try { capture.Dispose(); }
        catch (InvalidOperationException ex) { unexpected = ex.Message; }
        if (unexpected is not null) failure = failure is null ? unexpected : failure + "\n" + unexpected;

        return new PlayTestResult(test, failure is null ? PlayTestOutcome.Passed : PlayTestOutcome.Failed, failure ?? string.Empty, took, capture.Entries);
    }

    private void OneTimeSetUp()
    {
        _setUpDone = true;
        _allocatedAtStart = GC.GetTotalAllocatedBytes();
        StartupJitProfile.BeginFirst(_fixture.FullName);
        EngineHost.Reset();
        _host = _createHost();
        try
        {
            _instance = Activator.CreateInstance(_fixture.Type, nonPublic: true);
        }
        catch (TargetInvocationException ex)
        {
            _setUpFailure = Describe(ex.InnerException ?? ex);
            return;
        }
        catch (Exception ex)
        {
            _setUpFailure = Describe(ex);
            return;
        }
        foreach (var m in _fixture.OneTimeSetUp)
        {
            string? f = Invoke(m, PlayTestDiscovery.DefaultTimeoutMilliseconds, null);
            if (f is not null) { _setUpFailure = f; return; }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_setUpDone && _instance is not null)
        {
            foreach (var m in _fixture.OneTimeTearDown)
            {
                string? f = Invoke(m, PlayTestDiscovery.DefaultTimeoutMilliseconds, null);
                if (f is not null) Debug.LogWarning($"{_fixture.FullName} OneTimeTearDown: {f}");
            }
        }
        if (_host is not null)
        {
            EngineHost.Reset();
            CollectBetweenFixtures();
        }
        _host = null;
        if (_setUpDone) StartupJitProfile.EndFirst();
    }

    /// <summary>What a fixture allocates at least for the runner to collect after it.</summary>
    internal const long CollectAfterBytes = 8L << 20;

    /// <summary>
    /// After a fixture that allocated much, a young collection: the engine has just dropped the
    /// fixture's whole world, so little is alive and it takes about a millisecond, which such a
    /// fixture hardly notices. Left to the runtime, the same collection soon falls inside a later
    /// fixture, with that fixture's world alive, and takes several (a short fixture's whole run).
    /// </summary>
    private void CollectBetweenFixtures()
    {
        if (GC.GetTotalAllocatedBytes() - _allocatedAtStart < CollectAfterBytes) return;
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
    }

    /// <summary>Calls a hook or test; a routine runs frame by frame until it ends or its time
    /// limit passes. Returns the failure text, or null.</summary>
    private string? Invoke(MethodInfo m, int timeoutMs, string? label)
    {
        object? result;
        try
        {
            result = m.Invoke(_instance, null);
        }
        catch (TargetInvocationException ex)
        {
            return Prefix(label, Describe(ex.InnerException ?? ex));
        }
        if (result is not IEnumerator routine) return null;

        var runner = new RoutineRunner(routine);
        var carrier = RunnerHost();
        var handle = carrier.StartCoroutine(runner);
        double limit = Time.unscaledTimeAsDouble + timeoutMs / 1000.0;
        var host = _host!;
        while (!runner.Finished)
        {
            if (Time.unscaledTimeAsDouble >= limit)
            {
                if (carrier) carrier.StopCoroutine(handle);
                runner.Abort();
                return Prefix(label, $"Test exceeded Timeout value of {timeoutMs}ms");
            }
            if (!carrier)
            {
                runner.Abort();
                return Prefix(label, $"The object \"{RunnerObjectName}\" that runs the test was destroyed");
            }
            if (handle.isDone)
            {
                // The scheduler ended it (a wait that threw, or someone stopped all routines).
                runner.Abort();
                return Prefix(label, "The test routine was stopped before it ended");
            }
            host.Step();
        }
        return runner.Failure is null ? null : Prefix(label, Describe(runner.Failure));
    }

    private static PlayTestRunnerHost RunnerHost()
    {
        var found = EngineObject.FindObjectOfType<PlayTestRunnerHost>(true);
        if (found is not null) return found;
        var go = new GameObject(RunnerObjectName);
        EngineObject.DontDestroyOnLoad(go);
        return go.AddComponent<PlayTestRunnerHost>();
    }

    private static string Prefix(string? label, string message) => label is null ? message : label + ": " + message;

    private static string Describe(Exception ex) => ex is PlayTestFailedException ? ex.Message : ex.GetType().Name + ": " + ex.Message + "\n" + ex.StackTrace;
}
