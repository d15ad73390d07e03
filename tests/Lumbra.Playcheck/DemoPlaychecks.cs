using Xunit.Abstractions;
using Lumbra.Playcheck.Demo;

namespace Lumbra.Playcheck;

/// <summary>Each play test of the demo fixtures as an xunit test. The game's fixtures get a
/// class like this one pointing at the game's assembly.</summary>
[TestCaseOrderer("Lumbra.Playcheck.PlayTestOrderer", "Lumbra.Playcheck")]
public sealed class DemoPlaychecks : IClassFixture<PlaySessions>
{
    private readonly PlaySessions _sessions;
    private readonly ITestOutputHelper _output;

    public DemoPlaychecks(PlaySessions sessions, ITestOutputHelper output)
    {
        _sessions = sessions;
        _output = output;
    }

    [PlayFixtures(typeof(DemoMapFixture), "Lumbra.Playcheck.Demo")]
    public void Run(string fixture, string test) => _sessions.Run(fixture, test, _output);
}
