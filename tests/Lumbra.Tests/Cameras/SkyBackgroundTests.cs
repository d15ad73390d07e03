/*
 * Checks how the background manager picks, scrolls and widens the sky for a map, a time zone and
 * the special-night flag. The constructor builds a camera with a sky child but leaves the camera
 * inactive; Start writes the save data, activates the camera and steps the host, so the manager
 * first runs with its fields and the save already filled. The tests then read the sky's sprite,
 * the scroll speed, the material offset and the lists of side pieces. Screen and engine state is
 * static, so Dispose puts it back for the next test.
 */
using System.Numerics;
using Lumbra.Engine;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Main.Background;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Xunit;

namespace Quorvel.Lumbra.Tests.Cameras;

/// <summary>The zone's sky from content/textures/Skys, its side pieces, scrolling and photo mode.</summary>
public sealed class SkyBackgroundTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly LogCapture _log;
    private readonly SaveManager _save = new();
    private readonly GameObject _bgCamera;
    private readonly GameObject _sky;
    private readonly BackgroundScrollManager _manager;
    private readonly BackgroundScroller _scroller;
    private readonly Sprite _authored;

    public SkyBackgroundTests()
    {
        // Static engine and content state is cleared before the log capture and the host are
        // created, so neither starts on what an earlier test left.
        EngineHost.Reset();
        ContentPaths.Reset();
        _log = new LogCapture();
        _host = new HeadlessHost();
        // The screen is wider than the 1024 px sky: (1300 − 1024) / 128 = 2.16, which matches the
        // two portrait pairs the night tests expect.
        Screen.SetSize(1300, 1920);

        _bgCamera = new GameObject("BgCamera");
        _bgCamera.AddComponent<Camera>();
        _sky = new GameObject("Sky");
        _sky.transform.SetParent(_bgCamera.transform, false);
        // Height 1 and depth 20 are not zero, so a side piece or photo copy that loses the sky's
        // height or depth is noticed.
        _sky.transform.position = new Vector3(0f, 1f, 20f);
        var renderer = _sky.AddComponent<SpriteRenderer>();
        renderer.sharedMaterial = new Material();
        _authored = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        renderer.sprite = _authored;
        _scroller = _sky.AddComponent<BackgroundScroller>();
        _scroller._startScrollX = 0.25f;

        // Deactivated before the manager is added: the manager must not wake until the fields
        // below are assigned, which happens when Start activates the camera.
        _bgCamera.SetActive(false);
        _manager = _bgCamera.AddComponent<BackgroundScrollManager>();
        _manager._backgroundObj = _sky;
        _manager._backgroundScroller = _scroller;
        // The four speeds differ, so the scroll speed alone tells which branch the manager took.
        _manager._daytimeScrollSpeed = 0.01f;
        _manager._eveningScrollSpeed = 0.02f;
        _manager._nightScrollSpeed = 0.03f;
        _manager._specialNightScrollSpeed = 0.04f;
        _manager._saveManager = _save;
        var constant = new ConstantManager();
        // Map 7 is the indoor one. Maps 111 and 999, used further down, have no entry here, so the
        // manager must also cope with a map missing from the list.
        constant._mapList.Add(new MapData { _id = 7, _indoorFlag = true });
        constant._mapList.Add(new MapData { _id = 101 });
        _manager._constant = constant;
    }

    public void Dispose()
    {
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
        _log.Dispose();
        EngineHost.Reset();
    }

    /// <summary>
    /// Call it once per test: the manager wakes on activation, so zone, map and flag have to be in
    /// the save before SetActive, and a second call would find the camera already active.
    /// </summary>
    private void Start(int map, GameCacheEntity.MapZoneType zone, int specialNight = 0)
    {
        _save.CacheData.CurrentMapId = map;
        _save.CacheData.TimezoneId = zone;
        _save.MainData.SetIntegerByID(BackgroundScrollManager.SPECIAL_NIGHT_ID, specialNight);
        _bgCamera.SetActive(true);
        _host.Step();
    }

    private Sprite? Shown => _sky.GetComponent<SpriteRenderer>()!.sprite;

    /// <summary>
    /// Sorted by x so that the checks do not depend on the order in which pieces were added.
    /// </summary>
    private float[] SideXs() => _manager._sideBackground.Select(s => s.transform.position.X).OrderBy(x => x).ToArray();

    /// <summary>
    /// The evening row has the flag set and still gets the plain evening sky, so the flag counts
    /// only at night. Keep shows the daytime sky, and map 111 has a special-night image of its own
    /// without side pieces.
    /// </summary>
    [Theory]
    [InlineData(GameCacheEntity.MapZoneType.Daytime, 0, 101, "bg_daytime", -0.01f, 0)]
    [InlineData(GameCacheEntity.MapZoneType.Evening, 1, 101, "bg_evening", -0.02f, 0)]
    [InlineData(GameCacheEntity.MapZoneType.Night, 0, 101, "bg_night_normal", -0.03f, 4)]
    [InlineData(GameCacheEntity.MapZoneType.Night, 1, 101, "bg_night_special", -0.04f, 4)]
    [InlineData(GameCacheEntity.MapZoneType.Night, 1, 111, "bg_night_special_4", -0.04f, 0)]
    [InlineData(GameCacheEntity.MapZoneType.Keep, 0, 999, "bg_daytime", -0.01f, 0)]
    public void The_zone_and_the_special_night_choose_the_sky(GameCacheEntity.MapZoneType zone, int special, int map,
        string image, float speed, int sidePieces)
    {
        Start(map, zone, special);
        Assert.NotNull(Shown);
        // A suffix check still separates the two special skies, since "bg_night_special_4" does
        // not end with "bg_night_special".
        Assert.EndsWith(image, Shown!.name);
        Assert.Equal(speed, _scroller.ScrollSpeed);
        Assert.Equal(sidePieces, _manager._sideBackground.Count);
        Assert.Empty(_log.UnexpectedErrors());
    }

    [Fact]
    public void Side_pieces_fill_a_portrait_screen_wider_than_the_image_in_pairs()
    {
        // 1300 px screen, 1024 px image, 128 px pieces: two pairs at 5.76 and 7.04 units out.
        Start(101, GameCacheEntity.MapZoneType.Night);
        // The first piece's centre lies half an image plus half a piece out, 512 + 64 = 576 px or
        // 5.76 units at 100 px a unit; the next is 128 px further.
        Assert.Equal(new[] { -7.04f, -5.76f, 5.76f, 7.04f }, SideXs());
        foreach (var piece in _manager._sideBackground)
        {
            Assert.Equal(BackgroundScroller.SIDE_NAME, piece.name);
            Assert.Equal(BackgroundScroller.LAYER_BACKGROUND, piece.layer);
            Assert.Same(_sky.transform, piece.transform.parent);
            Assert.Equal((1f, 20f), (piece.transform.position.Y, piece.transform.position.Z));
        }

        // Changing the sky must replace the pieces, not add to them. The child count is checked
        // beside the list because pieces dropped from the list but left under the sky would make
        // it 8.
        _manager.ChangeSpecialNight(true, _save.CacheData);
        _host.Step();
        Assert.EndsWith("bg_night_special", Shown!.name);
        Assert.Equal(4, _manager._sideBackground.Count);
        Assert.Equal(4, _sky.transform.childCount);
    }

    [Fact]
    public void An_indoor_map_keeps_its_authored_sky()
    {
        Start(7, GameCacheEntity.MapZoneType.Night);
        Assert.Same(_authored, Shown);
        Assert.Empty(_manager._sideBackground);
        Assert.Equal(0f, _scroller.ScrollSpeed);
    }

    [Fact]
    public void The_sky_scrolls_by_the_fraction_of_time_times_speed_and_a_speed_of_0_leaves_the_offset()
    {
        Start(101, GameCacheEntity.MapZoneType.Daytime);
        var material = _sky.GetComponent<SpriteRenderer>()!.sharedMaterial!;
        _host.RunSeconds(2);
        // The offset uses the fraction of time × speed, which stays in 0 to 1 even for a negative
        // speed: after about 2 s, s is −0.02, its floor −1 and the fraction 0.98, so the offset is
        // about 1.23.
        float s = Time.time * -0.01f;
        Assert.Equal(0.25f + (s - MathF.Floor(s)), material.mainTextureOffset.X, 4);

        _scroller.SetScrollSpeed(0f);
        var held = material.mainTextureOffset;
        _host.RunSeconds(1);
        Assert.Equal(held, material.mainTextureOffset);
        _scroller.ResetScrollSpeed();
        Assert.Equal(-0.01f, _scroller.ScrollSpeed);

        // The shared material outlives the sky object, so the scroller has to put its offset back
        // to zero when it is destroyed.
        EngineObject.DestroyImmediate(_sky);
        Assert.Equal(Vector2.Zero, material.mainTextureOffset);
    }

    [Fact]
    public void Daytime_photo_mode_in_landscape_shows_two_skies_side_by_side()
    {
        Start(101, GameCacheEntity.MapZoneType.Daytime);
        _manager.StartPhotoMode();
        Assert.Equal(0f, _scroller.ScrollSpeed);
        // The second sky is created on entering photo mode but stays hidden until the device is
        // turned to landscape.
        var copy = _manager._photoBackgroundObj!;
        Assert.False(copy.activeSelf);

        _manager.OnRotation(BackgroundScrollManager.RotationType.Landscape);
        Assert.True(copy.activeSelf);
        Assert.Equal(new Vector3(10.24f, 1f, 20f), _sky.transform.position);
        Assert.Equal(new Vector3(-10.24f, 1f, 20f), copy.transform.position);
        Assert.Equal(0f, _bgCamera.transform.position.Y);
        // The two copies meet: each sky is as wide as the distance between them, so no flat gap shows.
        foreach (var zone in new[] { "daytime", "evening" })
            Assert.True(Resources.Load<Sprite>(string.Format(BackgroundScrollManager.SKY_PATH, zone))!.worldSize.X >= 2 * BackgroundScrollManager.PHOTO_MODE_LANDSCAPE_POS_X - 0.001f, zone);

        _manager.OnRotation(BackgroundScrollManager.RotationType.Portrait);
        Assert.False(copy.activeSelf);
        Assert.Equal(0f, _sky.transform.position.X);
        _manager.FinishPhotoMode();
        _host.Step();
        Assert.Null(_manager._photoBackgroundObj);
        // The local variable still holds a reference, so this relies on the engine's own equality,
        // which treats a destroyed object as null; the step before it lets the destruction take
        // effect.
        Assert.True(copy == null);
        Assert.Equal(-0.01f, _scroller.ScrollSpeed);
    }

    [Fact]
    public void Night_photo_mode_widens_the_sky_with_side_pieces_and_lifts_the_camera()
    {
        Start(101, GameCacheEntity.MapZoneType.Night);
        _manager.StartPhotoMode();
        // (1920 − 1024) / 128 = 7 pairs over the screen's height, less the 2 portrait pairs.
        Assert.Equal(10, _manager._sideLandscapeBackground.Count);
        // The seventh pair is the outermost: 512 + 64 + 6 × 128 = 1344 px, or 13.44 units.
        float outer = _manager._sideLandscapeBackground.Max(s => s.transform.position.X);
        Assert.Equal((512f + 64f + 6 * 128f) / 100f, outer, 3);
        Assert.Null(_manager._photoBackgroundObj);

        _manager.OnRotation(BackgroundScrollManager.RotationType.Landscape);
        Assert.Equal(0.14f, _bgCamera.transform.position.Y, 4);
        Assert.Equal(0f, _sky.transform.position.X);
        _manager.OnRotation(BackgroundScrollManager.RotationType.Portrait);
        Assert.Equal(0f, _bgCamera.transform.position.Y);
        _manager.FinishPhotoMode();
        Assert.Empty(_manager._sideLandscapeBackground);
        // Leaving photo mode removes only the landscape pieces; the two portrait pairs must
        // survive it.
        Assert.Equal(4, _manager._sideBackground.Count);
    }

    [Fact]
    public void The_special_night_of_map_111_adds_no_side_pieces_even_in_photo_mode()
    {
        Start(111, GameCacheEntity.MapZoneType.Night, specialNight: 1);
        _manager.StartPhotoMode();
        Assert.Empty(_manager._sideBackground);
        Assert.Empty(_manager._sideLandscapeBackground);
    }
}
