using Xunit.Abstractions;
namespace Lumbra.Playcheck;

/// <summary>The game's play-test fixtures (namespaces PlayMode.*, in src/Lumbra/playcheck), each
/// test as an xunit test.</summary>
[TestCaseOrderer("Lumbra.Playcheck.PlayTestOrderer", "Lumbra.Playcheck")]
public sealed class GamePlaychecks : IClassFixture<PlaySessions>
{
    private readonly PlaySessions _sessions;
    private readonly ITestOutputHelper _output;

    public GamePlaychecks(PlaySessions sessions, ITestOutputHelper output)
    {
        _sessions = sessions;
        _output = output;
    }

    [PlayFixtures("Lumbra", "PlayMode")]
    public void Run(string fixture, string test) => _sessions.Run(fixture, test, _output);
}
