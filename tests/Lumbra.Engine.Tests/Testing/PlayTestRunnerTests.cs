/*
 * Checks the play-test runner by describing small nested fixtures with PlayTestDiscovery and
 * running them with PlayFixtureRun. xUnit does not run those fixtures itself; they are input for
 * the runner, and many of their hooks and steps write to Journal, which the facts compare with the
 * expected entries. The results supply the outcome, message and game time of each test. Journal
 * and the engine host are shared static state, so the constructor resets both before each fact and
 * Dispose resets the host afterwards.
 */
using System.Collections;
using Lumbra.Engine;
using Lumbra.Engine.Testing;

namespace Lumbra.Engine.Tests.TestingTests;

public class PlayTestRunnerTests : IDisposable
{
    /// <summary>
    /// Static because the runner creates the fixtures, which have no reference to the running test
    /// object. xUnit runs the facts of one class one after another, so their entries do not mix.
    /// </summary>
    public static readonly List<string> Journal = new();

    public PlayTestRunnerTests()
    {
        Journal.Clear();
        EngineHost.Reset();
    }

    public void Dispose() => EngineHost.Reset();

    public abstract class JournalBase
    {
        [OneTimeSetUp] public void BaseOneTime() => Journal.Add("base-onetime");
        [SetUp] public virtual void Prepare() => Journal.Add("base-setup");
        [TearDown] public void Finish() => Journal.Add("teardown");
        [OneTimeTearDown] public void BaseOneTimeDown() => Journal.Add("base-onetime-down");

        [PlayTest, Order(0)]
        public IEnumerator Boot()
        {
            Journal.Add("Boot");
            yield return null;
        }
    }

    public class OrderedFixture : JournalBase
    {
        private int _frames;

        [OneTimeSetUp] public void OwnOneTime() => Journal.Add("own-onetime");
        /// <summary>
        /// Carries no SetUp attribute of its own, so the runner has to honour the one on the
        /// overridden method and call this once per test; base-setup must not appear in the
        /// journal.
        /// </summary>
        public override void Prepare() => Journal.Add("own-setup");

        /// <summary>
        /// Neither this test nor the next has an Order, and Zed is declared first, so running Alpha
        /// before it shows that the name decides and not the declaration.
        /// </summary>
        [PlayTest] public void Zed() => Journal.Add("Zed");
        [PlayTest] public void Alpha() => Journal.Add("Alpha");

        [PlayTest, Order(2)]
        public IEnumerator Second()
        {
            Journal.Add("Second");
            // Nested has to finish before Second goes on; its wait of 0.5 seconds is what the game
            // time of this test is checked against.
            yield return Nested();
            Journal.Add("Second:" + _frames);
        }

        private IEnumerator Nested()
        {
            yield return new WaitForSeconds(0.5f);
            _frames = Time.frameCount;
        }

        [PlayTest, Order(1)]
        public IEnumerator First()
        {
            Journal.Add("First");
            yield return new WaitForFrames(3);
        }
    }

    [Fact]
    public void Tests_run_by_order_then_by_name_between_their_hooks()
    {
        var fixture = PlayTestDiscovery.Describe(typeof(OrderedFixture));
        // The inherited Boot is sorted together with the fixture's own tests: orders 0, 1 and 2
        // first, then the tests without an order.
        Assert.Equal(new[] { "Boot", "First", "Second", "Alpha", "Zed" }, fixture.Tests.Select(t => t.Name));

        var results = PlayFixtureRun.RunAll(fixture);

        Assert.All(results, r => Assert.Equal(PlayTestOutcome.Passed, r.Outcome));
        Assert.Equal(new[]
        {
            "base-onetime", "own-onetime",
            "own-setup", "Boot", "teardown",
            "own-setup", "First", "teardown",
            "own-setup", "Second", Journal[10], "teardown",
            "own-setup", "Alpha", "teardown",
            "own-setup", "Zed", "teardown",
            "base-onetime-down",
        }, Journal);
        // The frame number is not fixed, so the list above takes this entry from the journal
        // itself and only its prefix is checked here. Its index follows from 2 one-time entries, 3
        // for Boot, 3 for First, and the own-setup and Second before it: 2 + 3 + 3 + 2 = 10.
        Assert.StartsWith("Second:", Journal[10]);
        Assert.InRange(results[2].GameSeconds, 0.5, 0.55);
    }

    [Fact]
    public void A_test_run_alone_runs_without_the_earlier_ones()
    {
        using (var run = new PlayFixtureRun(PlayTestDiscovery.Describe(typeof(OrderedFixture))))
        {
            Assert.Equal(PlayTestOutcome.Passed, run.Run("Alpha").Outcome);
        }
        // Compared after the using block, so that the one-time tear-down at the end of the run is
        // in the journal.
        Assert.Equal(new[] { "base-onetime", "own-onetime", "own-setup", "Alpha", "teardown", "base-onetime-down" }, Journal);
    }

    public class FailingFixture
    {
        [PlayTest, Order(1), Timeout(500)]
        public IEnumerator NeverEnds()
        {
            Time.timeScale = 0f; // the limit counts the host's clock, not scaled time
            while (true) yield return null;
        }

        [PlayTest, Order(2)]
        public IEnumerator FailsDeepInside()
        {
            yield return null;
            yield return Deeper();
        }

        private static IEnumerator Deeper()
        {
            // The time scale is still 0 from NeverEnds, so a wait in scaled time would not end
            // here; the real-time wait does, and the failure then comes from inside a nested
            // enumerator.
            yield return new WaitForSecondsRealtime(0.1f);
            PlayAssert.Fail("イベントが開始されませんでした");
        }

        [PlayTest, Order(3)]
        public void LogsAnError() => Debug.LogError("INITIALIZE_EFFECT_TYPEコマンドに予期せぬ値が設定されています");

        [PlayTest, Order(4)]
        public void ExpectsTheError()
        {
            // Part of the message is enough to match, so the same error that fails LogsAnError is
            // accepted here.
            LogAssert.Expect("予期せぬ値");
            Debug.LogError("INITIALIZE_EFFECT_TYPEコマンドに予期せぬ値が設定されています");
        }

        [PlayTest, Order(5)]
        public IEnumerator StillRuns()
        {
            Journal.Add("still runs at scale " + Time.timeScale);
            yield return null;
        }
    }

    [Fact]
    public void Time_limits_failures_and_logged_errors_fail_only_their_own_test()
    {
        var results = PlayFixtureRun.RunAll(PlayTestDiscovery.Describe(typeof(FailingFixture)));

        Assert.Equal(PlayTestOutcome.Failed, results[0].Outcome);
        Assert.Equal("Test exceeded Timeout value of 500ms", results[0].Message);
        // Game time reaches the 500 ms limit although scaled time stands still; the range leaves
        // 0.02 seconds for overshoot.
        Assert.InRange(results[0].GameSeconds, 0.5, 0.52);

        Assert.Equal(PlayTestOutcome.Failed, results[1].Outcome);
        Assert.Equal("イベントが開始されませんでした", results[1].Message);

        Assert.Equal(PlayTestOutcome.Failed, results[2].Outcome);
        Assert.Contains("予期せぬ値", results[2].Message);
        Assert.Equal(PlayTestOutcome.Passed, results[3].Outcome);
        Assert.Equal(PlayTestOutcome.Passed, results[4].Outcome);
        // The scale of 0 set by the first test is still there in the last one: the runner carries
        // it from test to test within a fixture.
        Assert.Equal(new[] { "still runs at scale 0" }, Journal);
    }

    /// <summary>The failure channel of the game's fixtures: a text written by the steps and
    /// turned into the failure at tear-down.</summary>
    public class ErrorTextFixture
    {
        private string _errorMes = "";

        /// <summary>
        /// Keeps the text of one test from failing the next, should both run on the same fixture
        /// object.
        /// </summary>
        [SetUp] public void SetUp() => _errorMes = "";

        [TearDown]
        public void TearDown()
        {
            // The text is looked at only after the steps have ended, so WritesTwice fails with its
            // second text and the first is lost.
            if (_errorMes.Length > 0) PlayAssert.Fail(_errorMes);
        }

        [PlayTest, Order(1)]
        public IEnumerator WritesTwice()
        {
            _errorMes = "Map_084_daytimeが起動しませんでした";
            yield return new WaitForSeconds(0.25f);
            _errorMes = "イベントが終わりませんでした";
        }

        [PlayTest, Order(2)]
        public IEnumerator StartsClean()
        {
            yield return null;
            Journal.Add("clean:" + (_errorMes.Length == 0));
        }
    }

    [Fact]
    public void A_failure_text_set_by_the_steps_fails_the_test_at_tear_down_with_the_last_text()
    {
        var results = PlayFixtureRun.RunAll(PlayTestDiscovery.Describe(typeof(ErrorTextFixture)));
        Assert.Equal(PlayTestOutcome.Failed, results[0].Outcome);
        Assert.Equal("イベントが終わりませんでした", results[0].Message);
        Assert.Equal(PlayTestOutcome.Passed, results[1].Outcome);
        Assert.Equal(new[] { "clean:True" }, Journal);
    }

    public class BrokenWaitFixture
    {
        private sealed class Throws : CustomYieldInstruction
        {
            /// <summary>
            /// The exception comes when the runner asks whether to keep waiting, not from a step of
            /// the test.
            /// </summary>
            public override bool keepWaiting => throw new InvalidOperationException("no window");
        }

        /// <summary>
        /// The limit is 300 seconds, so a game time below 1 second proves that the exception ended
        /// the test and not the limit.
        /// </summary>
        [PlayTest, Timeout(300000)]
        public IEnumerator WaitsOnABrokenCondition()
        {
            yield return null;
            yield return new Throws();
        }
    }

    [Fact]
    public void A_wait_that_throws_ends_its_test_at_once_instead_of_at_the_time_limit()
    {
        var result = PlayFixtureRun.RunAll(PlayTestDiscovery.Describe(typeof(BrokenWaitFixture)))[0];
        Assert.Equal(PlayTestOutcome.Failed, result.Outcome);
        Assert.Contains("stopped before it ended", result.Message);
        Assert.Contains("no window", result.Message);
        Assert.True(result.GameSeconds < 1);
    }

    [Ignore("マップが未完成のため")]
    public class IgnoredFixture
    {
        /// <summary>
        /// Ignore on the class has to hold back the one-time set-up as well as the tests, so this
        /// entry must never be written.
        /// </summary>
        [OneTimeSetUp] public void NeverCalled() => Journal.Add("set-up");
        [PlayTest] public void One() => Journal.Add("One");
        [PlayTest] public void Two() => Journal.Add("Two");
    }

    public class BrokenSetUpFixture
    {
        [OneTimeSetUp] public void Breaks() => throw new InvalidOperationException("no save manager");
        [PlayTest] public void One() => Journal.Add("One");
    }

    [Fact]
    public void An_ignored_fixture_skips_every_test_with_its_reason_and_a_broken_set_up_fails_them()
    {
        var skipped = PlayFixtureRun.RunAll(PlayTestDiscovery.Describe(typeof(IgnoredFixture)));
        Assert.All(skipped, r =>
        {
            Assert.Equal(PlayTestOutcome.Skipped, r.Outcome);
            Assert.Equal("マップが未完成のため", r.Message);
        });

        var broken = PlayFixtureRun.RunAll(PlayTestDiscovery.Describe(typeof(BrokenSetUpFixture)));
        // One is never started, yet it is reported as failed with the message of the set-up's
        // exception.
        Assert.Equal(PlayTestOutcome.Failed, broken[0].Outcome);
        Assert.Contains("no save manager", broken[0].Message);
        Assert.Empty(Journal);
    }

    [Fact]
    public void Discovery_finds_concrete_fixtures_of_the_given_namespaces()
    {
        var found = PlayTestDiscovery.FindFixtures(typeof(PlayTestRunnerTests).Assembly, "Lumbra.Engine.Tests.TestingTests");
        var names = found.Select(f => f.Type.Name).ToList();
        Assert.Contains("OrderedFixture", names);
        Assert.Contains("IgnoredFixture", names);
        // JournalBase has a play test but is abstract and cannot be created; its Boot runs through
        // OrderedFixture instead.
        Assert.DoesNotContain("JournalBase", names);
        Assert.Empty(PlayTestDiscovery.FindFixtures(typeof(PlayTestRunnerTests).Assembly, "No.Such.Namespace"));
    }
}
