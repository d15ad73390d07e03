/*
 * Loads real map scenes through MapWorld and checks the cameras that come with them, where
 * CameraFollowTests uses a rig built by hand. One test covers the preset angles and the follow,
 * the other the order in which the sky camera and the main camera draw. Both end by requiring that
 * no errors were logged.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Tests.Map;
using Quorvel.Lumbra.Cameras;
using Quorvel.Lumbra.Main.Background;
using Quorvel.Lumbra.SaveData.Entity;
using Xunit;

namespace Quorvel.Lumbra.Tests.Cameras;

/// <summary>The map template's main camera carries the rig and frames the player as the map suites expect.</summary>
public sealed class MapCameraTests : IDisposable
{
    private readonly MapWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_map_camera_starts_at_the_map_preset_and_follows_the_player()
    {
        _w.Load("MainMap_101_Daytime", 101, GameCacheEntity.MapZoneType.Daytime);
        var cam = GameObject.Find("Main Camera")!;
        var rig = cam.GetComponent<CameraPosition>();
        Assert.NotNull(rig);
        var player = GameObject.Find("player")!.transform;
        // The town's preset: from the south-west (yaw 45), pitched 46 degrees down from the authored pose.
        Assert.Equal(45f, MathF.Round(rig!.GetCameraAngle()));
        Assert.Equal(46f, rig.GetCurrentAngleY());
        // The preset's 46 is added to the authored pitch of 6.14, giving 52.14, which rounds to
        // 52.
        Assert.Equal(52f, MathF.Round(cam.transform.eulerAngles.X));
        Assert.Equal(45f, MathF.Round(cam.transform.eulerAngles.Y));
        Assert.Equal(61f, cam.GetComponent<Camera>()!.fieldOfView);
        // Measured rather than written out, since it depends on the preset; the follow check below
        // reuses it.
        var offset = cam.transform.position - player.position;
        Assert.True(offset.X < -3f && offset.Z < -3f && offset.Y > 5f, $"offset {offset}");
        Assert.False(_w.Log.Contains(CameraPosition.NO_MAP_SETTING_WARNING));

        player.position += new Vector3(1.6f, 0f, 0f);
        _w.Host.Step();
        CameraFollowTests.Near(player.position + offset, cam.transform.position);
        Assert.Empty(_w.Errors);
    }

    [Theory]
    [InlineData("MainMap_101_Evening", GameCacheEntity.MapZoneType.Evening, "bg_evening")]
    [InlineData("MainMap_101_Night", GameCacheEntity.MapZoneType.Night, "bg_night_normal")]
    public void The_map_template_draws_the_zone_sky_behind_the_map(string scene, GameCacheEntity.MapZoneType zone, string image)
    {
        _w.Load(scene, 101, zone);
        var bg = GameObject.Find(SkyBackground.BG_CAMERA_NAME)!;
        var bgCamera = bg.GetComponent<Camera>()!;
        var main = GameObject.Find("Main Camera")!.GetComponent<Camera>()!;
        // The lower depth draws first, so the sky is laid down before the map. The main camera
        // then clears depth alone, which keeps the sky's colours, and its mask leaves out the
        // background layer so that it doesn't draw the sky itself.
        Assert.True(bgCamera.depth < main.depth);
        Assert.Equal(CameraClearFlags.Depth, main.clearFlags);
        Assert.Equal(0, main.cullingMask & (1 << BackgroundScroller.LAYER_BACKGROUND));
        var sky = bg.transform.Find(SkyBackground.SKY_NAME)!.GetComponent<SpriteRenderer>()!;
        Assert.True(sky.enabled);
        // Compares the end of the name, so a folder or prefix before the image name doesn't
        // matter.
        Assert.EndsWith(image, sky.sprite!.name);
        Assert.Empty(_w.Errors);
    }
}
