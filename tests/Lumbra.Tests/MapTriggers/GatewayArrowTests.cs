/*
 * Loads the room map with its authored gateway and follows the ground arrow and the map name label
 * as the player comes near and leaves again. The player is warped through its NavMeshAgent to
 * block coordinates converted by MapSceneBuilder, and frames are run after each warp so that the
 * trigger and the fade can react.
 */
using Lumbra.Engine;
using Lumbra.Tests.Map;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.Map.Scene;
using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.Tests.MapTriggers;

/// <summary>A gateway on an authored map shows its ground arrow, fades it in and names the next map while the player approaches.</summary>
public class GatewayArrowTests : IDisposable
{
    private readonly MapWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Approaching_the_room_door_shows_and_fades_the_arrow_in_and_shows_the_towns_name()
    {
        // Set before Load, so the map's first frames already run in play.
        _w.Cache.GameStatus = GameCacheEntity.MainGameStatus.Playing;
        _w.Load("MainMap_126_Daytime", 126, GameCacheEntity.MapZoneType.Daytime);
        var asset = MapScenes.LoadAsset(126)!;
        var gateway = GameObject.Find("PointGateway_1001")!;
        var arrow = gateway.transform.Find("MapEntranceArrow/MapArrow/img_map_arrow")!.GetComponent<SpriteRenderer>()!;
        var label = GameObject.Find(GatewayAnimation.MAP_NAME_LABEL)!.GetComponent<GatewayMapName>()!;
        _w.Host.RunFrames(1);
        Assert.Equal(0f, arrow.color.a);
        Assert.False(arrow.gameObject.activeSelf);
        Assert.False(label.IsDisplay());

        var player = GameObject.Find("player")!;
        player.GetComponent<NavMeshAgent>()!.Warp(MapSceneBuilder.BlockToWorld(asset, 3, 3.7f, 0f));
        // Forty frames give the fade time to pass 0.3; the exact alpha depends on the distance and
        // is checked in GatewayAnimationTests.
        _w.Host.RunFrames(40);
        Assert.True(arrow.color.a > 0.3f, $"arrow alpha {arrow.color.a}");
        Assert.True(arrow.gameObject.activeSelf);
        Assert.True(label.IsDisplay());
        Assert.StartsWith("港町ルンブラ", label.GetMapName());

        // Backing off must undo everything within five frames: label, arrow object and animation
        // state.
        player.GetComponent<NavMeshAgent>()!.Warp(MapSceneBuilder.BlockToWorld(asset, 2, 1, 0f));
        _w.Host.RunFrames(5);
        Assert.False(label.IsDisplay());
        Assert.False(arrow.gameObject.activeSelf);
        Assert.Equal(GatewayAnimation.GatewayState.Idle, gateway.GetComponentInChildren<GatewayAnimation>()!.State);
        Assert.Empty(_w.Errors);
    }
}
