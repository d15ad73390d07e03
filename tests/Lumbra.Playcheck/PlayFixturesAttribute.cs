using Xunit.Sdk;

namespace Lumbra.Playcheck;

/// <summary>
/// Turns every play test of the fixtures in an assembly into one xunit test case of the method
/// it marks. The method takes (fixture type name, test name) and runs that test through
/// <see cref="PlaySessions"/>. Ignored fixtures and tests show as skipped with their reason.
/// </summary>
[XunitTestCaseDiscoverer("Lumbra.Playcheck.PlayTestCaseDiscoverer", "Lumbra.Playcheck")]
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class PlayFixturesAttribute : FactAttribute
{
    /// <param name="assemblyMarker">Any type of the assembly holding the fixtures.</param>
    /// <param name="namespaces">Only fixtures in these namespaces (and below); none: all.</param>
    public PlayFixturesAttribute(Type assemblyMarker, params string[] namespaces)
    {
        AssemblyMarker = assemblyMarker;
        Namespaces = namespaces;
    }

    /// <param name="assemblyName">Name of the assembly holding the fixtures ("Lumbra").</param>
    /// <param name="namespaces">Only fixtures in these namespaces (and below); none: all.</param>
    public PlayFixturesAttribute(string assemblyName, params string[] namespaces)
    {
        AssemblyName = assemblyName;
        Namespaces = namespaces;
    }

    public Type? AssemblyMarker { get; }
    public string? AssemblyName { get; }
    public string[] Namespaces { get; }
}
