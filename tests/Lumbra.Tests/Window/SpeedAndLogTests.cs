/*
 * Covers the speed button, the message log and the screen that lists it. StartMessage brings up
 * one narration line and returns the speed button; the tests then click, tap or press keys and
 * read the time scale, the log or the screen's rows. The log keeps 50 lines, which fixes the
 * expected rows. After the screen closes, taps are blocked until the next poll, so tests step ten
 * frames before going on. Saved data lives in PlayerPrefs, which is cleared after each test.
 */
using Lumbra.Engine;
using Lumbra.Engine.Storage;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.MessageLog;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.Tests.Scenario;
using Quorvel.Lumbra.UI;

namespace Quorvel.Lumbra.Tests.Window;

public sealed class SpeedAndLogTests : IDisposable
{
    private readonly WindowRig _r = new();

    public void Dispose()
    {
        _r.Dispose();
        PlayerPrefs.Reset();
    }

    private SkipButton StartMessage()
    {
        _r.Run(WindowRig.Say("速さ"));
        _r.Step();
        return _r.Canvas.SkipButton!;
    }

    [Fact]
    public void Four_clicks_cycle_the_time_scale_back_to_normal()
    {
        var skip = StartMessage();
        Assert.True(skip.gameObject.activeInHierarchy);
        var label = skip.transform.Find("Label")!.GetComponent<TextElement>()!;
        var scales = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            InputSim.Tap(skip.GetComponent<Image>()!.GetScreenRect().center);
            _r.Step(2);
            scales.Add(Time.timeScale);
        }
        Assert.Equal(new[] { 2f, 5f, 10f, 1f }, scales);
        Assert.Equal(SkipButton.MessageSpeedType.Default, skip.MesSpeed);
        Assert.Equal("×1", label.text);
    }

    /// <summary>
    /// Two clicks go from 1 through 2 to 5. The second case checks that an event which never
    /// changed the speed leaves it at 1.
    /// </summary>
    [Theory]
    [InlineData(2, 1f)] // speed 5 at the end: back to 1
    [InlineData(0, 1f)] // normal speed: nothing to do
    public void The_end_of_an_event_puts_the_speed_back(int clicks, float expected)
    {
        var skip = StartMessage();
        // The handler is called directly, so no pointer input reaches the message while the speed
        // is set.
        for (int i = 0; i < clicks; i++) skip.OnClick();
        Assert.Equal(clicks == 0 ? 1f : 5f, Time.timeScale);
        // The first tap completes the only sentence and the second closes it, which ends the
        // event.
        _r.Tap();
        _r.Tap();
        Assert.False(_r.W.Exec.IsRunningEvent() && _r.W.Exec.RunningScenario != null);
        Assert.Equal(expected, Time.timeScale);
        Assert.Equal(SkipButton.MessageSpeedType.Default, skip.MesSpeed);
    }

    [Fact]
    public void The_saved_log_keeps_exactly_the_last_50_lines()
    {
        PlayerPrefs.Reset();
        var lines = Enumerable.Range(1, 60).Select(i => $"行{i}").ToArray();
        _r.Run(lines.Select(l => (Quorvel.Lumbra.Datas.Scenario.ScenarioBaseData)WindowRig.Say(l)).ToArray());
        // Each pass completes one line without waiting for its typing and then closes it. The step
        // between them keeps the two actions in separate frames.
        for (int i = 0; i < 60; i++)
        {
            _r.Step();
            _r.Narration.Complete();
            _r.Step();
            _r.Narration.CompleteOrClose();
        }
        _r.Step(2);
        Assert.Equal(lines.Skip(10), _r.Log);

        Assert.True(_r.W.Save.Save(3));
        // A new manager has no log of its own, so the lines it returns must come from the saved
        // slot.
        var again = new SaveManager();
        Assert.True(again.Load(3));
        Assert.Equal(lines.Skip(10), again.MessageLogData.GetMessages());
    }

    [Fact]
    public void The_log_screen_lists_the_lines_oldest_first_scrolled_to_the_end()
    {
        // Sixty lines leave 行11 to 行60. The message started next is one more and pushes out 行11,
        // so the list begins at 行12.
        for (int i = 1; i <= 60; i++) _r.W.Save.MessageLogData.AddMessage($"行{i}");
        var skip = StartMessage();
        var button = _r.Narration.transform.Find("MessageLogButton")!;
        Assert.True(button.gameObject.activeInHierarchy);
        var at = button.GetComponent<Image>()!.GetScreenRect().center;
        Assert.Equal("MessageLogButton", UISystem.Raycast(at).gameObject?.name);
        InputSim.Tap(at);
        _r.Step(4);
        Assert.True(button.GetComponent<MessageLogButton>()!.IsShowMessageLog);
        // The rows are waited for because the screen builds them some frames after the click.
        _r.StepUntil(() => GameObject.Find("Canvas/Scroll View/Viewport/Content") != null, 10);

        var content = GameObject.Find("Canvas/Scroll View/Viewport/Content")!.transform;
        Assert.Equal(50, content.childCount);
        Assert.Equal("行12", content.GetChild(0).GetComponent<TextElement>()!.text); // the 61st line was the message itself
        Assert.Equal("速さ", content.GetChild(49).GetComponent<TextElement>()!.text);
        // A normalized position of 0 is the bottom of a ScrollRect, where the newest line stands.
        Assert.Equal(0f, GameObject.Find("Canvas/Scroll View")!.GetComponent<ScrollRect>()!.verticalNormalizedPosition);
        _r.Step(10);
        _r.Tap();
        Assert.False(_r.Narration.IsClosed(), "taps do nothing while the log is open");

        // Closing the screen lets taps through again, from the next 100 ms poll.
        GameObject.Find("Canvas")!.GetComponent<MessageLogList>()!.Close();
        // Ten frames are about 167 ms, longer than the 100 ms poll, so the button has noticed the
        // closing.
        _r.Step(10);
        Assert.False(button.GetComponent<MessageLogButton>()!.IsShowMessageLog);
        _r.Tap();
        Assert.True(_r.Narration.IsClosed());
    }

    [Fact]
    public void The_back_key_opens_the_log_once_and_a_text_key_shows_one_row()
    {
        StartMessage();
        var button = _r.Narration.transform.Find("MessageLogButton")!.GetComponent<MessageLogButton>()!;
        // The key is set before the screen opens and serves one opening only: that one shows its
        // text as a single row, and the next shows the log again.
        MessageLogList.LocalizeSystemKey = "LOG_SELECTED_TITLE";
        for (int i = 0; i < 2; i++)
        {
            InputSim.KeyDown(KeyCode.Escape);
            _r.Step();
            InputSim.KeyUp(KeyCode.Escape);
            _r.Step(3);
        }
        Assert.True(button.IsShowMessageLog);
        // Counting the loaded scenes catches a second copy, which a lookup by name would not
        // reveal.
        Assert.Equal(1, SceneCount("MessageLogs"));
        var content = GameObject.Find("Canvas/Scroll View/Viewport/Content")!.transform;
        Assert.Equal(1, content.childCount);
        Assert.Equal("選択", content.GetChild(0).GetComponent<TextElement>()!.text);
        Assert.Equal("", MessageLogList.LocalizeSystemKey);

        // The closing must be noticed before the log can be opened again, hence the frames
        // between.
        GameObject.Find("Canvas")!.GetComponent<MessageLogList>()!.Close();
        _r.Step(10);
        button.ShowMessageLog();
        _r.Step(3);
        content = GameObject.Find("Canvas/Scroll View/Viewport/Content")!.transform;
        Assert.Equal(new[] { "速さ" }, Enumerable.Range(0, content.childCount).Select(i => content.GetChild(i).GetComponent<TextElement>()!.text));
    }

    /// <summary>
    /// Walks the loaded scenes because several may share one name.
    /// </summary>
    private static int SceneCount(string name)
    {
        int n = 0;
        for (int i = 0; i < SceneManager.sceneCount; i++)
            if (SceneManager.GetSceneAt(i).name == name) n++;
        return n;
    }
}
