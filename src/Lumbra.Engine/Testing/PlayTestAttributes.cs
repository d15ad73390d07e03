namespace Lumbra.Engine.Testing;

/// <summary>Marks a class as a play-test fixture (optional: any class with play tests is one).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class TestFixtureAttribute : Attribute { }

/// <summary>A test that runs as a per-frame routine (a method returning IEnumerator), or a plain
/// method that runs within one frame.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class PlayTestAttribute : Attribute { }

/// <summary>Runs once before the fixture's first test; may be a routine.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class OneTimeSetUpAttribute : Attribute { }

/// <summary>Runs once after the fixture's last test; may be a routine.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class OneTimeTearDownAttribute : Attribute { }

/// <summary>Runs before each test; may be a routine.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class SetUpAttribute : Attribute { }

/// <summary>Runs after each test, also after a failed one; may be a routine.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class TearDownAttribute : Attribute { }

/// <summary>Tests run by ascending order; tests without one run after all ordered tests.
/// Equal orders run by name.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class OrderAttribute : Attribute
{
    public OrderAttribute(int order) => Order = order;
    public int Order { get; }
}

/// <summary>Time limit of one test in milliseconds of game time (the host's frame clock,
/// unaffected by the time scale).</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Class, Inherited = true)]
public sealed class TimeoutAttribute : Attribute
{
    public TimeoutAttribute(int milliseconds) => Milliseconds = milliseconds;
    public int Milliseconds { get; }
}

/// <summary>Skips a whole fixture (or one test) with a reason.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method, Inherited = false)]
public sealed class IgnoreAttribute : Attribute
{
    public IgnoreAttribute(string reason) => Reason = reason;
    public string Reason { get; }
}
