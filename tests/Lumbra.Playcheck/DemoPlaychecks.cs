using Lumbra.Playcheck.Demo;

namespace Lumbra.Playcheck;

/// <summary>Each play test of the demo fixtures as an xunit test. The game's fixtures get a
/// class like this one pointing at the game's assembly.</summary>
[TestCaseOrderer("Lumbra.Playcheck.PlayTestOrderer", "Lumbra.Playcheck")]
public sealed class DemoPlaychecks : IClassFixture<PlaySessions>
{
    private readonly PlaySessions _sessions;

    public DemoPlaychecks(PlaySessions sessions) => _sessions = sessions;

    [PlayFixtures(typeof(DemoMapFixture), "Lumbra.Playcheck.Demo")]
    public void Run(string fixture, string test) => _sessions.Run(fixture, test);
}
