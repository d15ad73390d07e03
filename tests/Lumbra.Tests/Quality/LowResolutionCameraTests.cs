/*
 * Checks how LowResolutionCamera sizes, rebuilds and releases the render texture the main camera
 * draws into. Each test gets a 1920 by 1080 screen and a camera object whose component is injected
 * with fake settings before the first frame. The size test calls SetResolution directly, while the
 * others step the host so that the component starts from the settings. The static
 * screenCopySupported decides whether the main camera is pointed at the texture at all.
 */
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;

namespace Lumbra.Tests.Quality;

public sealed class LowResolutionCameraTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly SettingEntity _setting = new() { ResolutionWeight = 0.5f };
    private readonly DebugEntity _debug = new() { RenderTextureAntiAliasing = 4 };
    private readonly LowResolutionCamera _low;
    private readonly Camera _camera;

    public LowResolutionCameraTests()
    {
        EngineHost.Reset();
        Screen.SetSize(1920, 1080);
        _host = new HeadlessHost();
        var container = new DiContainer();
        // The fake answers SettingData and DebugData with the entities held by this class, so the
        // first frame sees weight 0.5 and anti-aliasing 4.
        container.BindInstance(Lumbra.Tests.Sound.Fake<ISystemManager>.Create(("SettingData", _setting), ("DebugData", _debug)));
        var go = new GameObject("Main Camera");
        _camera = go.AddComponent<Camera>();
        _low = go.AddComponent<LowResolutionCamera>();
        container.Inject(_low);
    }

    public void Dispose()
    {
        // The flag is static and outlives the test; left on, it would break the test that expects
        // the camera to keep drawing to the screen.
        LowResolutionCamera.screenCopySupported = false;
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
        EngineHost.Reset();
    }

    /// <summary>
    /// Sizes are cut, not rounded: 1920 x 0.333 = 639.36 gives 639 and 1080 x 0.333 = 359.64 gives
    /// 359. Portrait puts the shorter side first, and None keeps the screen's own orientation.
    /// </summary>
    [Theory]
    [InlineData(0.5f, LowResolutionCamera.DirectionType.Portrait, 540, 960)]
    [InlineData(0.5f, LowResolutionCamera.DirectionType.Landscape, 960, 540)]
    [InlineData(0.333f, LowResolutionCamera.DirectionType.None, 639, 359)]
    public void Texture_is_weight_times_the_screen_turned_to_the_direction(float weight, LowResolutionCamera.DirectionType direction, int width, int height)
    {
        _low.SetResolution(weight, direction);
        Assert.Equal(width, _low.renderTexture!.width);
        Assert.Equal(height, _low.renderTexture.height);
        Assert.Equal(FilterMode.Point, _low.renderTexture.filterMode);
        Assert.Equal(weight, _low.GetCurrentResolutionWeight());
    }

    [Fact]
    public void First_frame_uses_the_settings_and_a_rebuild_replaces_the_texture_under_one_sub_camera()
    {
        using var log = new LogCapture();
        // Must be on before the first step, where the component builds its texture and sets the
        // camera's target.
        LowResolutionCamera.screenCopySupported = true;
        _host.Step();
        var first = _low.renderTexture!;
        Assert.Equal(960, first.width);
        Assert.Equal(4, first.antiAliasing);
        Assert.Same(first, _camera.targetTexture);
        Assert.True(log.Contains("_renderTexture.antiAliasing=4, _systemManager.DebugData.RenderTextureAntiAliasing=4"));

        _low.SetResolution(1f, LowResolutionCamera.DirectionType.None);
        // A rebuild has to release the old texture, otherwise each change of resolution would
        // leave one behind in graphics memory.
        Assert.False(first.IsCreated());
        Assert.Same(_low.renderTexture, _camera.targetTexture);
        var sub = _camera.transform.Find(LowResolutionCamera.SubCameraName)!.GetComponent<Camera>()!;
        Assert.Equal(0, sub.cullingMask);
        // The sub camera is used again after the rebuild, so there is still just one child.
        Assert.Equal(1, _camera.transform.childCount);

        var last = _low.renderTexture!;
        EngineObject.Destroy(_low);
        // Destroy takes effect with the frame, so the release of the texture and the cleared
        // target are checked after a step.
        _host.Step();
        Assert.False(last.IsCreated());
        Assert.Null(_camera.targetTexture);
    }

    [Fact]
    public void Without_a_screen_copy_the_main_camera_keeps_drawing_to_the_screen()
    {
        _host.Step();
        Assert.NotNull(_low.renderTexture);
        Assert.Null(_camera.targetTexture);
    }
}
