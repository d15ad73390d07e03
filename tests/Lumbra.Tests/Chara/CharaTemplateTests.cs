/*
 * Loads character templates from Resources, instantiates them through the project container on a
 * small tiled map, and checks what comes out after real frames have run. One theory covers the
 * table characters as walking NPCs; two facts cover the player, once with a scripted touch and
 * once with the touch it makes itself. MapWorld supplies the floor, camera, save manager and frame
 * stepping, so a check on movement holds only after Step, RunSeconds or RunUntil has been called.
 * Each test gets its own world, which Dispose tears down.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Chara;
using Quorvel.Lumbra.Datas;
using Quorvel.Lumbra.Inputs;
using Quorvel.Lumbra.Map;

namespace Quorvel.Lumbra.Tests.Chara;

/// <summary>The player, character and stick templates of the content, at work on a small map.</summary>
public sealed class CharaTemplateTests : IDisposable
{
    private readonly MapWorld _w;

    public CharaTemplateTests()
    {
        // The world comes first because its constructor resets the engine host; the registrations
        // follow that reset and precede any template load.
        _w = new MapWorld();
        DataAssets.RegisterGameTypes();
        ComponentTypes.RegisterAssembly(typeof(PlayerInput).Assembly);
    }

    public void Dispose() => _w.Dispose();

    public static IEnumerable<object[]> CharaIds()
    {
        foreach (var id in new[] { 998, 10, 100, 101, 104, 129, 130, 102, 103, 803, 821 }) yield return new object[] { id };
    }

    [Theory]
    [MemberData(nameof(CharaIds))]
    public void Every_table_character_has_a_model_template_that_moves_as_an_npc(int id)
    {
        // The id is padded to three digits, so 10 loads chara_010.
        var path = "Prefabs/Charas/chara_" + id.ToString("000");
        var template = Resources.Load<Template>(path);
        Assert.NotNull(template);
        var npc = DiContainer.Project.InstantiateTemplate(template!);
        npc.transform.position = new Vector3(1.6f, 0, 0);
        Assert.Equal(id, npc.GetComponent<CharacterIdentifier>()!.CharacterID);
        Assert.NotNull(npc.transform.Find("Model")!.GetComponent<BoxCollider>());
        var input = NpcBehaviour.AddController(npc, NpcPoint.NpcMoveType.RouteWalk, DiContainer.Project);
        Assert.IsType<NpcRouteWalk>(input);
        _w.RunSeconds(3);
        // The route's first step is one unit along +z.
        Assert.Equal(1f, npc.transform.position.Z, 4);
        Assert.True(npc.transform.Find("Model")!.childCount > 0, "the figure is drawn");
    }

    [Fact]
    public void The_player_template_walks_by_drag_and_by_tile_tap()
    {
        // This touch exists, under the name the player's own one would carry, before the player is
        // made, so the phases and positions set below are what the player reads.
        var touch = new GameObject("ScreenTouch(Clone)").AddComponent<TestScreenTouch>();
        var template = Resources.Load<Template>("Prefabs/Charas/player")!;
        var player = DiContainer.Project.InstantiateTemplate(template);
        player.name = "player";
        _w.Step(2);

        Assert.Equal("Player", player.transform.Find("Model")!.tag);
        // The executor delays the input on the parent of the object tagged "Player".
        Assert.Same(player.GetComponent<PlayerInput>(),
            GameObject.FindWithTag("Player")!.transform.parent!.GetComponent<Quorvel.Lumbra.Scenario.Event.IPlayerInputDelay>());
        Assert.NotNull(player.transform.Find("Eye")!.GetComponent<PlayerEye>());
        Assert.NotNull(player.transform.Find("Coin_Effect"));
        var input = player.GetComponent<PlayerInput>()!;
        Assert.NotNull(input.StickInstance);
        Assert.False(input.StickInstance!.IsShown);

        touch.Phase = OrnPhase.Began;
        touch.Position = new Vector3(600, 400, 0);
        _w.Step();
        touch.Phase = OrnPhase.Moved;
        touch.Position = new Vector3(700, 400, 0);
        // Phase and position are held for all eleven frames, so the finger rests 100 to the right
        // of where it began and the player keeps walking along +x.
        _w.Step(11);
        Assert.True(input.StickInstance.IsShown);
        Assert.Equal(1.56f, player.transform.position.X, 3);
        touch.Phase = OrnPhase.Ended;
        _w.Step();
        touch.Phase = OrnPhase.None;
        _w.Step();
        Assert.False(input.StickInstance.IsShown);

        // The Vector2 is world x and z: (-3.2, 3.2) is two 1.6 tiles left and two forward, inside
        // a map that reaches four tiles each way.
        Assert.True(((ICharaInput)input).TryWalkTo(new Vector2(-3.2f, 3.2f), 1f));
        Assert.True(_w.RunUntil(player.GetComponent<ICharaMove>()!.IsMoveFinish, 10));
        Assert.Equal(new Vector3(-3.2f, 0f, 3.2f), player.transform.position);
    }

    [Fact]
    public void Without_a_screen_touch_the_player_makes_the_run_s_one_from_its_template()
    {
        var player = DiContainer.Project.InstantiateTemplate(Resources.Load<Template>("Prefabs/Charas/player")!);
        _w.Step(2);
        var touch = GameObject.Find("ScreenTouch(Clone)");
        Assert.NotNull(touch);
        Assert.NotNull(touch!.GetComponent<ScreenTouch>());
        Assert.Same(touch.GetComponent<ScreenTouch>(), player.GetComponent<PlayerInput>()!._touch);
    }
}
