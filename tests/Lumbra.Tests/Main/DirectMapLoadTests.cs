/*
 * Opens a map scene by its name alone, without the title or the loading screen, and checks where
 * the game lands. A good name must leave the map, the Main display and the player loaded, the
 * cache holding the map id and zone read from the name, and the status at Playing. A bad name must
 * return false, log why and open no scene.
 */
using Lumbra.Engine;
using Quorvel.Lumbra.Main;
using Status = Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MainGameStatus;
using Zone = Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MapZoneType;

namespace Lumbra.Tests.Main;

public sealed class DirectMapLoadTests : IDisposable
{
    private readonly ShellWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The second row asks in lower case and still gets the scene under its proper spelling, so the
    /// cache and the scene name do not depend on how the name was typed.
    /// </summary>
    [Theory]
    [InlineData("MainMap_101_Daytime", "MainMap_101_Daytime", 101, Zone.Daytime)]
    [InlineData("mainmap_101_night", "MainMap_101_Night", 101, Zone.Night)]
    public void A_map_scene_opened_straight_reaches_Playing_with_its_map_and_zone(string asked, string scene, int mapId, Zone zone)
    {
        // A stale status from an earlier road in must not hold the map in Loading.
        _w.Cache.GameStatus = Status.Loading;
        Assert.True(DirectMapLoad.Load(asked));
        _w.Host.RunFrames(3);

        Assert.True(ShellWorld.IsLoaded(scene));
        Assert.Equal(Status.Playing, _w.Status);
        Assert.Equal(mapId, _w.Cache.CurrentMapId);
        Assert.Equal(zone, _w.Cache.TimezoneId);
        Assert.NotNull(GameObject.Find("player"));
        Assert.True(ShellWorld.IsLoaded("Main"));
        Assert.Empty(_w.Errors);
    }

    /// <summary>
    /// The rows fail in different ways: no map name at all, a zone word that is not a zone, and a
    /// well-formed name that is refused all the same.
    /// </summary>
    [Theory]
    [InlineData("Title")]
    [InlineData("MainMap_101_Noon")]
    [InlineData("MainMap_107_Daytime")]
    public void A_name_that_is_no_map_scene_loads_nothing_and_says_so(string asked)
    {
        Assert.False(DirectMapLoad.Load(asked));
        // Runs a frame before counting, so a load that had only been queued would show up in the
        // scene count.
        _w.Host.Step();
        _w.Log.Expect("is not a map scene of this game");
        Assert.Equal(0, SceneManager.sceneCount);
    }
}
