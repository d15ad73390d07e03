/*
 * Checks which light SceneDrawer.PickDirectional returns for a camera's layer mask. Each test
 * creates its own lights and passes a hand-made list, so only lights in that list compete, not all
 * those created.
 */
using Lumbra.Engine.Raylib.Drawing;

namespace Lumbra.Engine.Tests.Rendering;

public class DirectionalLightChoiceTests : EngineTest
{
    /// <summary>
    /// The default mask of -1 has every bit set, so such a light matches any layer.
    /// </summary>
    private Light Directional(string name, float intensity, int cullingMask = -1)
    {
        var light = new GameObject(name).AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = intensity;
        light.cullingMask = cullingMask;
        return light;
    }

    [Fact]
    public void The_strongest_directional_light_lights_the_scene_whatever_the_order_it_was_made_in()
    {
        // A zone makes its back and fill lights before its key light.
        var back = Directional("Back", 0.2f);
        // Fill is not put in the list, so with the key disabled the pick is back at 0.2, not Fill
        // at 0.35.
        Directional("Fill", 0.35f);
        var key = Directional("Key", 1.1f);
        var lamp = new GameObject("Lamp").AddComponent<Light>();
        lamp.type = LightType.Point;
        lamp.intensity = 5f;
        IReadOnlyList<Light> lights = new[] { back, lamp, key };

        Assert.Same(key, SceneDrawer.PickDirectional(lights, 1));
        key.enabled = false;
        Assert.Same(back, SceneDrawer.PickDirectional(lights, 1));
        Assert.Null(SceneDrawer.PickDirectional(new[] { lamp }, 1));
    }

    [Fact]
    public void A_light_for_chosen_layers_wins_over_a_brighter_scene_light_for_cameras_of_those_layers()
    {
        const int stage = 1 << 5;
        var sun = Directional("Sun", 1.1f);
        var stageLight = Directional("Stage", 0.4f, stage);
        IReadOnlyList<Light> lights = new[] { stageLight, sun };

        // The sun's mask also covers layer bit 32, yet the narrower mask wins despite 0.4 against
        // 1.1.
        Assert.Same(stageLight, SceneDrawer.PickDirectional(lights, stage));
        Assert.Same(sun, SceneDrawer.PickDirectional(lights, 1));
    }
}
