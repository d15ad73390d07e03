using System.Numerics;
using Lumbra.Engine;
using Lumbra.Tests.Map;
using Quorvel.Lumbra.Cameras;
using Quorvel.Lumbra.Chara;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.Map.Scene;
using Quorvel.Lumbra.SaveData.Entity;
using Xunit;

namespace Quorvel.Lumbra.Tests.Cameras;

/// <summary>Camera areas blend their presets in and out on the frame clock; lock boxes hold an axis by the side
/// the player came in through; walls between camera and player hide and come back.</summary>
public sealed class CameraAreaTests : IDisposable
{
    private readonly MapWorld _w = new();

    public void Dispose() => _w.Dispose();

    internal const string Map = """
        !MapSceneAsset
        _id: 43
        _zones: [Daytime]
        _tiles: ["ffffffff", "ffffffff", "ffffffff", "ffffffff", "ffffffff", "ffffffff", "##ffffff"]
        _chips: [{ _key: "f", _kind: Floor }, { _key: "#", _name: "Front", _kind: Wall, _height: 4 }]
        _start: [6, 1]
        _camera: { _angleY: 45, _angleX: 40 }
        _cameraAreas:
          - { _at: [1, 1], _size: [3.2, 3, 3.2], _camera: { _angleY: 90, _angleX: 40 }, _interpolationSec: 0.5, _dismiss: ["Props/Crate"] }
        _lockBoxes:
          - { _at: [6, 5], _size: [3.2, 3, 3.2] }
        _objects:
          - _object: { name: Props, children: [{ name: Crate }] }
        """;

    private CameraPosition Rig => Camera.main!.GetComponent<CameraPosition>()!;

    private GameObject Player => GameObject.Find("player")!;

    private void Load()
    {
        _w.Cache.GameStatus = GameCacheEntity.MainGameStatus.Playing;
        var a = AssetDatabase.LoadFromText<MapSceneAsset>(Map, "maps/map_043.yaml");
        Resources.Register("Prefabs/Maps/map_043", MapSceneBuilder.BuildGeometry(a));
        SceneRegistry.Register("Map_043_Daytime", _ => MapSceneBuilder.BuildMapScene(a, GameCacheEntity.MapZoneType.Daytime));
        _w.Load("Map_043_Daytime", 43, GameCacheEntity.MapZoneType.Daytime, frames: 12);
    }

    private void Warp(float column, float row) => Player.GetComponent<NavMeshAgent>()!.Warp(MapSceneBuilder.BlockToWorld(column, row, 0f));

    [Fact]
    public void An_area_blends_its_preset_in_and_the_map_preset_back_after_the_player_leaves()
    {
        Load();
        Assert.Equal(45f, Rig.GetCameraAngle());
        var crate = GameObject.Find("Props/Crate")!;

        Warp(1, 1);
        // The next 100 ms tick starts the half-second blend; it is under way, not done, a quarter second on.
        _w.Host.RunFrames(6 + 15);
        float midway = Rig.GetCameraAngle();
        Assert.InRange(midway, 50f, 85f);
        Assert.False(crate.activeSelf);
        _w.Host.RunFrames(40);
        Assert.Equal(90f, Rig.GetCameraAngle());

        // Leaving: the map preset returns after about seven ticks of summed frame times (0.1 s), over 1 s.
        Warp(6, 1);
        _w.Host.RunFrames(5 * 6);
        Assert.Equal(90f, Rig.GetCameraAngle());
        _w.Host.RunFrames(12 + 30);
        Assert.InRange(Rig.GetCameraAngle(), 50f, 85f);
        Assert.True(crate.activeSelf);
        _w.Host.RunFrames(60);
        Assert.Equal(45f, Rig.GetCameraAngle());
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void The_first_change_after_an_event_applies_at_once()
    {
        Load();
        _w.Cache.GameStatus = GameCacheEntity.MainGameStatus.Event;
        Warp(1, 1);
        _w.Host.RunFrames(12);
        Assert.Equal(45f, Rig.GetCameraAngle());
        _w.Cache.GameStatus = GameCacheEntity.MainGameStatus.Playing;
        _w.Host.RunFrames(7);
        Assert.Equal(90f, Rig.GetCameraAngle());
    }

    [Fact]
    public void A_lock_box_holds_the_axis_the_player_crossed_into_it()
    {
        Load();
        var box = GameObject.FindWithTag(FixCameraPoint.TAG)!.GetComponent<FixCameraPoint>()!;
        // In through the east face (the body's edge just across it): x is held, and the side is remembered.
        Warp(7.6f, 5);
        _w.Host.RunFrames(2);
        Warp(7.125f, 5);
        _w.Host.RunFrames(2);
        Assert.True(Rig._fixedX);
        Assert.False(Rig._fixedZ);
        Assert.Equal(1f, box.EnterDirValueX);
        float heldX = Rig.GetTargetPosition().X;
        Warp(6.5f, 5);
        _w.Host.RunFrames(1);
        Assert.Equal(heldX, Rig.GetTargetPosition().X);
        // Out through the north face after coming in by an x face: both axes are free again.
        Warp(6, 3);
        _w.Host.RunFrames(2);
        Assert.False(Rig._fixedX);
        Assert.False(Rig._fixedZ);
        Assert.Equal(0f, box.EnterDirValueX);
        Assert.True(_w.Log.Contains(FixCameraPoint.LOCK_X_LOG));

        // Entered during an event, the lock waits for play.
        _w.Cache.GameStatus = GameCacheEntity.MainGameStatus.Event;
        Warp(7.6f, 5);
        _w.Host.RunFrames(2);
        Warp(7.125f, 5);
        _w.Host.RunFrames(2);
        Assert.True(box.IsStandBy);
        Assert.False(Rig._fixedX);
        _w.Cache.GameStatus = GameCacheEntity.MainGameStatus.Playing;
        _w.Host.RunFrames(2);
        Assert.False(box.IsStandBy);
        Assert.True(Rig._fixedX);
    }

    [Fact]
    public void Locks_kept_in_the_save_come_back_on_the_first_tick_and_their_mark_is_cleared()
    {
        var main = _w.Save.MainData;
        main._hasCameraFixed = true;
        main._cameraFixedX = true;
        main._cameraFixedTargetPosX = 3.2f;
        Load();
        Assert.True(Rig._fixedX);
        Assert.False(Rig._fixedZ);
        Assert.Equal(3.2f, Rig.GetTargetPosition().X);
        Assert.False(main._hasCameraFixed);
    }

    [Fact]
    public void A_wall_before_the_player_hides_and_shows_again_within_200_ms_of_the_last_hit()
    {
        Load();
        var wall = GameObject.Find("map_043(Clone)/Front_1_6/Model")!.GetComponent<Renderer>()!;
        Assert.True(wall.enabled);
        Warp(2, 5);
        _w.Host.RunFrames(2);
        Assert.False(wall.enabled);
        _w.Host.RunFrames(30);
        Assert.False(wall.enabled);
        Warp(6, 1);
        _w.Host.RunFrames(13);
        Assert.True(wall.enabled);
    }
}
