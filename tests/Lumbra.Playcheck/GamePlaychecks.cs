namespace Lumbra.Playcheck;

/// <summary>The game's play-test fixtures (namespaces PlayMode.*, in src/Lumbra/playcheck), each
/// test as an xunit test.</summary>
[TestCaseOrderer("Lumbra.Playcheck.PlayTestOrderer", "Lumbra.Playcheck")]
public sealed class GamePlaychecks : IClassFixture<PlaySessions>
{
    private readonly PlaySessions _sessions;

    public GamePlaychecks(PlaySessions sessions) => _sessions = sessions;

    [PlayFixtures("Lumbra", "PlayMode")]
    public void Run(string fixture, string test) => _sessions.Run(fixture, test);
}
