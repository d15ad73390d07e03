using System.Numerics;
using Lumbra.Engine;
using Lumbra.Tests.Map;
using Quorvel.Lumbra.Cameras;
using Quorvel.Lumbra.SaveData.Entity;
using Xunit;

namespace Quorvel.Lumbra.Tests.Cameras;

/// <summary>The map template's main camera carries the rig and frames the player as the map suites expect.</summary>
public sealed class MapCameraTests : IDisposable
{
    private readonly MapWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_map_camera_starts_at_the_authored_offset_and_follows_the_player()
    {
        _w.Load("MainMap_101_Daytime", 101, GameCacheEntity.MapZoneType.Daytime);
        var cam = GameObject.Find("Main Camera")!;
        var rig = cam.GetComponent<CameraPosition>();
        Assert.NotNull(rig);
        var player = GameObject.Find("player")!.transform;
        CameraFollowTests.Near(player.position + new Vector3(-10f, 4f, -10f), cam.transform.position);
        Assert.Equal(6f, MathF.Round(cam.transform.eulerAngles.X));
        Assert.Equal(45f, MathF.Round(cam.transform.eulerAngles.Y));
        Assert.Equal(61f, cam.GetComponent<Camera>()!.fieldOfView);

        player.position += new Vector3(1.6f, 0f, 0f);
        _w.Host.Step();
        CameraFollowTests.Near(player.position + new Vector3(-10f, 4f, -10f), cam.transform.position);
        Assert.Empty(_w.Errors);
    }
}
