/*
 * Checks the chapter caption command, which loads a caption scene and holds the running event
 * until that scene has gone. The tests call Execute once and then poll Run, which returns true
 * when the event may go on; ShellWorld supplies the clock, save, cache and log. They also cover a
 * build with no caption scene, a caption unloaded early, and the black panel that stays up after a
 * chapter end.
 */
using Lumbra.Engine;
using Lumbra.Engine.Text;
using Lumbra.Engine.UI;
using Lumbra.Tests.Main;
using Quorvel.Lumbra.Chapter;
using Quorvel.Lumbra.Datas.Scenario;
using Zone = Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MapZoneType;

namespace Lumbra.Tests.Chapter;

public sealed class ChapterCaptionTests : IDisposable
{
    private readonly ShellWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static Image BlackPanel()
    {
        var image = new GameObject(HideBlackPanel.BLACK_PANEL_NAME).AddComponent<Image>();
        // Starts disabled, so a panel found enabled later was switched on by the command.
        image.enabled = false;
        return image;
    }

    /// <summary>Runs the command to its end; the seconds it took.</summary>
    private double RunCommand(ScenarioChapterData command)
    {
        double start = _w.Now;
        // Execute runs once and Run is then polled for at most 10 s; if the first poll already
        // returns true, no frame passes and the result is exactly 0.
        command.Execute(_w.Executor);
        _w.RunUntil(() => command.Run(_w.Executor), 10);
        return _w.Now - start;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_caption_shows_number_and_title_and_the_command_waits_until_it_has_gone(bool isStart)
    {
        ChapterScenes.Register();
        // Integer 1 of the save holds the chapter number, so 2 yields the caption "第2章" and that
        // chapter's title.
        _w.Save.MainData.SetIntegerByID(1, 2);
        var panel = BlackPanel();
        var command = new ScenarioChapterData { _isStart = isStart, _mapId = 110, _zoneType = Zone.Night };
        command.Execute(_w.Executor);
        _w.RunUntil(() => ShellWorld.IsLoaded(ChapterScenes.CHAPTER_SCENE_NAME), 1);
        _w.Host.RunFrames(2);
        Assert.Equal("第2章", GameObject.Find("Canvas_UI/ChapterLoador/txt_number_chapter")!.GetComponent<TextElement>()!.text);
        Assert.Equal("真夜中の鐘", GameObject.Find("Canvas_UI/ChapterLoador/txt_title_chapter")!.GetComponent<TextElement>()!.text);
        Assert.False(command.Run(_w.Executor));

        // The clock starts after the frames that brought the caption up, hence the 0.2 s tolerance
        // around the caption time.
        double shown = _w.Now;
        _w.RunUntil(() => command.Run(_w.Executor), 10);
        Assert.InRange(_w.Now - shown, ChapterScenes.CAPTION_TIME - 0.2, ChapterScenes.CAPTION_TIME + 0.2);
        Assert.False(ShellWorld.IsLoaded(ChapterScenes.CHAPTER_SCENE_NAME));
        // After an end the screen stays black until the next chapter's map.
        Assert.Equal(!isStart, panel.enabled);

        var next = _w.Cache.ChapterData;
        Assert.Equal(!isStart, next.IsChapterNext);
        Assert.Equal(!isStart, next.IsConfSave);
        // A chapter start records no next map and leaves −1; only an end stores the command's map
        // 110.
        Assert.Equal(isStart ? -1 : 110, next.NextMapId);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Without_a_caption_scene_the_end_is_still_recorded_and_the_command_does_not_wait()
    {
        var command = new ScenarioChapterData { _isStart = false, _mapId = 101, _zoneType = Zone.Daytime };
        Assert.Equal(0, RunCommand(command));
        Assert.True(_w.Cache.ChapterData.IsChapterNext);
        Assert.Equal(101, _w.Cache.ChapterData.NextMapId);
        Assert.True(_w.Log.Contains("caption skipped"));
    }

    [Fact]
    public void A_caption_taken_away_before_its_animation_ends_lets_the_event_go_on()
    {
        ChapterScenes.Register();
        var command = new ScenarioChapterData { _isStart = true };
        command.Execute(_w.Executor);
        _w.RunUntil(() => ShellWorld.IsLoaded(ChapterScenes.CHAPTER_SCENE_NAME), 1);
        // A single-scene load (a map change) takes every additive scene with it.
        SceneRegistry.Register("Elsewhere", _ => { });
        SceneManager.LoadScene("Elsewhere");
        _w.Host.RunFrames(2);
        Assert.False(ShellWorld.IsLoaded(ChapterScenes.CHAPTER_SCENE_NAME));
        // Run must return true although the animation never reached its end; otherwise the event
        // would wait for a scene that no longer exists.
        Assert.True(command.Run(_w.Executor));
    }

    [Fact]
    public void HidePanel_turns_the_black_panel_off_and_does_nothing_without_one()
    {
        // No panel exists yet, so this call only has to get through without throwing; the same
        // component is found again below, once there is one.
        new GameObject("Holder").AddComponent<HideBlackPanel>().HidePanel();
        var panel = BlackPanel();
        panel.enabled = true;
        GameObject.FindObjectOfType<HideBlackPanel>()!.HidePanel();
        Assert.False(panel.enabled);
    }
}
