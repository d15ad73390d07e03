using System.Numerics;

namespace Lumbra.Engine.Tests.Hosting;

public class PacingTests : EngineTest
{
    private static readonly TimeSpan Step = HeadlessHost.DefaultStep;

    private static TimeSpan Ms(double ms) => TimeSpan.FromTicks((long)(ms * TimeSpan.TicksPerMillisecond));

    [Fact]
    public void Steps_follow_real_time_with_jitter_absorbed_and_a_stall_bounded()
    {
        var pacer = new FramePacer(Step);
        Assert.Equal(1, pacer.StepsFor(Ms(0)));

        // 51.8 frames per second: 600 frames of 19.3 ms ask for about 695 steps, not 600.
        var now = TimeSpan.Zero;
        int total = 0;
        for (int i = 0; i < 600; i++)
        {
            now += Ms(1000 / 51.8);
            total += pacer.StepsFor(now);
        }
        double expected = now.Ticks / (double)Step.Ticks;
        Assert.InRange(total, expected - 1, expected + 1);

        // Frames a little early or late around 60 fps give one step each.
        var jitter = new FramePacer(Step);
        jitter.StepsFor(TimeSpan.Zero);
        var t = TimeSpan.Zero;
        for (int i = 0; i < 120; i++)
        {
            t += Ms(i % 2 == 0 ? 15.2 : 18.1);
            Assert.Equal(1, jitter.StepsFor(t));
        }

        // A two-second stall runs four steps and forgets the rest.
        var stall = new FramePacer(Step);
        stall.StepsFor(TimeSpan.Zero);
        Assert.Equal(4, stall.StepsFor(TimeSpan.FromSeconds(2)));
        Assert.Equal(1, stall.StepsFor(TimeSpan.FromSeconds(2) + Step));

        // A frame far quicker than a step runs none and says how long to wait.
        var fast = new FramePacer(Step);
        fast.StepsFor(TimeSpan.Zero);
        Assert.Equal(0, fast.StepsFor(Ms(4)));
        Assert.True(fast.UntilNextStep() > TimeSpan.Zero && fast.UntilNextStep() < Step);
    }

    [Fact]
    public void A_press_and_release_fed_before_one_frame_is_a_tap()
    {
        var seen = new List<string>();
        void Frame()
        {
            Host.Step();
            seen.Add((Input.GetMouseButtonDown(0) ? "down " : "") + (Input.GetMouseButtonUp(0) ? "up " : "")
                + (Input.GetKeyDown(KeyCode.Space) ? "space " : "") + (Input.GetKeyUp(KeyCode.Space) ? "space-up" : ""));
        }

        Input.SetPointer(new Vector2(40, 50), true);
        Input.SetPointer(new Vector2(40, 50), false);
        Input.SetKey(KeyCode.Space, true);
        Input.SetKey(KeyCode.Space, false);
        Frame();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Frame();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        Frame();
        Assert.Equal(new[] { "down space ", "up space-up", "" }, seen);

        // Held across frames: one press edge only.
        seen.Clear();
        Input.SetPointer(new Vector2(1, 1), true);
        Frame();
        Input.SetPointer(new Vector2(1, 1), true);
        Frame();
        Input.SetPointer(new Vector2(1, 1), false);
        Frame();
        Assert.Equal(new[] { "down ", "", "up " }, seen);
    }
}
