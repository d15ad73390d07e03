/*
 * Checks the settings that change how a map is drawn: bloom, depth of field, fog, shadow distance
 * and ambient light. MapWithVolume opens a map scene with a post processing volume and returns its
 * two effects, then a MainGraphicsSetting made by hand is injected and applied to it. The
 * injection has to come before ApplyPps, because a component added in a test does not get its
 * services by itself. The last test covers components that change global render settings and must
 * put them back.
 */
using Lumbra.Engine;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.SaveData;
using Option = Quorvel.Lumbra.SaveData.Entity.PerformanceEntity.GraphicOptionType;
using Zone = Quorvel.Lumbra.SaveData.Entity.GameCacheEntity.MapZoneType;

namespace Lumbra.Tests.Main;

public sealed class RenderSettingTests : IDisposable
{
    private readonly ShellWorld _w = new();

    public void Dispose() => _w.Dispose();

    // A map scene whose volume starts with both effects switched the other way, so every change shows.
    private (Bloom bloom, DepthOfField depth) MapWithVolume(int mapId, Zone zone, bool start)
    {
        // The profile is made outside the scene builder, so the test holds the same two effect
        // objects that the volume uses.
        var profile = new PostProcessProfile();
        var bloom = profile.AddSettings<Bloom>();
        var depth = profile.AddSettings<DepthOfField>();
        bloom.active = start;
        depth.active = start;
        string name = "MainMap_" + mapId + "_" + zone;
        SceneRegistry.Register(name, _ => new GameObject(MainGraphicsSetting.POST_PROCESSING_OBJECT_NAME).AddComponent<PostProcessVolume>().profile = profile);
        // The cache must name the same map and zone as the scene: 111 and Night go with
        // MainMap_111_Night. The special night rule depends on them.
        _w.Cache.CurrentMapId = mapId;
        _w.Cache.TimezoneId = zone;
        SceneManager.LoadScene(name);
        _w.Host.Step();
        return (bloom, depth);
    }

    /// <summary>
    /// In the High and None rows ApplyPps(true) leaves the effects as they were, and it takes
    /// ApplyPps(false) to switch them on. Low switches both off and Normal keeps bloom alone. Fog
    /// goes off for Low and stays on for the others.
    /// </summary>
    [Theory]
    [InlineData(Option.Low, false, false, false)]
    [InlineData(Option.Normal, false, true, false)]
    [InlineData(Option.High, true, true, true)]
    [InlineData(Option.None, true, true, true)]
    public void The_graphics_option_switches_bloom_and_depth_of_field(Option option, bool untouched, bool bloomOn, bool depthOn)
    {
        _w.Project.Resolve<ISystemManager>().PerformanceData.GraphicOption = option;
        // Fog starts on, so the Low row has something to switch off.
        RenderSettings.fog = true;
        // Both effects start opposite to the expected bloom. For Low they start on and must go
        // off; for High they start off and must come on.
        var (bloom, depth) = MapWithVolume(120, Zone.Daytime, start: !bloomOn);
        var setting = new GameObject("Main Camera").AddComponent<MainGraphicsSetting>();
        _w.Project.Inject(setting);
        setting.ApplyPps(true);
        if (untouched)
        {
            Assert.Equal(!bloomOn, bloom.active);
            setting.ApplyPps(false);
        }
        Assert.Equal(bloomOn, bloom.active);
        Assert.Equal(depthOn, depth.active);
        Assert.Equal(option != Option.Low, RenderSettings.fog);
    }

    /// <summary>
    /// The wanted text is searched for inside the type name as a case-sensitive pattern. "loo" is
    /// found in Bloom while "bloom" is not, and "^Field" fails because DepthOfField does not begin
    /// with Field.
    /// </summary>
    [Theory]
    [InlineData("Bloom", true, false)]
    [InlineData("loo", true, false)]
    [InlineData("bloom", false, false)]
    [InlineData("Depth.*Field", false, true)]
    [InlineData("^Field", false, false)]
    [InlineData("Bloom|Depth", true, true)]
    public void An_effect_is_picked_by_its_name_as_a_pattern_would_pick_it(string wanted, bool bloom, bool depth)
    {
        var profile = new PostProcessProfile();
        Assert.Equal(bloom, MainGraphicsSetting.InitPpsDisplay(wanted, profile.AddSettings<Bloom>()));
        Assert.Equal(depth, MainGraphicsSetting.InitPpsDisplay(wanted, profile.AddSettings<DepthOfField>()));
    }

    [Fact]
    public void The_special_night_on_map_111_has_no_depth_of_field()
    {
        // High would normally show both effects, so a missing depth of field here comes from the
        // special night and not from the option.
        _w.Project.Resolve<ISystemManager>().PerformanceData.GraphicOption = Option.High;
        _w.Save.MainData.SetIntegerByID(MainGraphicsSetting.SPECIAL_NIGHT_ID, 1);
        var (bloom, depth) = MapWithVolume(111, Zone.Night, start: true);
        var setting = new GameObject("Main Camera").AddComponent<MainGraphicsSetting>();
        _w.Project.Inject(setting);
        setting.ApplyPps(true);
        Assert.True(bloom.active);
        Assert.False(depth.active);
    }

    [Fact]
    public void Shadow_distance_and_ambient_light_come_back_when_their_scene_goes()
    {
        // Differs from the 7 that the scene sets, so both the change and the return can be seen.
        RenderSettings.shadowDistance = 40f;
        var before = RenderSettings.ambientLight;
        SceneRegistry.Register("Collection", _ =>
        {
            new GameObject(EnvironmentLightReplacer.COLLECTION_DETAILS_OBJECT_NAME);
            new GameObject("Light").AddComponent<EnvironmentLightReplacer>();
            new GameObject("Shadow").AddComponent<ShadowDistanceSetting>();
        });
        SceneManager.LoadScene("Collection");
        _w.Host.RunFrames(2);
        Assert.Equal(7f, RenderSettings.shadowDistance);
        Assert.Equal(EnvironmentLightReplacer.CollectionAmbient, RenderSettings.ambientLight);
        SceneRegistry.Register("Empty", _ => { });
        // Replaces the Collection scene and so destroys its components, which is the moment the
        // old values have to come back.
        SceneManager.LoadScene("Empty");
        _w.Host.RunFrames(2);
        Assert.Equal(40f, RenderSettings.shadowDistance);
        Assert.Equal(before, RenderSettings.ambientLight);
    }
}
