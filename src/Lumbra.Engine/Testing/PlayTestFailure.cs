namespace Lumbra.Engine.Testing;

/// <summary>Ends the running test at once as failed.</summary>
public sealed class PlayTestFailedException : Exception
{
    public PlayTestFailedException(string message) : base(message) { }
}

/// <summary>Fails a play test from inside its routine.</summary>
public static class PlayAssert
{
    public static void Fail(string message) => throw new PlayTestFailedException(message);

    public static void IsTrue(bool condition, string message)
    {
        if (!condition) Fail(message);
    }

    public static void AreEqual<T>(T expected, T actual, string? message = null)
    {
        if (!EqualityComparer<T>.Default.Equals(expected, actual))
            Fail((message is null ? "" : message + "\n") + $"  Expected: {expected}\n  But was:  {actual}");
    }
}
