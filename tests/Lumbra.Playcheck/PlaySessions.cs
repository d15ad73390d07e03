using Lumbra.Engine.Testing;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Lumbra.Playcheck;

/// <summary>
/// Keeps one fixture run open while its tests are run one after another, so a fixture run as a
/// whole gets one instance, its one-time set-up before the first test and its one-time
/// tear-down after the last; a test run alone gets them around itself only. Use as the class
/// fixture of the test class carrying <see cref="PlayFixturesAttribute"/>.
/// </summary>
public sealed class PlaySessions : IDisposable
{
    private PlayFixtureRun? _open;

    /// <summary>Runs one test; a failure becomes the xunit failure with the test's message.
    /// The engine log of the test goes to the test's output.</summary>
    public void Run(string fixtureTypeName, string testName, ITestOutputHelper? output = null)
    {
        var info = Find(fixtureTypeName, testName) ?? throw new XunitException($"No play test {testName} in {fixtureTypeName}");
        if (_open is null || _open.Fixture.Type != info.Fixture.Type)
        {
            _open?.Dispose();
            _open = new PlayFixtureRun(info.Fixture);
        }
        var result = _open.Run(info);
        if (output is not null)
            foreach (var line in result.Log) output.WriteLine(line.ToString());
        if (result.Outcome == PlayTestOutcome.Failed) throw new XunitException(result.Message);
    }

    public void Dispose()
    {
        _open?.Dispose();
        _open = null;
    }

    private static readonly Dictionary<string, PlayFixtureInfo?> s_fixtures = new();

    internal static PlayTestInfo? Find(string fixtureTypeName, string testName)
    {
        PlayFixtureInfo? fixture;
        lock (s_fixtures)
        {
            if (!s_fixtures.TryGetValue(fixtureTypeName, out fixture))
            {
                var type = Type.GetType(fixtureTypeName, throwOnError: false);
                fixture = type is null ? null : PlayTestDiscovery.Describe(type);
                s_fixtures[fixtureTypeName] = fixture;
            }
        }
        return fixture?.FindTest(testName);
    }
}

/// <summary>Runs play-test cases fixture by fixture, each fixture's tests in their own order.</summary>
public sealed class PlayTestOrderer : ITestCaseOrderer
{
    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase
    {
        var list = testCases.ToList();
        int Index(TTestCase c)
        {
            var info = c is PlayTestCase p ? p.Info : null;
            if (info is null) return int.MaxValue;
            var tests = info.Fixture.Tests;
            for (int i = 0; i < tests.Count; i++) if (tests[i] == info) return i;
            return int.MaxValue;
        }
        string Fixture(TTestCase c) => c is PlayTestCase p && p.Info is { } i ? i.Fixture.FullName : "\uffff" + c.DisplayName;
        return list.OrderBy(Fixture, StringComparer.Ordinal).ThenBy(Index);
    }
}
