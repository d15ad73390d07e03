/*
 * Plays the message demo scene from load to its overlay on a headless host and checks the order in
 * which the window kinds appear. Each pass samples the running window, taps its first choice or a
 * fixed point, and runs a quarter second. Engine and PlayerPrefs are reset before and after, as
 * both are shared statically.
 */
using Lumbra.Engine;
using Lumbra.Engine.Storage;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.UI;
using Quorvel.Lumbra.UI.Window;

namespace Quorvel.Lumbra.Tests.Window;

public sealed class MessageDemoTests : IDisposable
{
    public MessageDemoTests()
    {
        EngineHost.Reset();
        PlayerPrefs.Reset();
    }

    public void Dispose()
    {
        PlayerPrefs.Reset();
        EngineHost.Reset();
    }

    [Fact]
    public void The_demo_scene_plays_narration_talk_choice_and_overlay_by_clicks()
    {
        using var log = new LogCapture();
        var host = new HeadlessHost();
        MessageDemoScene.Register();
        SceneManager.LoadScene(MessageDemoScene.Name);
        host.RunFrames(3);
        var canvas = GameObject.Find("MessageCanvas(Clone)")!.GetComponent<MessageCanvas>()!;

        var seen = new List<string>();
        // The cap of 400 passes bounds a scene that never reaches its overlay; the final
        // comparison then fails.
        for (int i = 0; i < 400 && !seen.Contains("overlay"); i++)
        {
            var running = canvas.RunningWindow;
            string kind = running switch
            {
                SelectionWindow => "choice",
                OverlayWindow => "overlay",
                TalkWindow t => "talk:" + t.TalkName,
                _ => "narration",
            };
            // Only changes are recorded, so several passes on one window give one entry.
            if (seen.Count == 0 || seen[^1] != kind) seen.Add(kind);
            if (running is SelectionWindow sel && sel.Buttons.Count > 0 && sel.Buttons[0].enabled)
                InputSim.Tap(sel.Buttons[0].GetComponent<Image>()!.GetScreenRect().center);
            else
                InputSim.Tap(960, 700);
            host.RunSeconds(0.25);
        }
        Assert.Equal(new[] { "narration", "talk:トマじいさん", "choice", "talk:ユウ", "overlay" }, seen);
        Assert.Empty(log.UnexpectedErrors());
    }
}
