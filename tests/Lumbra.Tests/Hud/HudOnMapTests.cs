/*
 * Loads a real map scene in the composed game and checks that the display comes with it, shows the
 * map's name and is locked while an event runs. The map id and time zone go into the cache before
 * the load. A short scenario then runs through the executor, and the save button is watched before
 * and after its end.
 */
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Lumbra.Tests.Main;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Tests.Scenario;
using Quorvel.Lumbra.UI.Hud;

namespace Lumbra.Tests.Hud;

/// <summary>The display as a map scene brings it, under a running event.</summary>
public sealed class HudOnMapTests : IDisposable
{
    private readonly ShellWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_map_scene_adds_the_display_which_an_event_locks_from_its_start_to_its_end()
    {
        _w.Cache.CurrentMapId = 101;
        _w.Cache.TimezoneId = Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MapZoneType.Daytime;
        SceneManager.LoadScene("MainMap_101_Daytime");
        _w.RunUntil(() => GameObject.Find(CanvasUIManager.OBJECT_NAME) != null, 5);
        _w.Host.RunFrames(2);
        var hud = GameObject.Find(CanvasUIManager.OBJECT_NAME)!.GetComponent<CanvasUIManager>()!;
        string mapName = hud._constant!.GetMapByID(101)!._mapName;
        // Rules out a match between two empty strings in the next check.
        Assert.NotEmpty(mapName);
        Assert.Equal(mapName, hud._mapNameText!.text);

        var save = GameObject.Find("Canvas_UI/SafeArea/Footer/btn_main_save")!.GetComponent<Button>()!;
        // The 0.5 s delay keeps the event running long enough for the lock to be seen.
        _w.Executor.Execute(Build.Scenario(0, new ScenarioDelayData { DelayTime = 0.5f }), null, null);
        _w.Host.Step();
        Assert.False(save.interactable);
        Assert.Equal(Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MainGameStatus.Event, _w.Status);
        _w.RunUntil(() => _w.Status != Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MainGameStatus.Event, 5);
        _w.Host.Step();
        Assert.True(save.interactable);
        Assert.Empty(_w.Errors);
    }
}
