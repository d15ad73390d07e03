/*
 * Checks map tile behaviours on small objects built by hand: see-through roofs, walls that hide
 * and return, chip lighting by zone, and the shaking train. Tests place objects, step a headless
 * host by a number of frames and read the outcome from alpha, renderer, material or position. The
 * engine and the chip materials are static state, so they are cleared before and after each test.
 */
using System.Numerics;
using Lumbra.Engine;
using Quorvel.Lumbra.Map.Lights;
using Quorvel.Lumbra.Map.Tile;
using Quorvel.Lumbra.Utils;

namespace Lumbra.Tests.Map;

public class TileTests : IDisposable
{
    private readonly LogCapture _log;
    private readonly HeadlessHost _host;

    /// <summary>
    /// The resets come before the host is made, so neither scene objects nor material copies from
    /// an earlier test can change a count such as InstancedCount.
    /// </summary>
    public TileTests()
    {
        EngineHost.Reset();
        MapChipLight.ClearInstancedMaterialDictionary();
        _log = new LogCapture();
        _host = new HeadlessHost();
    }

    public void Dispose()
    {
        _log.Dispose();
        MapChipLight.ClearInstancedMaterialDictionary();
        EngineHost.Reset();
    }

    /// <summary>
    /// Makes a body that can enter a trigger: a box collider with a kinematic rigidbody, which the
    /// tests then move by setting its position. The tag tells player and non-player apart.
    /// </summary>
    private static GameObject Body(string tag, Vector3 at)
    {
        var go = new GameObject(tag) { tag = tag };
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(0.5f, 1.8f, 0.5f);
        go.AddComponent<Rigidbody>().isKinematic = true;
        return go;
    }

    [Fact]
    public void A_see_through_tile_turns_half_transparent_while_the_player_is_inside()
    {
        var tile = new GameObject("Roof");
        var box = tile.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(1.6f, 2f, 1.6f);
        var mat = new Material { color = new Color(1f, 0f, 0f, 1f) };
        // The material starts in Fade mode with alpha 1, so the checks at the end can show that
        // mode and colour are the same after the player has come and gone.
        ShaderUtils.SetBlendMode(mat, ShaderUtils.RenderMode.Fade);
        tile.AddComponent<MeshRenderer>().sharedMaterial = mat;
        var through = tile.AddComponent<TileThrough>();
        var other = Body("Untagged", new Vector3(10f, 0f, 0f));
        var player = Body("Player", new Vector3(10f, 0f, 0f));
        _host.RunFrames(3);

        // The untagged body enters first, alone, so an alpha still at 1 proves that the tag
        // matters and not mere contact.
        other.transform.position = Vector3.Zero;
        _host.RunFrames(3);
        Assert.Equal(1f, through.Alpha);
        Assert.True(through._isProcessContinue);

        player.transform.position = Vector3.Zero;
        _host.RunFrames(3);
        Assert.Equal(0.5f, through.Alpha);

        player.transform.position = new Vector3(10f, 0f, 0f);
        _host.RunFrames(3);
        Assert.Equal(1f, through.Alpha);
        Assert.Equal(ShaderUtils.RenderMode.Fade, ShaderUtils.GetRenderMode(mat));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), mat.color);
    }

    [Fact]
    public void A_wall_hidden_once_reappears_within_200_ms_and_stays_hidden_while_hit()
    {
        var wall = new GameObject("Model");
        var r = wall.AddComponent<MeshRenderer>();
        var obstacle = wall.AddComponent<WallObstacle>();
        _host.Step();

        obstacle.Enter();
        Assert.False(r.enabled);
        // Enter is repeated at steps 0, 5, 10 and so on up to 25, so each call comes well before
        // the hiding time of the previous one runs out. Steps 26 to 29 pass without a call.
        for (int i = 0; i < 30; i++)
        {
            _host.Step();
            if (i % 5 == 0) obstacle.Enter();
        }
        Assert.False(r.enabled);

        double hiddenFor = 0;
        // The one second limit ends the loop for a wall that stays hidden, so the test fails on
        // the assertion and does not hang.
        while (!r.enabled && hiddenFor < 1.0)
        {
            _host.Step();
            hiddenFor += _host.FrameStep.TotalSeconds;
        }
        Assert.True(r.enabled);
        // Counting starts four steps after the last Enter, so the measured time can fall short of
        // the full 200 ms; the upper bound leaves a little room for the length of a step.
        Assert.InRange(hiddenFor, 0.1, 0.21);
    }

    /// <summary>
    /// Builds a chip whose lamp and model are siblings. The light component sits on the model, so
    /// the lamp it may remove hangs under the same parent and not below itself.
    /// </summary>
    private static (GameObject chip, MapChipLight light) Chip(Material shared)
    {
        var chip = new GameObject("Chip");
        new GameObject("Point Light").transform.SetParent(chip.transform, false);
        var model = new GameObject("Model");
        model.transform.SetParent(chip.transform, false);
        model.AddComponent<MeshRenderer>().sharedMaterial = shared;
        return (chip, model.AddComponent<MapChipLight>());
    }

    /// <summary>
    /// Zone 0 loses the lamp and its glow goes from 0.5 to 0, while zones 1 and 2 keep both.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0f)]
    [InlineData(1, true, 0.5f)]
    [InlineData(2, true, 0.5f)]
    public void A_chip_takes_the_look_of_its_zone(int zone, bool keepsLamp, float glow)
    {
        var shared = new Material { emissionColor = new Color(0.5f, 0.5f, 0.5f, 1f) };
        var (chip, light) = Chip(shared);
        light.InitLight(zone);
        Assert.Equal(keepsLamp, chip.transform.Find("Point Light") is not null);
        var used = light.GetComponent<Renderer>()!.sharedMaterial!;
        Assert.Equal(glow, used.emissionColor.r);
        // The shared material must keep its 0.5 in zone 0 too, since other chips may use it; the
        // darkening belongs on a copy.
        Assert.Equal(0.5f, shared.emissionColor.r);
    }

    [Fact]
    public void Chips_sharing_a_material_share_one_copy_until_the_map_ends()
    {
        var shared = new Material();
        var (_, a) = Chip(shared);
        var (_, b) = Chip(shared);
        a.InitLight(0);
        b.InitLight(0);
        // By now the first chip already wears the copy. A second call must not copy that copy,
        // which would raise the count to 2.
        a.InitLight(0);
        var copy = a.GetComponent<Renderer>()!.sharedMaterial;
        Assert.NotSame(shared, copy);
        Assert.Same(copy, b.GetComponent<Renderer>()!.sharedMaterial);
        Assert.Equal(1, MapChipLight.InstancedCount);
        MapChipLight.ClearInstancedMaterialDictionary();
        Assert.Equal(0, MapChipLight.InstancedCount);
    }

    [Fact]
    public void A_chip_on_the_unlit_shader_keeps_its_material()
    {
        var shared = new Material(Shader.Find(MapChipLight.UNLIT_SHADER)) { emissionColor = Color.white };
        var (_, light) = Chip(shared);
        light.InitLight(0);
        Assert.Same(shared, light.GetComponent<Renderer>()!.sharedMaterial);
        Assert.Equal(0, MapChipLight.InstancedCount);
    }

    [Fact]
    public void A_train_chip_rises_and_sinks_every_two_seconds()
    {
        var train = new GameObject("Train");
        train.transform.position = new Vector3(0f, 1f, 0f);
        train.AddComponent<TrainShake>();
        float highest = 1f;
        // The height is sampled after every step because the peak lies somewhere between start and
        // end. From a start of 1 it must reach about 1.1, and after the 150 steps the train is
        // back at 1.
        for (int i = 0; i < 150; i++)
        {
            _host.Step();
            highest = MathF.Max(highest, train.transform.position.Y);
        }
        Assert.InRange(highest, 1.095f, 1.1001f);
        Assert.Equal(1f, train.transform.position.Y, 4);
    }
}
