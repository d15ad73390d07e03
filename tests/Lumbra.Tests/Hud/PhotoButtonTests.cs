/*
 * Tests the photo button's icon animation, its free-use waiting time and its start and finish of
 * photo mode. Open loads the display and returns the LauncherPhotoMode on the camera button, whose
 * methods are then called directly instead of through taps. The animation state is static, so the
 * constructor resets it before each test, and results are read from that state, the game status
 * and the log.
 */
using Lumbra.Engine;
using Lumbra.Tests.Main;
using Quorvel.Lumbra.UI.Hud;
using Status = Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MainGameStatus;

namespace Lumbra.Tests.Hud;

/// <summary>The display's photo button in the composed game.</summary>
public sealed class PhotoButtonTests : IDisposable
{
    private readonly ShellWorld _w = new();

    public PhotoButtonTests() => LauncherPhotoMode.ResetStatics();

    public void Dispose() => _w.Dispose();

    private LauncherPhotoMode Open()
    {
        SceneManager.LoadScene(HudScene.SCENE_NAME);
        _w.Host.Step();
        return GameObject.Find("Canvas_UI/SafeArea/btn_camera")!.GetComponent<LauncherPhotoMode>()!;
    }

    // flag 301: null = absent from the save.
    [Theory]
    [InlineData(false, 0L, Status.Playing, true)]
    [InlineData(null, 0L, Status.Playing, false)]
    [InlineData(true, 0L, Status.Playing, false)]
    [InlineData(false, 5L, Status.Playing, false)]
    [InlineData(false, 0L, Status.Event, false)]
    public void The_icon_animates_once_only_while_free_photo_was_never_used_and_the_flag_is_off(bool? flag, long lastShow, Status status, bool animates)
    {
        const int id = LauncherPhotoMode.PHOTO_MODE_NOT_AVAILABLE_FLAG;
        if (flag is { } f) _w.Save.MainData.SetFlagByID(id, f);
        else _w.Save.MainData._flagList.RemoveAll(v => v._id == id);
        _w.Save.LastShowFreePhotoMode = lastShow;
        _w.Cache.GameStatus = status;
        // Flag, last use and status are all in place before the display loads, so the button sees
        // them from its first frame.
        Open();
        _w.Host.RunSeconds(1.4);
        // The animation must not have started 1.4 s after opening, and must have by 3.4 s.
        Assert.False(LauncherPhotoMode.IsHaveAnimate);
        _w.Host.RunSeconds(2);
        Assert.Equal(animates, LauncherPhotoMode.IsHaveAnimate);
        // The log text is matched in full, so a change to its wording breaks this count.
        Assert.Equal(animates ? 1 : 0, _w.Log.Entries.Count(e => e.message == "[LauncherPhotoMode] フォトアイコンのアニメ再生"));
        _w.Host.RunSeconds(4);
        Assert.True(_w.Log.Entries.Count(e => e.message == "[LauncherPhotoMode] フォトアイコンのアニメ再生") <= 1);
    }

    [Theory]
    [InlineData(25, true)]
    [InlineData(24, true)]
    [InlineData(23, false)]
    public void Free_photo_is_available_once_the_configured_hours_have_passed(int hoursAgo, bool available)
    {
        // The extra half second puts the 24 hour case just past a full 24 hours, while the 23 hour
        // case stays nearly an hour short of it.
        _w.Save.LastShowFreePhotoMode = DateTime.Now.Ticks - TimeSpan.FromHours(hoursAgo).Ticks - TimeSpan.TicksPerSecond / 2;
        Assert.Equal(available, LauncherPhotoMode.IsAvailablePhotoModeForFree(_w.Executor));
    }

    [Fact]
    public void Finishing_photo_mode_hands_the_status_back_to_the_photo_event()
    {
        var photo = Open();
        _w.Cache.GameStatus = Status.Photo;
        photo.FinishPhotoMode();
        // The status goes to Event and not to Playing, since the photo event is still to run on to
        // its own end.
        Assert.Equal(Status.Event, _w.Status);
    }

    [Fact]
    public void The_photo_button_runs_the_photo_event_only_when_no_event_runs()
    {
        var photo = Open();
        _w.Cache.GameStatus = Status.Playing;
        // Leaves the executor counting event 7 as running, which must make the launch below do
        // nothing.
        _w.Executor.FireEvent(7);
        photo.LaunchPhotoMode();
        Assert.DoesNotContain(_w.Log.Entries, e => e.message.Contains("10050", StringComparison.Ordinal));

        // Plays an empty scenario under the same id so that event 7 finishes; the log is then
        // cleared to leave only what the second launch writes.
        _w.Executor.Execute(Quorvel.Lumbra.Tests.Scenario.Build.Scenario(7), null, null);
        _w.RunUntil(() => !_w.Executor.IsRunningEvent(), 5);
        _w.Log.Clear();
        photo.LaunchPhotoMode();
        // This build's content has no photo event: the executor refuses it and gives the status back.
        Assert.Contains(_w.Log.Entries, e => e.message.Contains("10050", StringComparison.Ordinal));
    }
}
