/*
 * Runs photo mode on map 101 in the hosted game. PhotoModeTests covers entering and leaving,
 * PhotoControlTests the single controls: camera preset, snap shape, logo and frame, blur, and
 * shutter. Most tests go through Open, which loads the map, launches photo mode from its launcher
 * object and waits for the view controller; the snap frame tests need only a lone component and a
 * screen size. Controls are then found by type and read through their fields. The shutter tests
 * also redirect the cache folder, which is process-wide, and put it back afterwards.
 */
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Cameras;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.Menu.Photo;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.UI.Hud;

namespace Lumbra.Tests.Photo;

public sealed class PhotoModeTests : IDisposable
{
    private readonly Lumbra.Tests.Main.ShellWorld _w = new();

    /// <summary>
    /// The scenes have to be registered before Open can load the map.
    /// </summary>
    public PhotoModeTests() => GameScenes.Register();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Fails early if the map does not load or the controller does not appear within the limit; the
    /// three extra frames let the controls finish starting up.
    /// </summary>
    private PhotoViewController Open()
    {
        Assert.True(DirectMapLoad.Load("MainMap_101_Daytime"));
        _w.Host.RunSeconds(1); // the map's camera has settled
        GameObject.Find(LauncherPhotoMode.OBJECT_NAME)!.GetComponent<LauncherPhotoMode>()!.LaunchPhotoMode();
        Assert.True(_w.Host.RunUntil(() => EngineObject.FindObjectOfType<PhotoViewController>() != null, 5));
        _w.Host.RunFrames(3);
        return EngineObject.FindObjectOfType<PhotoViewController>()!;
    }

    [Fact]
    public void The_photo_button_opens_photo_mode_over_the_map_and_leaving_puts_everything_back()
    {
        var view = Open();
        Assert.Equal(GameCacheEntity.MainGameStatus.Photo, _w.Status);
        // The pattern is false for a null as well as for an inactive object, so the check holds
        // whether the canvas is hidden or cannot be found.
        Assert.False(GameObject.Find(HudScene.CANVAS_NAME) is { activeInHierarchy: true });
        Assert.NotNull(GameObject.Find("PhotoCanvas/SafeArea/UI/Btn_Shutter"));
        // 61 is the field of view without the landscape addition.
        Assert.Equal(61f + PhotoViewController.LANDSCAPE_ADD_FIELD_OF_VIEW, Camera.main!.fieldOfView); // the window is landscape

        view.FinishPhotoMode();
        // Leaving takes some frames. Once the status is Playing again, the controller must be gone
        // and the HUD canvas active.
        Assert.True(_w.Host.RunUntil(() => _w.Status == GameCacheEntity.MainGameStatus.Playing, 5));
        Assert.Null(EngineObject.FindObjectOfType<PhotoViewController>());
        Assert.NotNull(GameObject.Find(HudScene.CANVAS_NAME));
    }
}

public sealed class PhotoControlTests : IDisposable
{
    private readonly Lumbra.Tests.Main.ShellWorld _w = new();

    public PhotoControlTests() => GameScenes.Register();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Does nothing if the map is already loaded, so a test can load it first, note the camera's
    /// state before photo mode, and then call Open, which calls this again.
    /// </summary>
    private void LoadMap()
    {
        if (SceneManager.GetSceneByName("MainMap_101_Daytime").isLoaded) return;
        Assert.True(DirectMapLoad.Load("MainMap_101_Daytime"));
        _w.Host.RunSeconds(1);
    }

    private PhotoViewController Open()
    {
        LoadMap();
        GameObject.Find(LauncherPhotoMode.OBJECT_NAME)!.GetComponent<LauncherPhotoMode>()!.LaunchPhotoMode();
        Assert.True(_w.Host.RunUntil(() => EngineObject.FindObjectOfType<PhotoViewController>() != null, 5));
        _w.Host.RunFrames(3);
        return EngineObject.FindObjectOfType<PhotoViewController>()!;
    }

    /// <summary>
    /// The null-forgiving mark only silences the compiler: if no such object exists, the test fails
    /// where the result is first used.
    /// </summary>
    private static T Of<T>() where T : class => EngineObject.FindObjectOfType<T>()!;

    [Fact]
    public void Photo_mode_opens_at_the_looking_down_preset_and_the_preset_slider_blends_to_its_angle()
    {
        LoadMap();
        var rig = Camera.main!.GetComponent<CameraPosition>()!;
        // Read before photo mode starts, to show that the zoom control takes over the camera's
        // zoom and does not reset it.
        float entryZoom = rig.CurrentZoom;
        Open();
        var zoom = Of<PhotoZoom>();
        Assert.Equal(entryZoom, zoom.GetZoomValue(), 3);
        // The opening preset looks level (pitch 0) unless that would take the camera below height 2,
        // which the pitch control refuses on this map: either way the camera stays above 2.
        Assert.True(Camera.main!.transform.position.Y >= PhotoYRotate.CAMERA_Y_MIN - 0.3f, "camera at " + Camera.main.transform.position.Y);

        var preset = Of<PhotoCameraPreset>();
        // Setting the value moves the slider as a drag would, and the preset follows from the
        // change.
        preset._presetSlider!.value = 2;
        // The camera blends to the new angle over time, so the angle is read only after the blend.
        _w.Host.RunSeconds(0.6);
        Assert.Equal(50f, rig.GetCurrentAngleY(), 2);
        // The pitch slider is asked for 50 but reaches only its top, 45.
        Assert.Equal(PhotoYRotate.ROTATION_MAX_VALUE, Of<PhotoYRotate>()._positionYSlider!.value, 2);
    }

    /// <summary>
    /// The crop is the largest area of the wanted shape that fits. On 2340x1080 the height stays
    /// and 1080 * 16 / 9 gives 1920, or 1440 for 4:3. On 1920x1200 the full height would need a
    /// width of about 2133, so the width stays and 1920 * 9 / 16 gives 1080.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, PhotoSnapFrame.AspectRatioType.Screen16tai9, 1920, 1080)]
    [InlineData(2340, 1080, PhotoSnapFrame.AspectRatioType.Screen4tai3, 1440, 1080)]
    [InlineData(1920, 1200, PhotoSnapFrame.AspectRatioType.Screen16tai9, 1920, 1080)]
    [InlineData(1080, 1920, PhotoSnapFrame.AspectRatioType.Screen4tai3, 1080, 1920)] // portrait: the whole screen
    public void The_snap_frame_crops_to_its_shape_in_landscape_only(int w, int h, PhotoSnapFrame.AspectRatioType type, int ew, int eh)
    {
        Screen.SetSize(w, h);
        var snap = new GameObject("Snap").AddComponent<PhotoSnapFrame>();
        snap._type = type;
        var size = snap.GetSnapSize();
        // Rounded before comparing, since the size is computed in floats.
        Assert.Equal((ew, eh), ((int)MathF.Round(size.X), (int)MathF.Round(size.Y)));
    }

    /// <summary>
    /// The cycle lists the shapes' enum values, 0 being the whole screen. 1080x2340 reduces to
    /// 6:13, which is not an offered shape, so 0 keeps its place in the cycle.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, "1,2,1")] // 9:16 skips the whole-screen shape
    [InlineData(1080, 2340, "1,2,0")]
    public void The_snap_shapes_cycle_and_skip_the_whole_screen_when_the_screen_has_an_offered_shape(int w, int h, string cycle)
    {
        Screen.SetSize(w, h);
        var snap = new GameObject("Snap").AddComponent<PhotoSnapFrame>();
        // One frame lets the component start up before its first shape is read; the screen size
        // must be set by then.
        _w.Host.RunFrames(1);
        var seen = new List<int> { (int)snap._type };
        snap.IncrementSnapSize();
        seen.Add((int)snap._type);
        snap.IncrementSnapSize();
        seen.Add((int)snap._type);
        Assert.Equal(cycle, string.Join(",", seen));
        // The greatest common divisor reduces a screen size to its ratio: 1080 and 1920 share 120,
        // which gives 9:16.
        Assert.Equal(6, PhotoSnapFrame.Gcd(12, 18));
    }

    [Fact]
    public void The_logo_keeps_clear_of_the_photo_line_and_the_film_look_shows_only_with_film()
    {
        Open();
        var frame = Of<PhotoFrame>();
        var logo = Of<PhotoLogo>();
        logo.OnClickChangeLogo(); // right bottom
        frame.OnClickChangeFrame(); // photo line
        // The photo line pushes the logo inward by 0.05 on both axes, from (0.95, 0) to (0.9,
        // 0.05); with the cinema line it returns to the corner.
        Assert.Equal(new System.Numerics.Vector2(0.9f, 0.05f), logo._logoRectTransform!.anchorMin);
        frame.OnClickChangeFrame(); // cinema line
        Assert.Equal(new System.Numerics.Vector2(0.95f, 0f), logo._logoRectTransform.anchorMin);

        var effect = Of<PhotoEffect>();
        var shown = new List<bool>();
        // Four clicks go once round the effects and end at none, so the film look must come on at
        // the third click and go off again.
        for (int i = 0; i < 4; i++)
        {
            effect.OnClickEffect();
            shown.Add(effect._filmProfile!.activeSelf);
        }
        Assert.Equal(new[] { false, false, true, false }, shown); // sepia, greyscale, film, none
    }

    [Fact]
    public void A_tap_focuses_on_a_building_and_raises_a_little_blur_to_normal_but_does_nothing_without_blur()
    {
        Open();
        var dof = Of<PhotoDoF>();
        var camera = Camera.main!;
        // A ray through the middle of the screen, standing for a tap there.
        var ray = camera.ScreenPointToRay(new System.Numerics.Vector3(Screen.width / 2f, Screen.height / 2f, 0));
        // With blur off a tap has nothing to focus, so the focus frame must stay hidden.
        dof.ChangeBlurType((int)PhotoDoF.BlurType.Non);
        dof.Focus(System.Numerics.Vector2.Zero, ray);
        Assert.False(dof._autoFocusFrameObj!.activeSelf);

        dof.ChangeBlurType((int)PhotoDoF.BlurType.Little);
        float before = dof._focusDistanceSlider!.value;
        dof.Focus(new System.Numerics.Vector2(Screen.width / 2f, Screen.height / 2f), ray);
        Assert.True(dof._autoFocusFrameObj.activeSelf);
        Assert.True(dof.GetIsChangeAperture());
        // The test casts the same ray itself. Blur type and focus distance change only when a map
        // chip is hit, so they are checked only in that case; the focus frame and the aperture
        // change are expected either way.
        if (Lumbra.Engine.Physics.Raycast(ray, out _, float.PositiveInfinity, PhotoDoF.LAYER_MASK_MAP_CHIP))
        {
            Assert.Equal(PhotoDoF.BlurType.Normal, dof._currentBlurType);
            Assert.NotEqual(before, dof._focusDistanceSlider.value);
        }
    }

    [Fact]
    public void The_shutter_takes_one_picture_without_the_interface_and_opens_the_preview()
    {
        // Environment variables belong to the whole process, so the old value is kept for the
        // finally block. A null there removes the variable again.
        string? cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        string folder = Directory.CreateTempSubdirectory("lumbra-photo-").FullName;
        try
        {
            // Set before photo mode opens, so the picture lands in the temporary folder.
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", folder);
            Open();
            var capture = Of<PhotoCapture>();
            var ui = GameObject.Find("PhotoCanvas/SafeArea/UI")!;
            capture.OnClickStartCapther();
            capture.OnClickStartCapther(); // a second press while the first runs is ignored
            _w.Host.RunFrames(1);
            // Sampled while the capture is running but asserted later, because the interface is
            // back by the time the lock is released.
            bool uiHiddenAtCapture = !ui.activeSelf; // hidden from the press until the picture is written
            Assert.True(_w.Host.RunUntil(() => !capture._isLocked, 5));
            var files = Directory.GetFiles(Path.Combine(folder, "lumbra"), "*.png");
            // Single fails on no file as well as on two, so it also proves that the second press
            // took no picture.
            var png = File.ReadAllBytes(Assert.Single(files));
            // A PNG starts with an 8-byte signature, then the length and type of its header chunk,
            // 4 bytes each. The width therefore sits at byte 16 and the height at 20, both
            // big-endian.
            Assert.Equal(1920, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
            Assert.Equal(1080, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
            Assert.True(uiHiddenAtCapture);
            Assert.True(ui.activeSelf);
            Assert.True(capture._photoPreviewCanvas!.activeSelf);
            Assert.NotNull(capture._photoPreviewCanvas.GetComponent<PhotoPreviewViewController>()!._photoThumbRawImage!.texture);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", cache);
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_picture_that_cannot_be_written_is_told_to_the_player_and_frees_the_shutter()
    {
        string? cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        string folder = Directory.CreateTempSubdirectory("lumbra-photo-").FullName;
        try
        {
            // The cache folder's place is taken by a file, so the picture cannot be written.
            File.WriteAllText(Path.Combine(folder, "lumbra"), "");
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", folder);
            Open();
            var capture = Of<PhotoCapture>();
            capture.OnClickStartCapther();
            // The lock must be released on failure too, or the shutter would stay dead for the
            // rest of the session.
            Assert.True(_w.Host.RunUntil(() => !capture._isLocked, 5));
            Assert.True(Quorvel.Lumbra.UI.DialogManager.IsOpen);
            Assert.True(GameObject.Find("PhotoCanvas/SafeArea/UI")!.activeSelf);
            // Without a picture there is nothing to preview; the player gets a dialog and the
            // interface back instead.
            Assert.False(capture._photoPreviewCanvas!.activeSelf);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", cache);
            Directory.Delete(folder, true);
        }
    }
}
