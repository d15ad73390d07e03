/*
 * Drives the narration, talk and overlay windows with scenario commands and checks what a player
 * would see, hear and find in the log. A test queues commands on its WindowRig, steps frames or
 * taps, and then reads the canvas. Most turn on two states: Done, when the text is ready for a
 * closing tap, and IsClosed, once that tap has been taken. xUnit builds a new instance for each
 * test, so a rig is not shared between them. The second class measures allocations while a
 * finished message waits.
 */
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Tests.Scenario;
using Quorvel.Lumbra.UI;
using Quorvel.Lumbra.UI.Window;

namespace Quorvel.Lumbra.Tests.Window;

public sealed class MessageWindowTests : IDisposable
{
    private readonly WindowRig _r = new();

    public void Dispose() => _r.Dispose();

    [Fact]
    public void The_canvas_has_the_paths_the_play_tests_press()
    {
        _r.Run(WindowRig.Say("テスト"));
        _r.Step();
        // The lookup includes inactive objects, so a window that is not running still counts as
        // present.
        foreach (var path in new[] { "TalkWindowPro", "ScenarioWindowPro", "OverlayWindow", "SelectionWindow" })
            Assert.NotNull(GameObject.FindIncludingInactive("MessageCanvas(Clone)/Panel/" + path));
        var narration = GameObject.Find("MessageCanvas(Clone)/Panel/ScenarioWindowPro")!;
        // The text is taken from the last child of the window, so the order of children matters
        // here. After one step it shows only the first of three characters.
        var last = narration.transform.GetChild(narration.transform.childCount - 1);
        Assert.Equal("テ", WindowRig.Visible(last.GetComponent<TextCommon>()));
        var overlay = GameObject.FindIncludingInactive("MessageCanvas(Clone)/Panel/OverlayWindow")!;
        Assert.IsType<OverlayTextPro>(overlay.transform.GetChild(0).GetComponent<TextCommon>());
    }

    [Fact]
    public void Lines_stay_readable_over_the_event_fade_and_the_full_fade_covers_them()
    {
        _r.Run(WindowRig.Say("テスト"));
        _r.Step();
        // Both fades are started first because their canvases must exist to be compared. The
        // required order is event fade, then messages, then full fade.
        _r.W.Exec.Fade(0, 0, 0, 0, 1, 0.1f, null);
        _r.W.Exec.FullFade(0, 0, 0, 0, 1, 0.1f, null);
        int Order(GameObject? go) => go!.GetComponent<Canvas>()!.sortingOrder;
        int messages = Order(_r.Canvas.gameObject);
        Assert.True(Order(_r.W.Exec.FadeInstance) < messages);
        Assert.True(Order(_r.W.Exec.FullFadeInstance) > messages);
    }

    /// <summary>
    /// At scale 1 a frame adds 0.017 s, less than one 0.055 s interval, so the first sample holds 2
    /// characters. At scale 10 it adds 0.167 s, which is three whole intervals, so the first sample
    /// holds 5.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(10f)]
    public void Typing_adds_a_character_every_0_055_s_of_game_time(float timeScale)
    {
        const string text = "あいうえおかきくけこさしすせそたちつてと";
        Time.timeScale = timeScale;
        var w = _r.Narration_after_start(WindowRig.Say(text));
        int frames = 0;
        var shown = new List<int>();
        while (!w.Done() && frames < 600)
        {
            _r.Step();
            frames++;
            shown.Add(WindowRig.Visible(w.MessageText).Length);
        }
        Assert.Equal(text, WindowRig.Visible(w.MessageText));
        // The second at the next typing step; then one per 0.055 s of game time.
        Assert.Equal(2 + (int)Math.Floor(1 / 60.0 * timeScale / 0.055 + 1e-9), shown[0]);
        double gameSeconds = frames / 60.0 * timeScale;
        // With 20 characters the bounds are 0.99 s and 1.045 s plus one frame of game time, since
        // the end of typing is noticed only at a frame boundary.
        Assert.InRange(gameSeconds, (text.Length - 2) * 0.055, (text.Length - 1) * 0.055 + 1 / 60.0 * timeScale);
        // One frame covers 0.167 / 0.055 = 3.03 intervals, so it adds 3 characters, or 4 when the
        // remainder carries over.
        if (timeScale == 10f) Assert.InRange(shown[3] - shown[2], 3, 4);
        Assert.True(GameObject.Find("MessageCanvas(Clone)/Panel/Cursor") != null, "cursor shows when typing ends");
    }

    [Fact]
    public void A_tap_completes_the_text_and_the_next_closes_it_with_the_message_sound()
    {
        var after = new ProbeCommand("after");
        _r.Run(WindowRig.Say("長い文章をゆっくり表示します。"), after);
        _r.Step();
        var w = _r.Narration;
        // This tap lands while the text is still typing, so it completes the text and must neither
        // close the window nor play the sound.
        _r.Tap();
        Assert.Equal("長い文章をゆっくり表示します。", WindowRig.Visible(w.MessageText));
        Assert.True(w.Done());
        Assert.False(w.IsClosed());
        Assert.Equal(0, _r.MessSounds);
        Assert.True(GameObject.Find("MessageCanvas(Clone)/Panel/Cursor") != null);

        // With the text done, the same input now closes the window, and the waiting command starts
        // exactly once.
        _r.Tap();
        Assert.True(w.IsClosed());
        Assert.Equal(1, _r.MessSounds);
        Assert.False(WindowRig.ImageOn(w));
        Assert.Single(after.StartFrames);
        Assert.Equal(new[] { "長い文章をゆっくり表示します。" }, _r.Log);
    }

    [Fact]
    public void A_click_on_a_control_is_not_a_tap_but_a_click_on_the_window_object_is()
    {
        _r.Run(WindowRig.Say("ボタンの上"));
        _r.Step();
        var w = _r.Narration;
        var skip = _r.Canvas.SkipButton!;
        // The time scale of 2 shows that the button took the click; the text must stay unfinished,
        // or one press would have done two things.
        InputSim.Tap(skip.GetComponent<Image>()!.GetScreenRect().center);
        _r.Step(3);
        Assert.False(w.Done());
        Assert.Equal(2f, Time.timeScale);

        // A press sent to the window object by a driver, not by the pointer, does what a tap does.
        ExecuteEvents.Execute(w.gameObject, new PointerEventData(EventSystem.current), ExecuteEvents.pointerClickHandler);
        _r.Step();
        Assert.True(w.Done());
        Assert.False(w.IsClosed());
    }

    [Fact]
    public void The_whole_text_at_once_is_done_at_once_and_shows_no_cursor()
    {
        _r.Run(WindowRig.Say("…"));
        _r.Step();
        var talk = _r.Canvas.TalkWindow!;
        _r.Canvas.SwitchWindow(talk);
        // The speaker is set before the text so that the name is in place for the log entry, which
        // joins the two.
        talk.TalkName = "ミナ";
        talk.SetTextAll("<b>全部</b>いっぺんに");
        _r.Step(3);
        Assert.True(talk.Done());
        // A tag around several characters comes back as one pair for each character, while the log
        // entry below holds the text without tags.
        Assert.Equal("<b>全</b><b>部</b>いっぺんに", talk.MessageText!.GetText());
        Assert.Null(GameObject.Find("MessageCanvas(Clone)/Panel/Cursor"));
        Assert.Equal("ミナ :\n全部いっぺんに", _r.Log[^1]);
    }

    [Fact]
    public void A_real_click_on_the_window_counts_once()
    {
        _r.Run(WindowRig.Say("ウィンドウを直接クリックする長めの文章です。"));
        _r.Step();
        var w = _r.Narration;
        var at = w.GetComponent<Image>()!.GetScreenRect().center;
        // The raycast confirms that the window itself is hit at this point, not a control lying
        // over it.
        Assert.Equal("ScenarioWindowPro", UISystem.Raycast(at).gameObject?.name);
        _r.Tap(at);
        // Were one click counted twice, it would complete the text and close the window together,
        // so done but not closed is the proof.
        Assert.True(w.Done());
        Assert.False(w.IsClosed());
        _r.Tap(at);
        Assert.True(w.IsClosed());
        Assert.Equal(1, _r.MessSounds);
    }

    [Fact]
    public void Two_sentences_keep_the_window_up_and_a_following_overlay_closes_it()
    {
        var second = WindowRig.Say("二つ目");
        var overlay = new ScenarioOverlaySentence { _message = "夜が明けた。", _speed = 5 };
        _r.Run(WindowRig.Say("一つ目"), second, overlay);
        // Ten steps are about 0.167 s, enough for three characters to finish typing, so the single
        // tap below ends the sentence instead of completing it.
        _r.Step(10);
        var w = _r.Narration;
        _r.Tap();
        // The first sentence ended; the window, its text and the log button stayed until the second replaced the text.
        Assert.True(WindowRig.ImageOn(w));
        Assert.True(w.transform.Find("MessageLogButton")!.gameObject.activeSelf);
        Assert.StartsWith("二", WindowRig.Visible(w.MessageText));
        Assert.Equal(1, _r.MessSounds);
        // Typing must end first, or the next tap would only complete the second sentence and the
        // overlay would not start.
        _r.StepUntil(w.Done);

        _r.Tap();
        // The overlay's own switch deactivated the narration window, which closed fully first.
        Assert.True(w._closed);
        Assert.False(w.gameObject.activeSelf);
        Assert.Same(_r.Canvas.OverlayWindow, _r.Canvas.RunningWindow);
        Assert.False(_r.Canvas.SkipButton!.gameObject.activeSelf);
    }

    [Fact]
    public void An_overlay_fades_in_a_tap_finishes_the_fade_and_the_next_closes_without_sound()
    {
        _r.Run(new ScenarioOverlaySentence { _message = "一行目。\n二行目", _speed = 1 });
        _r.Step();
        var window = _r.Canvas.OverlayWindow!;
        var text = Assert.IsType<OverlayTextPro>(window.MessageText);
        // The stored overlay text differs from the message: three spaces stand before it and a
        // line break after it.
        Assert.Equal("   一行目。\n二行目\n", text.GetText());
        // Done is true as soon as the overlay starts, although its fade has hardly begun. The end
        // of the fade is told by IsComplete on the text.
        Assert.True(window.Done());
        _r.Step(30);
        float alpha = text.GetRichText()!.canvasRenderer.GetAlpha();
        Assert.InRange(alpha, 0.2f, 0.3f); // 2 s fade, half a second in

        // The first tap jumps the alpha from about 0.25 to 1 and leaves the window open; the one
        // after it closes.
        _r.Tap();
        Assert.Equal(1f, text.GetRichText()!.canvasRenderer.GetAlpha());
        Assert.True(text.IsComplete);
        Assert.False(window.IsClosed());
        _r.Tap();
        Assert.True(window.IsClosed());
        Assert.Equal(0, _r.MessSounds);
    }

    [Fact]
    public void The_overlay_fade_takes_its_time_of_game_time()
    {
        _r.Run(new ScenarioOverlaySentence { _message = "速い", _speed = 1 });
        _r.Step();
        var text = (OverlayTextPro)_r.Canvas.OverlayWindow!.MessageText!;
        int frames = 0;
        // The fade is left to run without a tap; the limit of 1000 steps keeps a fade that never
        // completes from hanging the test.
        while (!text.IsComplete && frames < 1000) { _r.Step(); frames++; }
        // The range allows 120 to 126 frames at 60 frames per second.
        Assert.InRange(frames / 60.0, 2.0, 2.1);
    }

    [Fact]
    public void While_the_log_screen_is_open_taps_neither_complete_nor_close()
    {
        _r.Run(WindowRig.Say("ログを見ている間"));
        _r.Step();
        var w = _r.Narration;
        var log = w.transform.Find("MessageLogButton")!.GetComponent<Quorvel.Lumbra.MessageLog.MessageLogButton>()!;
        log.ShowMessageLog();
        _r.Step(2);
        Assert.True(SceneManager.GetSceneByName("MessageLogs").isLoaded);
        // Without the log screen these two taps would complete the text and then close the window,
        // so both states are checked.
        _r.Tap();
        _r.Tap();
        Assert.False(w.Done());
        Assert.False(w.IsClosed());
    }

    [Fact]
    public void A_window_kept_for_a_message_that_never_came_is_closed_when_the_event_ends()
    {
        // The sentence keeps its window for the hint, but no hint is left: the hint jumps past the
        // end, so no message ever replaces the text.
        _r.W.Exec._constantManager = new Quorvel.Lumbra.Datas.Constant.ConstantManager();
        _r.Run(WindowRig.Say("最後の一言"), new ScenarioShowCollectionHintData { _goToNoHintLabel = 7 });
        _r.Step();
        var w = _r.Narration;
        // Typing runs out by itself here, so the one tap that follows ends the sentence.
        _r.StepUntil(w.Done);
        _r.Tap();
        // The wait watches the executor, not the window, because the window is expected to be
        // cleared by the end of the event and not by another message.
        _r.StepUntil(() => !_r.W.Exec.IsReady());
        _r.Step(2);
        Assert.False(WindowRig.ImageOn(w), "no frame left on the map after the event");
        Assert.False(w.MessageText!.GetComponent<TextElement>()!.enabled);
        Assert.False(w.transform.Find("MessageLogButton")!.gameObject.activeSelf);
        Assert.False(_r.Canvas.SkipButton!.gameObject.activeSelf);
        Assert.True(w._closed);
    }

    [Fact]
    public void A_talk_line_shows_its_speaker_and_logs_name_and_text()
    {
        // Talk ID 2 selects the talk window and its speaker; the second line has no talk ID and
        // goes to the narration window.
        _r.Run(WindowRig.Say("こんにちは", talk: 2), WindowRig.Say("ナレーション"));
        _r.Step();
        var talk = _r.Canvas.TalkWindow!;
        Assert.Same(talk, _r.Canvas.RunningWindow);
        Assert.Equal("トマじいさん", talk._talkNameText!.GetText());
        Assert.True(talk.transform.Find("NamePlate")!.GetComponent<Image>()!.enabled);
        // The first tap completes the talk line. The second closes it, and the narration that
        // follows switches windows, which deactivates the talk window.
        _r.Tap();
        _r.Tap();
        Assert.Same(_r.Canvas.NormalWindow, _r.Canvas.RunningWindow);
        Assert.False(talk.gameObject.activeSelf);
        // The narration has had no tap yet but is already listed, so a line enters the log when it
        // starts, not when it closes.
        Assert.Equal(new[] { "トマじいさん :\nこんにちは", "ナレーション" }, _r.Log);
    }
}

/// <summary>
/// Guards the idle state of a message against per-frame garbage. The count covers the current
/// thread only, so the frames must be stepped on the test's own thread.
/// </summary>
public sealed class MessageWindowSteadyStateTests : IDisposable
{
    private readonly WindowRig _r = new();

    public void Dispose() => _r.Dispose();

    [Fact]
    public void A_shown_message_waiting_for_its_tap_allocates_nothing_per_frame()
    {
        _r.Run(WindowRig.Say("待っています"), new Quorvel.Lumbra.Datas.Scenario.ScenarioSelectionData
        {
            _message = "どちら？", _messages = new() { "A", "B" }, _goToLabelIds = new() { 1, 2 },
        });
        // One second lets the six characters finish typing and keeps the cost of starting the
        // message out of the measurement.
        _r.Step(60);
        Assert.True(_r.Narration.Done());
        long before = GC.GetAllocatedBytesForCurrentThread();
        _r.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
