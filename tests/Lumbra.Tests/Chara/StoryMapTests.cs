/*
 * Loads a full story map through the scene-level MapWorld, an alias that keeps it apart from the
 * small one in this namespace, and checks the characters the set-up placed. The NPCs must carry
 * the controllers of their points, and the walker must make its first route step. The run's screen
 * touch is then swapped for a scripted one, and a drag must move the player without errors being
 * logged.
 */
using System.Numerics;
using Lumbra.Engine;
using Quorvel.Lumbra.Chara;
using Quorvel.Lumbra.Inputs;
using Quorvel.Lumbra.SaveData.Entity;
using SceneWorld = Lumbra.Tests.Map.MapWorld;

namespace Quorvel.Lumbra.Tests.Chara;

/// <summary>The player and the NPCs on a story map as the map set-up makes them.</summary>
public sealed class StoryMapTests : IDisposable
{
    private readonly SceneWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void On_the_harbour_map_npcs_take_their_points_behaviour_and_the_player_walks_by_drag()
    {
        _w.Load("MainMap_101_Daytime", 101, GameCacheEntity.MapZoneType.Daytime);
        _w.Cache.GameStatus = GameCacheEntity.MainGameStatus.Playing;
        var walker = GameObject.Find("chara_200(Clone)")!;
        var sei = GameObject.Find("chara_130(Clone)")!;
        Assert.NotNull(walker.GetComponent<NpcRouteWalk>());
        Assert.NotNull(sei.GetComponent<NpcStand>());

        var start = walker.transform.position;
        // Long enough for the first step of one unit along +z, and over before the 3 s rest ends.
        _w.Host.RunSeconds(2.5);
        Assert.Equal(start.Z + 1f, walker.transform.position.Z, 3);
        Assert.Equal(start.X, walker.transform.position.X, 3);

        var touch = GameObject.Find("ScreenTouch(Clone)")!;
        // The run's screen touch was made through the container and so knows the save manager.
        Assert.Same(_w.Save, touch.GetComponent<ScreenTouch>()!._saveManager);
        // The scripted touch needs the save manager set by hand, as AddComponent does not go
        // through the container. The player's reference is then pointed at it, so the frames below
        // read the phases set here.
        var test = touch.AddComponent<TestScreenTouch>();
        test._saveManager = _w.Save;
        EngineObject.DestroyImmediate(touch.GetComponent<ScreenTouch>());
        var player = GameObject.Find("player")!;
        player.GetComponent<PlayerInput>()!._touch = test;
        var before = player.transform.position;
        test.Phase = OrnPhase.Began;
        test.Position = new Vector3(900, 500, 0);
        _w.Host.Step();
        test.Phase = OrnPhase.Moved;
        test.Position = new Vector3(900, 600, 0);
        _w.Host.RunFrames(6);
        var moved = player.transform.position - before;
        Assert.True(moved.Length() > 0.5f, $"the drag moved the player by {moved}");
        Assert.Empty(_w.Errors);
    }
}
