/*
 * Lists the play tests of an assembly as xunit cases. Discover reads the constructor arguments of
 * the marking attribute, has PlayTestDiscovery find the fixtures and wraps each fixture and test
 * pair in a PlayTestCase. A case is told apart by two strings, the fixture's type name and the
 * test name, and looks its display name and skip reason up again from them through
 * PlaySessions.Find.
 */
using System.Reflection;
using Lumbra.Engine.Testing;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Lumbra.Playcheck;

public sealed class PlayTestCaseDiscoverer : IXunitTestCaseDiscoverer
{
    private readonly IMessageSink _diagnostics;

    public PlayTestCaseDiscoverer(IMessageSink diagnosticMessageSink) => _diagnostics = diagnosticMessageSink;

    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        var args = factAttribute.GetConstructorArguments().ToArray();
        // The first argument is a Type or an assembly name, matching the attribute's two
        // constructors; a name such as "Lumbra" is loaded here.
        var assembly = args[0] is Type marker ? marker.Assembly : Assembly.Load(new AssemblyName((string)args[0]!));
        var namespaces = args.Length > 1 && args[1] is string[] ns ? ns : Array.Empty<string>();
        var cases = new List<IXunitTestCase>();
        // The assembly-qualified name is passed on because Find resolves it with Type.GetType,
        // which would not find a bare type name in another assembly.
        foreach (var fixture in PlayTestDiscovery.FindFixtures(assembly, namespaces))
            foreach (var test in fixture.Tests)
                cases.Add(new PlayTestCase(_diagnostics, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(),
                    testMethod, new object[] { fixture.Type.AssemblyQualifiedName!, test.Name }));
        return cases;
    }
}

/// <summary>One play test as an xunit case: named "Fixture.Test", skipped when ignored.</summary>
public sealed class PlayTestCase : XunitTestCase
{
    [Obsolete("Called by the de-serializer; should only be called by deriving classes for de-serialization purposes")]
    public PlayTestCase() { }

    public PlayTestCase(IMessageSink diagnosticMessageSink, TestMethodDisplay defaultMethodDisplay, TestMethodDisplayOptions defaultMethodDisplayOptions,
        ITestMethod testMethod, object[] testMethodArguments)
        : base(diagnosticMessageSink, defaultMethodDisplay, defaultMethodDisplayOptions, testMethod, testMethodArguments) { }

    /// <summary>
    /// Null when the type or the test cannot be found; name and skip reason then fall back to the
    /// base class.
    /// </summary>
    internal PlayTestInfo? Info => PlaySessions.Find((string)TestMethodArguments[0], (string)TestMethodArguments[1]);

    protected override string GetDisplayName(IAttributeInfo factAttribute, string displayName)
    {
        var info = Info;
        return info is null ? base.GetDisplayName(factAttribute, displayName) : info.FullName;
    }

    protected override string GetSkipReason(IAttributeInfo factAttribute) => Info?.IgnoreReason ?? base.GetSkipReason(factAttribute);
}
