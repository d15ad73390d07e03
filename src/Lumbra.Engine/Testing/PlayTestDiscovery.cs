/*
 * Finds play tests by reflection and describes each fixture class as the hooks and tests that
 * PlayFixtureRun later invokes; no fixture is instantiated here. FindFixtures filters an
 * assembly's types and passes each candidate to Describe, which walks the class chain from base to
 * derived. Each marked method is swapped for its most derived override before it is stored. The
 * order of the hook lists and of Tests is the order in which the runner calls them.
 */
using System.Collections;
using System.Reflection;

namespace Lumbra.Engine.Testing;

/// <summary>One test of a fixture as found by discovery.</summary>
public sealed class PlayTestInfo
{
    internal PlayTestInfo(PlayFixtureInfo fixture, MethodInfo method, int? order, int timeoutMs, string? ignoreReason)
    {
        Fixture = fixture; Method = method; Order = order; TimeoutMilliseconds = timeoutMs; IgnoreReason = ignoreReason;
    }

    public PlayFixtureInfo Fixture { get; }
    public MethodInfo Method { get; }
    public string Name => Method.Name;
    public int? Order { get; }
    public int TimeoutMilliseconds { get; }
    /// <summary>The fixture's or the test's own ignore reason, or null.</summary>
    public string? IgnoreReason { get; }
    public string FullName => Fixture.FullName + "." + Name;
}

/// <summary>A fixture class with its hooks and tests in running order.</summary>
public sealed class PlayFixtureInfo
{
    internal PlayFixtureInfo(Type type) => Type = type;

    public Type Type { get; }
    public string FullName => Type.FullName ?? Type.Name;
    public string? IgnoreReason { get; internal set; }
    /// <summary>
    /// Stays empty until Describe has collected and sorted the tests, because each test needs the
    /// fixture object first.
    /// </summary>
    public IReadOnlyList<PlayTestInfo> Tests { get; internal set; } = Array.Empty<PlayTestInfo>();
    internal List<MethodInfo> OneTimeSetUp { get; } = new();
    internal List<MethodInfo> OneTimeTearDown { get; } = new();
    internal List<MethodInfo> SetUp { get; } = new();
    internal List<MethodInfo> TearDown { get; } = new();

    /// <summary>
    /// Describe keeps one test per name, so the first match is the only one. The runner turns null
    /// into an ArgumentException.
    /// </summary>
    public PlayTestInfo? FindTest(string name)
    {
        foreach (var t in Tests)
            if (t.Name == name) return t;
        return null;
    }
}

/// <summary>Finds fixtures and orders their tests.</summary>
public static class PlayTestDiscovery
{
    /// <summary>Used when neither the test nor its fixture gives a time limit.</summary>
    public const int DefaultTimeoutMilliseconds = 180_000;

    /// <summary>
    /// DeclaredOnly makes each class yield just its own methods, so walking the chain does not meet
    /// inherited ones again. Private methods count, static ones do not.
    /// </summary>
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Every concrete class of the assembly with at least one play test, optionally only
    /// those in namespaces starting with one of the given prefixes; ordered by full name.</summary>
    public static IReadOnlyList<PlayFixtureInfo> FindFixtures(Assembly assembly, params string[] namespacePrefixes)
    {
        var list = new List<PlayFixtureInfo>();
        foreach (var type in assembly.GetTypes())
        {
            // Tests declared in an abstract base still run, through its concrete subclasses.
            // Static classes are abstract to reflection, and open generics cannot be instantiated.
            if (!type.IsClass || type.IsAbstract || type.ContainsGenericParameters) continue;
            if (namespacePrefixes.Length > 0 && !MatchesNamespace(type, namespacePrefixes)) continue;
            var info = Describe(type);
            if (info.Tests.Count > 0) list.Add(info);
        }
        list.Sort((a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        return list;
    }

    /// <summary>
    /// Matches whole namespace segments: "Game.Ui" accepts "Game.Ui" and "Game.Ui.Menus" but not
    /// "Game.UiTools".
    /// </summary>
    private static bool MatchesNamespace(Type type, string[] prefixes)
    {
        string ns = type.Namespace ?? string.Empty;
        foreach (var p in prefixes)
            if (ns == p || ns.StartsWith(p + ".", StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The hooks and tests of one class, base classes' hooks running first for
    /// set-ups and last for tear-downs.</summary>
    public static PlayFixtureInfo Describe(Type type)
    {
        var info = new PlayFixtureInfo(type)
        {
            IgnoreReason = type.GetCustomAttribute<IgnoreAttribute>(inherit: false)?.Reason,
        };
        // A time limit is inherited from a base class, whereas an ignore reason counts only on the
        // class itself.
        int fixtureTimeout = type.GetCustomAttribute<TimeoutAttribute>(inherit: true)?.Milliseconds ?? DefaultTimeoutMilliseconds;

        var chain = new List<Type>();
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse(); // base first

        var tests = new List<PlayTestInfo>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in chain)
        {
            foreach (var m in t.GetMethods(Members))
            {
                MethodInfo most = MostDerived(type, m);
                if (m.IsDefined(typeof(OneTimeSetUpAttribute), true)) AddHook(info.OneTimeSetUp, most);
                if (m.IsDefined(typeof(SetUpAttribute), true)) AddHook(info.SetUp, most);
                if (m.IsDefined(typeof(TearDownAttribute), true)) AddHook(info.TearDown, most);
                if (m.IsDefined(typeof(OneTimeTearDownAttribute), true)) AddHook(info.OneTimeTearDown, most);
                // An overridden test turns up again at the derived level. Its name is already
                // taken, and the override was stored on the first meeting.
                if (m.IsDefined(typeof(PlayTestAttribute), true) && seen.Add(m.Name))
                {
                    if (most.GetParameters().Length != 0) continue;
                    int? order = most.GetCustomAttribute<OrderAttribute>(true)?.Order;
                    int timeout = most.GetCustomAttribute<TimeoutAttribute>(true)?.Milliseconds ?? fixtureTimeout;
                    // The fixture's reason wins over the test's own, so it must be set before this
                    // loop.
                    string? ignore = info.IgnoreReason ?? most.GetCustomAttribute<IgnoreAttribute>(false)?.Reason;
                    tests.Add(new PlayTestInfo(info, most, order, timeout, ignore));
                }
            }
        }
        // Hooks were collected base first. With A in the base and B in the derived class, set-ups
        // run A, B and tear-downs B, A.
        info.TearDown.Reverse();
        info.OneTimeTearDown.Reverse();
        tests.Sort(CompareTests);
        info.Tests = tests;
        return info;
    }

    /// <summary>
    /// The runner invokes hooks without arguments, so those with parameters are dropped. The
    /// identity check keeps an override met at several levels from running twice.
    /// </summary>
    private static void AddHook(List<MethodInfo> hooks, MethodInfo m)
    {
        if (m.GetParameters().Length != 0) return;
        foreach (var h in hooks)
            if (h == m) return;
        hooks.Add(m);
    }

    /// <summary>An overridden virtual hook runs once, as its most derived override.</summary>
    private static MethodInfo MostDerived(Type type, MethodInfo m)
    {
        if (!m.IsVirtual) return m;
        var baseDef = m.GetBaseDefinition();
        // The search starts at the fixture class, so the first method sharing the base definition
        // is the deepest override. A method that hides another with "new" has its own definition
        // and does not match.
        for (Type? t = type; t != null; t = t.BaseType)
            foreach (var c in t.GetMethods(Members))
                if (c.GetBaseDefinition() == baseDef) return c;
        return m;
    }

    /// <summary>
    /// Order 2 "A", order 1 "B" and unordered "C" sort as B, A, C. The name tie-break keeps the
    /// result fixed, since List.Sort is not stable.
    /// </summary>
    private static int CompareTests(PlayTestInfo a, PlayTestInfo b)
    {
        if (a.Order is int x && b.Order is int y)
        {
            if (x != y) return x.CompareTo(y);
        }
        else if (a.Order.HasValue != b.Order.HasValue) return a.Order.HasValue ? -1 : 1;
        return string.CompareOrdinal(a.Name, b.Name);
    }

    /// <summary>
    /// Goes by the declared return type: IEnumerator&lt;T&gt; counts, IEnumerable does not.
    /// </summary>
    internal static bool IsRoutine(MethodInfo m) => typeof(IEnumerator).IsAssignableFrom(m.ReturnType);
}
