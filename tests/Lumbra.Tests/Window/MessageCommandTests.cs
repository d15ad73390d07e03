/*
 * Tests the scenario commands that show messages: overlay text and timing, behaviour without a
 * canvas, and the collection hint. WindowRig runs a list of commands through the executor, while
 * probe commands record the frames in which they start and so show which path was taken. The hint
 * tests share a small constant table and a loop that plays the talk window to its end, then
 * compare the log and the saved list of hinted ids.
 */
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Tests.Scenario;

namespace Quorvel.Lumbra.Tests.Window;

public sealed class MessageCommandTests : IDisposable
{
    private readonly WindowRig _r = new();

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// The line breaks \r\n and \r both become \n, and a last line without a break gets one, while
    /// empty text stays empty. A line that itself ends with 。 or 、 is indented by three spaces; the
    /// line after it is not.
    /// </summary>
    [Theory]
    [InlineData("一行目。\n二行目", "   一行目。\n二行目\n")]
    [InlineData("あ、\r\nい\rう。", "   あ、\nい\n   う。\n")]
    [InlineData("", "")]
    [InlineData("終わり\n", "終わり\n")]
    [InlineData("\n。", "\n   。\n")]
    public void Overlay_text_ends_every_line_and_indents_after_a_full_stop_or_comma(string text, string shaped)
    {
        Assert.Equal(shaped, ScenarioOverlaySentence.ShapeMessage(text));
    }

    /// <summary>
    /// Speeds 0 and 9 have no time of their own and fall back to 1 second, the same as speed 3.
    /// </summary>
    [Theory]
    [InlineData(1, 2.0f)]
    [InlineData(3, 1.0f)]
    [InlineData(5, 0.5f)]
    [InlineData(0, 1.0f)]
    [InlineData(9, 1.0f)]
    public void Overlay_speed_selects_its_fade_time(int speed, float seconds)
    {
        Assert.Equal(seconds, new ScenarioOverlaySentence { _speed = speed }.Time);
    }

    [Fact]
    public void Message_commands_without_a_canvas_log_and_go_on()
    {
        // With no canvas the three message commands have nothing to show or wait for, so the probe
        // behind them must still start, and just once.
        _r.W.Exec._canvas = null;
        var after = new ProbeCommand("after");
        _r.Run(WindowRig.Say("…"), new ScenarioOverlaySentence { _message = "…" }, new ScenarioSelectionData(), after);
        _r.Step();
        Assert.Single(after.StartFrames);
        Assert.True(_r.W.Log.Contains("no message canvas"));
    }

    // Collection rows 1 and 2 are candidates; 3 is a capsule prize; 4 comes in chapter 2; 5 has no chapter.
    private ConstantManager Hints()
    {
        var c = new ConstantManager();
        c._collectionList.Add(new CollectionData { _id = 1, _place = "井戸のそば", _released_chapter_no = 1 });
        c._collectionList.Add(new CollectionData { _id = 2, _place = "灯台の下", _released_chapter_no = 1 });
        c._collectionList.Add(new CollectionData { _id = 3, _place = "景品", _released_chapter_no = 1 });
        c._collectionList.Add(new CollectionData { _id = 4, _place = "二章", _released_chapter_no = 2 });
        c._collectionList.Add(new CollectionData { _id = 5, _place = "なし", _released_chapter_no = 0 });
        c._gachaList.Add(new GachaData { _id = 1, _collectionId = 3 });
        c._talkList.Add(new TalkData { _id = 2, _talkName = "トマじいさん" });
        _r.W.Exec._constantManager = c;
        return c;
    }

    /// <summary>
    /// Runs the hint in front of a probe, label 7 and the given probe, so a jump to the label
    /// passes over the first probe. The loop completes and closes the talk window on each round; 60
    /// rounds are the limit, and the assert after it tells a finished run from one that got stuck.
    /// </summary>
    private ScenarioShowCollectionHintData RunHint(ProbeCommand noHint)
    {
        var hint = new ScenarioShowCollectionHintData { _talkID = 2, _goToNoHintLabel = 7 };
        _r.Run(hint, new ProbeCommand("skipped"), Build.Label(7), noHint);
        for (int i = 0; i < 60 && _r.W.Exec.IsReady(); i++)
        {
            _r.Step();
            _r.Canvas.TalkWindow!.Complete();
            _r.Step();
            _r.Canvas.TalkWindow!.CompleteOrClose();
        }
        Assert.False(_r.W.Exec.IsReady());
        return hint;
    }

    [Fact]
    public void Hints_cover_every_candidate_then_start_over()
    {
        Hints();
        // The upper bound is exclusive, so this picks the last candidate instead of a random one:
        // 2 from {1, 2}, then 1 from what is left.
        ScenarioShowCollectionHintData.RangeSource = (min, max) => max - 1;
        var hinted = _r.W.Save.ItemData._hintedItemIDs;
        RunHint(new ProbeCommand("n1"));
        RunHint(new ProbeCommand("n2"));
        Assert.Equal(new[] { 2, 1 }, hinted);
        Assert.Equal(new[] { "トマじいさん :\n灯台の下", "トマじいさん :\n井戸のそば" }, _r.Log);

        // Both candidates are used up, so the list is cleared and the choice is again made from
        // {1, 2}, leaving just 2 in it.
        RunHint(new ProbeCommand("n3"));
        Assert.True(_r.W.Log.Contains("リセットされました"));
        Assert.Equal(new[] { 2 }, hinted);
        ScenarioShowCollectionHintData.ResetStatics();
    }

    [Fact]
    public void A_found_item_leaves_no_hint_and_the_command_jumps_until_the_numbers_match()
    {
        Hints();
        var hinted = _r.W.Save.ItemData._hintedItemIDs;
        hinted.AddRange(new[] { 1, 2 });
        // With item 1 found, only 2 is still a candidate, and it has been hinted already. No hint
        // remains, so the command jumps to label 7, and the list of two ids stays as it was
        // instead of starting over.
        _r.W.Save.ItemData._items.Add(new CollectionSavedata(1));
        var noHint = new ProbeCommand("no hint");
        var hint = RunHint(noHint);
        Assert.True(hint._isNoHint);
        Assert.Single(noHint.StartFrames);
        Assert.Empty(_r.Log);
        Assert.Equal(new[] { 1, 2 }, hinted);
        Assert.True(_r.W.Log.Contains("候補のヒント: 0"));
    }
}
