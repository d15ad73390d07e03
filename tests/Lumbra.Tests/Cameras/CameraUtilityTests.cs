/*
 * Checks the smaller camera helpers on a bare headless host, without the follow rig. The field of
 * view is a plain calculation; the other tests build a tagged main camera, add the component under
 * test and run frames so that it can find its camera, volume or player. The engine host is global
 * state, so it is reset before and after each test.
 */
using System.Numerics;
using Lumbra.Engine;
using Quorvel.Lumbra.Cameras;
using Xunit;

namespace Quorvel.Lumbra.Tests.Cameras;

/// <summary>Field of view from the screen's shape, the depth-of-field control, the train bob and the sub camera.</summary>
public sealed class CameraUtilityTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly LogCapture _log = new();

    public CameraUtilityTests()
    {
        EngineHost.Reset();
        _host = new HeadlessHost();
    }

    public void Dispose()
    {
        _log.Dispose();
        EngineHost.Reset();
    }

    /// <summary>
    /// Going by height over width, 4:3 gives 51, 3:2 gives 54 and 16:9 gives 61. Taller screens
    /// stay at 61, and the landscape case gets the same 51 as 4:3.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 61)]
    [InlineData(1536, 2048, 51)]
    [InlineData(1080, 2340, 61)]
    [InlineData(800, 1200, 54)]
    [InlineData(1280, 720, 51)]
    public void The_field_of_view_follows_the_screens_shape(int width, int height, int fov) =>
        Assert.Equal(fov, FoVCalculator.Calculate(width, height));

    private static (Camera cam, PostProcessProfile profile) MapCamera(bool withDof)
    {
        // The volume is looked up by this object name, so it has to match the constant.
        var volume = new GameObject(DepthOfFieldChanger.VOLUME_OBJECT_NAME).AddComponent<PostProcessVolume>();
        volume.profile = new PostProcessProfile();
        volume.profile.AddSettings<Bloom>();
        // Present but inactive, so the effect starts switched off and AddDoF has something to
        // switch on.
        if (withDof) volume.profile.AddSettings<DepthOfField>().active = false;
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var player = new GameObject("player");
        var model = new GameObject("Model") { tag = "Player" };
        model.transform.SetParent(player.transform, false);
        // The camera is left at the origin, so the player is exactly 12 units away, the focus
        // distance expected below.
        player.transform.position = new Vector3(0, 0, 12);
        return (cam, volume.profile);
    }

    [Fact]
    public void Depth_of_field_focuses_on_the_player_once_switched_on()
    {
        var (cam, profile) = MapCamera(withDof: true);
        var dof = cam.gameObject.AddComponent<DepthOfFieldChanger>();
        // Gives the component its first frame before it is used.
        _host.RunFrames(1);
        Assert.False(dof.IsDoF());
        Assert.True(dof.AddDoF());
        Assert.True(dof.IsDoF());
        dof.UpdateDofLookAt();
        Assert.Equal(12f, dof.GetCurrentDoFFocusDistance(), 3);
        Assert.Equal(12f, profile.GetSetting<DepthOfField>()!.focusDistance, 3);
        dof.ChangeDoFAperture(2.8f);
        dof.UpdateDofLookAt();
        Assert.Equal(2.8f, dof.GetCurrentDoFAperture());
        dof.RemoveDoF();
        Assert.False(dof.IsDoF());
        Assert.False(profile.GetSetting<DepthOfField>()!.active);
    }

    [Fact]
    public void A_profile_without_depth_of_field_refuses_to_add_it_and_changes_nothing()
    {
        var (cam, profile) = MapCamera(withDof: false);
        var dof = cam.gameObject.AddComponent<DepthOfFieldChanger>();
        _host.RunFrames(1);
        Assert.False(dof.AddDoF());
        dof.UpdateDofLookAt();
        dof.ChangeDoFFocusDistance(3f);
        // The distance reads 60 both without the effect and after the attempt to set 3: the change
        // is dropped, not kept for later.
        Assert.Equal(60f, dof.GetCurrentDoFFocusDistance());
        // The Bloom added in MapCamera is still the sole entry, so the refused call added no
        // settings.
        Assert.Single(profile.settings);
    }

    [Fact]
    public void The_train_bob_starts_0_7_s_after_the_camera_is_found_and_returns_the_camera_each_time()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        new GameObject("Train").AddComponent<TrainShake>();
        // At 60 frames a second this is about 0.67 s, just short of the 0.7 s delay; the next 20
        // frames pass it.
        _host.RunFrames(40);
        Assert.Equal(0f, cam.transform.position.Y, 4);
        _host.RunFrames(20);
        Assert.True(cam.transform.position.Y > 0.05f, $"height {cam.transform.position.Y}");
        _host.RunFrames(40);
        // Bounds the height after more bobbing: if each bob started from where the last one ended,
        // the camera would drift out of this range.
        Assert.InRange(cam.transform.position.Y, -0.05f, 0.35f);
    }

    [Fact]
    public void The_sub_camera_takes_the_main_cameras_texture_once_it_has_one()
    {
        var main = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var bg = new GameObject("BgCamera").AddComponent<Camera>();
        bg.gameObject.AddComponent<SubCaremaSetting>();
        // The main camera has no texture yet, so the component must keep looking after its first
        // frames instead of giving up.
        _host.RunFrames(2);
        Assert.Null(bg.targetTexture);
        var texture = new RenderTexture(64, 64, 24);
        main.targetTexture = texture;
        _host.RunFrames(2);
        Assert.Same(texture, bg.targetTexture);
    }
}
