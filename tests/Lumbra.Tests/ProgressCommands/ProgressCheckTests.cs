using Lumbra.Engine;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.Scenario.Event;

namespace Quorvel.Lumbra.Tests.ProgressCommands;

public sealed class ProgressCheckTests : IDisposable
{
    private readonly ProgressWorld _p = new();

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Labels 1, 2 and 3 match the numbers in the theory's last column, so the result of LandedAt
    /// can be compared directly.
    /// </summary>
    private static ScenarioIsCompleteCollectionData CollectionCheck() =>
        new() { _goToFullCompletedLabelId = 1, _goToPartialCompletedLabelId = 2, _goToNotCompletedLabelId = 3 };

    /// <summary>
    /// A row counts when its release chapter is above zero and it is not a capsule prize. Holding
    /// item 1 in chapter 2 gives label 2, since item 2 comes only in chapter 3; holding only item 2
    /// in chapter 3 gives label 3, since item 1 is already out.
    /// </summary>
    [Theory]
    [InlineData("1 2", 3, 1)]   // everything released is held
    [InlineData("1", 2, 2)]     // item 2 is released in chapter 3: complete so far
    [InlineData("2", 3, 3)]     // item 1 of chapter 1 missing
    [InlineData("", 0, 1)]      // nothing counts: capsule prizes and never-released rows only
    public void The_collection_check_jumps_by_full_partial_or_no_completion(string held, int chapter, int label)
    {
        if (chapter == 0)
        {
            // Row 50 has release chapter 0 and row 60 is also a capsule prize, so neither counts
            // and an empty collection is complete.
            _p.Collections((50, 0), (60, 2));
            _p.Gachas((60, 1, 40911));
        }
        else
        {
            // Rows 50 and 60 are never held here, yet the first case must still reach label 1;
            // this shows that they are left out of the count.
            _p.Collections((1, 1), (2, 3), (50, 0), (60, 1));
            _p.Gachas((60, 1, 40911));
            _p.Main.SetIntegerByID(1, chapter);
        }
        // RemoveEmptyEntries turns an empty text into no ids at all; without it int.Parse would
        // throw on the empty piece.
        foreach (var id in held.Split(' ', StringSplitOptions.RemoveEmptyEntries)) _p.Hold(int.Parse(id));

        Assert.Equal(label, _p.LandedAt(CollectionCheck()));
    }

    /// <summary>
    /// Only rows of the asked series count: with 600 and 601 held, series 1 is complete although
    /// 602 of series 2 is missing.
    /// </summary>
    [Theory]
    [InlineData(3, "", 1)]      // a series without rows is complete
    [InlineData(1, "600", 2)]
    [InlineData(1, "600 601", 1)]
    public void The_series_check_jumps_by_whether_every_prize_of_the_series_is_held(int series, string held, int label)
    {
        _p.Gachas((600, 1, 40911), (601, 1, 40912), (602, 2, 40913));
        foreach (var id in held.Split(' ', StringSplitOptions.RemoveEmptyEntries)) _p.Hold(int.Parse(id));

        Assert.Equal(label, _p.LandedAt(new ScenarioIsCompleteGachaData { _gachaTypeId = series, _goToCompletedLabelId = 1, _goToNotCompletedLabelId = 2 }));
    }

    [Fact]
    public void Puzzles_are_added_once_removed_in_all_lists_and_the_badge_is_refreshed_every_time()
    {
        // The four puzzle lists run in parallel: one index is the same puzzle in all of them, so
        // adding or removing must touch all four together.
        var m = _p.Main;
        new ScenarioQuizData { _quizID = 4, _isAdd = true }.Execute(_p.W.Exec);
        new ScenarioQuizData { _quizID = 9, _isAdd = true }.Execute(_p.W.Exec);
        // Raises the level by hand, so that a second add which reset the entry to the starting
        // level 1 would be noticed.
        m._quizLevelList[0] = 3;
        new ScenarioQuizData { _quizID = 4, _isAdd = true }.Execute(_p.W.Exec); // already listed: unchanged
        Assert.Equal(new[] { 4, 9 }, m._quizList);
        Assert.Equal(new[] { 3, 1 }, m._quizLevelList);
        Assert.Equal(new[] { false, false }, m._quizResolveList);
        Assert.Equal(new[] { true, true }, m._quizNewList);

        new ScenarioQuizData { _quizID = 4, _isAdd = false }.Execute(_p.W.Exec);
        new ScenarioQuizData { _quizID = 77, _isAdd = false }.Execute(_p.W.Exec);
        Assert.Equal(new[] { 9 }, m._quizList);
        // The level left is the 1 of puzzle 9, not the 3 of puzzle 4, so the entry was removed at
        // the right index.
        Assert.Equal(new[] { 1 }, m._quizLevelList);
        Assert.Single(m._quizResolveList);
        Assert.Single(m._quizNewList);
        // Five commands ran, and the repeated add of 4 and the removal of the unknown 77 refresh
        // the badge too.
        Assert.Equal(Enumerable.Repeat(NewBadgeType.Mystery, 5), _p.Hud.Badges);
    }

    /// <summary>
    /// Solving ignores the given level: with _isResolve set, update 4 leaves the level at 1 and
    /// sets only the solved flag. Both ways mark the puzzle new.
    /// </summary>
    [Theory]
    [InlineData(false, 4, 1, 4, false)]
    [InlineData(true, 4, 1, 1, true)]
    public void Updating_a_listed_puzzle_sets_its_level_or_solves_it_and_marks_it_new(bool resolve, int update, int level0, int level, bool solved)
    {
        var m = _p.Main;
        m._quizList.Add(8); m._quizLevelList.Add(level0); m._quizResolveList.Add(false); m._quizNewList.Add(false);

        new ScenarioUpdateQuizData { _quizID = 8, _update = update, _isResolve = resolve }.Execute(_p.W.Exec);
        new ScenarioUpdateQuizData { _quizID = 99, _update = 5 }.Execute(_p.W.Exec); // not listed: nothing at all

        Assert.Equal((level, solved, true), (m._quizLevelList[0], m._quizResolveList[0], m._quizNewList[0]));
        Assert.Single(m._quizList);
        // One badge refresh for two commands: the update of the unlisted puzzle 99 does not reach
        // the display, unlike a removal that finds nothing.
        Assert.Equal(new[] { NewBadgeType.Mystery }, _p.Hud.Badges);
    }

    [Fact]
    public void The_todo_is_set_as_new_and_the_hint_icon_refreshed()
    {
        new ScenarioUpdateTodoData { _todoID = 12 }.Execute(_p.W.Exec);

        Assert.Equal((12, true), (_p.Main._todo, _p.Main._todoIsNew));
        Assert.Equal(1, _p.Hud.HintIcons);
    }

    [Fact]
    public void Without_a_display_the_records_change_all_the_same()
    {
        // Removed at once and not at the end of a frame, so the commands below already run without
        // a display.
        EngineObject.DestroyImmediate(_p.Hud.gameObject);
        new ScenarioUseCoinData { _coin = 2 }.Execute(_p.W.Exec);
        new ScenarioUpdateTodoData { _todoID = 3 }.Execute(_p.W.Exec);
        new ScenarioQuizData { _quizID = 1, _isAdd = true }.Execute(_p.W.Exec);

        Assert.Single(_p.W.Save.CoinData._gachaCoinList);
        Assert.Equal(3, _p.Main._todo);
        Assert.Single(_p.Main._quizList);
        Assert.Empty(_p.W.Errors);
    }

    /// <summary>
    /// Builds a map exit as the lock commands look for it, with the gateway's tag and, if asked, a
    /// child of the expected arrow name. Arrow is null when withArrow is false.
    /// </summary>
    private static (GatewayPoint Gateway, GatewayAnimation? Arrow) Gateway(int mapId, bool withArrow = true)
    {
        var go = new GameObject("PointGateway_" + mapId) { tag = GatewayPoint.TAG };
        var gateway = go.AddComponent<GatewayPoint>();
        gateway.MapId = mapId;
        GatewayAnimation? arrow = null;
        if (withArrow)
        {
            var child = new GameObject(ScenarioLockMapData.ARROW_NAME);
            child.transform.SetParent(go.transform);
            arrow = child.AddComponent<GatewayAnimation>();
        }
        return (gateway, arrow);
    }

    [Fact]
    public void Locking_the_map_twice_keeps_the_first_listed_message_but_gives_the_gateways_the_second()
    {
        var (a, arrowA) = Gateway(101);
        var (b, _) = Gateway(102);
        var (noArrow, _) = Gateway(103, withArrow: false);

        new ScenarioLockMapData { _isLock = true, _talkID = 5, _message = "first" }.Execute(_p.W.Exec);
        new ScenarioLockMapData { _isLock = true, _talkID = 6, _message = "second" }.Execute(_p.W.Exec);

        // This is the live list and not a snapshot, as the check after the unlock reads the same
        // variable. The entries are sorted by map id, so the order in which gateways are found
        // does not matter.
        var locked = _p.W.Save.CacheData.LockedMaps;
        Assert.Equal(new[] { (101, "first"), (102, "first") }, locked.Select(l => (l._mapID, l._message!)).OrderBy(l => l.Item1));
        Assert.Equal((true, 6, "second"), (a.IsLocked, a._talkID, a._message));
        Assert.True(arrowA!.IsLocked);
        Assert.True(b.IsLocked);
        // An exit without an arrow child is passed over: 103 is neither listed nor locked.
        Assert.False(noArrow.IsLocked);

        new ScenarioLockMapData { _isLock = false }.Execute(_p.W.Exec);
        Assert.Empty(locked);
        Assert.False(a.IsLocked);
        Assert.False(arrowA.IsLocked);
        Assert.Equal("second", a._message); // unlocking leaves the message as it was
    }

    [Fact]
    public void Locking_another_map_records_it_even_without_an_exit_and_sets_only_its_exit()
    {
        var (a, _) = Gateway(101);
        var (b, _) = Gateway(102);

        // Map 130 has no gateway in the scene, yet its lock is recorded; for 102 the matching
        // gateway is locked as well, and 101 stays open.
        new ScenarioLockOtherMapData { _mapID = 130, _isLock = true, _message = "far" }.Execute(_p.W.Exec);
        new ScenarioLockOtherMapData { _mapID = 102, _isLock = true, _message = "near" }.Execute(_p.W.Exec);

        Assert.Equal(new[] { 130, 102 }, _p.W.Save.CacheData.LockedMaps.Select(l => l._mapID));
        Assert.False(a.IsLocked);
        Assert.Equal((true, "near"), (b.IsLocked, b._message));

        new ScenarioLockOtherMapData { _mapID = 130, _isLock = false }.Execute(_p.W.Exec);
        Assert.Equal(new[] { 102 }, _p.W.Save.CacheData.LockedMaps.Select(l => l._mapID));
    }
}
