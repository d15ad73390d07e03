/*
 * Runs scenario commands against characters on the small map and checks their effect on
 * transforms, agents, animators and the saved character list. A command is started by Execute and
 * then polled by Run once a frame until it returns true; the helper Run does this and returns the
 * frames spent, while tests that look at a state in between make the calls themselves. Commands
 * name characters by id, which the Npc helper sets on a CharacterIdentifier. The constructor puts
 * the game in Event status, and one test sends a whole scenario through the executor.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Chara;
using Quorvel.Lumbra.Datas;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Inputs;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Scenario.Event;
using Quorvel.Lumbra.Tests.Chara;

namespace Quorvel.Lumbra.Tests.CharacterCommands;

/// <summary>Move, turn, show, load and emote commands driving characters on a small map.</summary>
public sealed class CharacterCommandTests : IDisposable
{
    private readonly MapWorld _w;
    private readonly EventExecutor _exec;
    private readonly NullEventMapManager _map = new();

    public CharacterCommandTests()
    {
        // The world resets the engine host in its constructor, so type registration and the
        // executor have to come after it.
        _w = new MapWorld();
        DataAssets.RegisterGameTypes();
        ComponentTypes.RegisterAssembly(typeof(PlayerInput).Assembly);
        _exec = new GameObject("EventExecutor(Clone)").AddComponent<EventExecutor>();
        // The executor is made with AddComponent, so the managers it works with are assigned by
        // hand.
        _exec._saveManager = _w.Save;
        _exec._eventMapManager = _map;
        // Commands run during events, when the characters refuse the player's input.
        _w.Status = GameCacheEntity.MainGameStatus.Event;
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Gives the character both the name of an instantiated template, with the id padded to three
    /// digits, and the identifier carrying that id.
    /// </summary>
    private static GameObject Npc(int id, Vector3 at, float yaw = 0f)
    {
        var go = MapWorld.Character<NpcMove>("chara_" + id.ToString("000") + "(Clone)", at, yaw);
        go.AddComponent<CharacterIdentifier>().CharacterID = id;
        return go;
    }

    /// <summary>Runs the command as the interpreter does; returns the frames it took.</summary>
    private int Run(ScenarioBaseData command, double maxSeconds = 30)
    {
        command.Execute(_exec);
        int frames = 0;
        // The command is polled before a frame is stepped, so a result of 0 means it finished on
        // its first poll.
        while (!command.Run(_exec))
        {
            _w.Step();
            frames++;
            // Fails a command that hangs: at 60 frames a second, the default 30 s allow 1800
            // frames.
            Assert.True(frames < maxSeconds * 60, command.GetType().Name + " did not end");
        }
        return frames;
    }

    /// <summary>
    /// Orders keep the sequence they are passed in; with none given, the command has an empty list.
    /// </summary>
    private static ScenarioMoveData Move(int id, params MoveOrder[] orders)
    {
        var m = new ScenarioMoveData { _characterID = id };
        m._orders.AddRange(orders);
        return m;
    }

    [Fact]
    public void A_walk_ends_on_its_block_with_the_step_speeds_set_while_walking_and_reset_after()
    {
        var npc = Npc(100, Vector3.Zero);
        _w.Step();
        var agent = npc.GetComponent<NavMeshAgent>()!;
        var move = npc.GetComponent<NpcMove>()!;
        var walk = new Moving { _speed = 3, _rotate = 1, _movePos = new Vector2(2, 1) };
        var command = Move(100, walk);
        // Started by hand rather than through the helper, so that the speeds can be read while the
        // walk is under way.
        command.Execute(_exec);
        Assert.False(command.Run(_exec));
        // Step 3 scales the agent's own 3.5 by 0.7, to 2.45.
        Assert.Equal(3.5f * 0.7f, agent.speed, 4);
        Assert.Equal(1.0f, move._animationSpeed);
        while (!command.Run(_exec)) _w.Step();
        // Positions in a command count blocks of 1.6, with Y as world z: (2, 1) becomes x 3.2 and
        // z 1.6.
        Assert.Equal(new Vector3(3.2f, 0, 1.6f), npc.transform.position);
        Assert.Equal(3.5f, agent.speed);
        Assert.Equal(1f, move._animationSpeed);
    }

    /// <summary>
    /// Step 3, with 0.7 and 1.0, is covered by the walk above. Step 7 shows a value used directly
    /// as the factor, with the animation left at 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0.2f, 0.8f)]
    [InlineData(2, 0.4f, 1.0f)]
    [InlineData(4, 1.0f, 1.2f)]
    [InlineData(5, 2.0f, 1.4f)]
    [InlineData(7, 7f, 1f)]
    public void Walk_steps_give_their_speed_factor_and_animation_speed(int step, float factor, float animation)
    {
        var walk = new Moving { _speed = step };
        Assert.Equal(factor, walk.SpeedFactor);
        Assert.Equal(animation, walk.AnimationSpeed);
    }

    [Fact]
    public void Orders_run_in_turn_and_step_zero_puts_the_character_there_at_once()
    {
        var npc = Npc(100, Vector3.Zero);
        _w.Step();
        // Block positions are absolute: after the warp to (-1, 0), (-1, -2) ends at x -1.6 and z
        // -3.2, not at a further block to the left.
        var command = Move(100,
            new Moving { _speed = 0, _movePos = new Vector2(-1, 0) },
            new Moving { _speed = 0, _movePos = new Vector2(-1, -2) },
            new Rotating { _speed = 0, _angle = 90 });
        command.Execute(_exec);
        // Both warps finish in the frame they start; the turn waits for the next frame.
        Assert.False(command.Run(_exec));
        // The index counts from zero, so 2 is the turn, which is still to run.
        Assert.Equal(2, command.OrderIndex);
        Assert.Equal(new Vector3(-1.6f, 0, -3.2f), npc.transform.position);
        _w.Step();
        Assert.True(command.Run(_exec));
        Assert.Equal(90f, npc.transform.eulerAngles.Y, 3);
    }

    /// <summary>
    /// The end yaw is the start plus the shortened angle, brought into 0 to 360: 270 from 0 becomes
    /// -90 and reads 270, and 45 from 300 reads 345.
    /// </summary>
    [Theory]
    [InlineData(270f, 0f, 270f)]    // turns -90
    [InlineData(-270f, 0f, 90f)]    // turns 90
    [InlineData(180f, 0f, 180f)]
    [InlineData(45f, 300f, 345f)]
    public void A_turn_by_an_angle_goes_the_shorter_way(float angle, float startYaw, float endYaw)
    {
        var npc = Npc(100, Vector3.Zero, startYaw);
        _w.Step();
        var turn = new Rotating { _speed = 3, _angle = angle };
        var command = Move(100, turn);
        float widest = 0;
        command.Execute(_exec);
        while (!command.Run(_exec))
        {
            _w.Step();
            // Keeps the furthest the yaw got from its start. The end yaw alone could not tell the
            // two ways round apart, since both finish at the same place.
            widest = MathF.Max(widest, MathF.Abs(Mathf.DeltaAngle(startYaw, npc.transform.eulerAngles.Y)));
        }
        Assert.Equal(endYaw, npc.transform.eulerAngles.Y, 3);
        // Never further round than the shorter way (a timed turn may pass its end by one frame's step, 4 degrees at step 3, before it settles).
        float shorter = MathF.Abs(RotateOrder.Shorten(angle));
        // For 270 the allowed range is 89.5 to 94.5; going the long way would pass 180.
        Assert.InRange(widest, shorter - 0.5f, shorter + 4.5f);
    }

    [Fact]
    public void A_turn_takes_the_seconds_per_degree_of_its_step()
    {
        var npc = Npc(100, Vector3.Zero);
        _w.Step();
        int frames = Run(Move(100, new Rotating { _speed = 1, _angle = 160 }));
        // 160 degrees at 0.00625 s a degree: one second.
        Assert.InRange(frames / 60.0, 0.95, 1.1);
        Assert.Equal(160f, npc.transform.eulerAngles.Y, 3);
    }

    [Fact]
    public void A_turn_to_a_yaw_from_350_to_0_turns_ten_degrees_and_look_at_faces_the_other()
    {
        var npc = Npc(100, Vector3.Zero, 350f);
        Npc(101, new Vector3(-3.2f, 0, 0));
        _w.Step();
        // RotatingTo names the yaw to end at, where Rotating names an amount to turn by.
        var command = Move(100, new RotatingTo { _speed = 3, _angle = 0 });
        float max = 0;
        command.Execute(_exec);
        while (!command.Run(_exec))
        {
            _w.Step();
            max = MathF.Max(max, MathF.Abs(Mathf.DeltaAngle(350f, npc.transform.eulerAngles.Y)));
        }
        // Compared as a difference of angles, so that a yaw just under 360 counts as 0.
        Assert.Equal(0f, Mathf.DeltaAngle(0f, npc.transform.eulerAngles.Y), 3);
        Assert.InRange(max, 9.5f, 12.5f);

        // Character 101 stands at x -3.2, straight along -x, which is yaw 270.
        Run(Move(100, new LookAt { _speed = 2, _targetID = 101 }));
        Assert.Equal(270f, npc.transform.eulerAngles.Y, 2);
    }

    [Fact]
    public void A_move_of_a_missing_character_or_without_orders_ends_at_once()
    {
        Npc(100, Vector3.Zero);
        _w.Step();
        Assert.Equal(0, Run(Move(55, new Moving { _speed = 3, _movePos = new Vector2(1, 0) })));
        Assert.Equal(0, Run(Move(100)));
    }

    [Fact]
    public void A_character_without_a_mover_gets_an_npc_mover_and_a_fresh_controller()
    {
        // Built by hand because the map helper would add a mover, and this case needs a character
        // that has an agent and a controller but no mover.
        var go = new GameObject("chara_104(Clone)");
        go.AddComponent<NavMeshAgent>().speed = 3.5f;
        new GameObject("Model").transform.SetParent(go.transform, false);
        go.AddComponent<CharacterIdentifier>().CharacterID = 104;
        go.AddComponent<NpcStand>();
        _w.Step();
        Run(Move(104, new Moving { _speed = 4, _movePos = new Vector2(0, 2) }));
        Assert.NotNull(go.GetComponent<NpcMove>());
        // Exactly one NpcStand may remain; a second one would mean two controllers steering the
        // same mover.
        Assert.Single(go.GetComponents<NpcStand>());
        Assert.Equal(new Vector3(0, 0, 3.2f), go.transform.position);
    }

    [Fact]
    public void Hiding_switches_off_the_model_and_the_agent_and_showing_brings_them_back()
    {
        var npc = Npc(100, Vector3.Zero);
        _w.Step();
        var model = npc.transform.Find("Model")!.gameObject;
        Run(new ScenarioVisibleCharaData { _characterID = 100, _visible = false });
        Assert.False(model.activeSelf);
        Assert.False(npc.GetComponent<NavMeshAgent>()!.enabled);
        // A hidden character is not found for moves and emotes.
        Assert.Null(_exec.GetCharacter(100, true));
        // The show command still reaches the character, although the look-up above returns null
        // for it while it is hidden.
        Run(new ScenarioVisibleCharaData { _characterID = 100, _visible = true });
        Assert.True(model.activeSelf);
        Assert.True(npc.GetComponent<NavMeshAgent>()!.enabled);
    }

    [Fact]
    public void Unload_destroys_the_character_and_a_missing_one_is_left_alone()
    {
        var npc = Npc(100, Vector3.Zero);
        _w.Step();
        Run(new ScenarioUnloadCharaData { _characterID = 7 });
        Run(new ScenarioUnloadCharaData { _characterID = 100 });
        // The engine's == treats a destroyed object as null. Assert.Null would look at the C#
        // reference, which is still set.
        Assert.True(npc == null);
    }

    [Fact]
    public void The_character_list_adds_once_levels_up_and_removes_all_three_entries()
    {
        var hud = new GameObject("CanvasUIManager").AddComponent<Quorvel.Lumbra.Tests.ProgressCommands.CountingHud>();
        var list = _w.Save.CharaData;
        Run(new ScenarioCharacterData { _characterID = 7, _isAdd = true, _update = 1 });
        Run(new ScenarioCharacterData { _characterID = 7, _isAdd = true, _update = 1 });
        Assert.Equal(new[] { 7 }, list._canShowIds);
        // Cleared by hand so that the level-up can be seen to mark the entry as new again.
        list._isNewList[0] = false;
        Run(new ScenarioCharacterData { _characterID = 7, _isAdd = true, _update = 3 });
        Assert.Equal(new[] { 3 }, list._levels);
        Assert.Equal(new[] { true }, list._isNewList);
        // Adding an absent character above level 1 changes nothing.
        Run(new ScenarioCharacterData { _characterID = 8, _isAdd = true, _update = 2 });
        Run(new ScenarioCharacterData { _characterID = 7, _isAdd = false });
        // The ids, levels and new flags are parallel lists sharing one index, so a removal has to
        // take the entry out of all three.
        Assert.Empty(list._canShowIds);
        Assert.Empty(list._levels);
        Assert.Empty(list._isNewList);
        // Every run refreshes the character badge, whatever it changed.
        Assert.Equal(Enumerable.Repeat(NewBadgeType.Chara, 5), hud.Badges);
    }

    [Fact]
    public void A_balloon_emote_sits_above_the_model_plays_its_state_and_a_tap_ends_it_next_frame()
    {
        var player = MapWorld.Player(Vector3.Zero);
        player.AddComponent<CharacterIdentifier>().CharacterID = 998;
        var model = player.transform.Find("Model")!;
        // The highest vertex is at 1.7, and the balloon is expected at 2.5, which is 0.8 above it.
        var mesh = new Mesh { vertices = new[] { new Vector3(0, 0.2f, 0), new Vector3(0, 1.7f, 0) } };
        model.gameObject.AddComponent<MeshFilter>().mesh = mesh;
        _w.Step();

        var emote = new ScenarioEmoteData { _characterID = 998, _emoteId = 4, _emoteSpeed = 2 };
        emote.Execute(_exec);
        Assert.False(emote.Run(_exec));
        var balloon = emote.EmoteObject!;
        Assert.Same(balloon.transform, model.GetChild(0));
        Assert.Equal(new Vector3(0, 2.5f, 0), balloon.transform.localPosition);
        var animator = emote.HeldAnimator!;
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Question"));
        Assert.Equal(0.675f, animator.speed);
        _w.Step();
        Assert.NotNull(GameObject.Find("EmotionIcon_Question(Clone)"));

        // The tap on the touch object.
        var touch = GameObject.Find(ScenarioEmoteData.TOUCH_NAME)!;
        var trigger = touch.GetComponent<EventTrigger>()!;
        // Calls the trigger's handler directly with no event data, so the handler has to work
        // without reading its argument.
        trigger.triggers[0].callback.Invoke(null!);
        // The tap does not end the command within its own frame; only the poll after the next step
        // returns true.
        Assert.False(emote.Run(_exec));
        _w.Step();
        Assert.True(emote.Run(_exec));
        Assert.True(balloon == null);
        Assert.True(touch == null);
    }

    [Fact]
    public void A_balloon_emote_ends_once_its_state_has_played_through_and_cleans_up()
    {
        var player = MapWorld.Player(Vector3.Zero);
        player.AddComponent<CharacterIdentifier>().CharacterID = 998;
        _w.Step();
        var emote = new ScenarioEmoteData { _characterID = 998, _emoteId = 1, _emoteSpeed = 3 };
        // Run to its end without a tap, so the length comes from the animator state: 1.2 s is 72
        // frames, and 69 to 78 are accepted.
        int frames = Run(emote);
        // "Silence" lasts 1.2 s at speed 1.
        Assert.InRange(frames / 60.0, 1.15, 1.3);
        Assert.True(emote.EmoteObject == null);
        Assert.Null(GameObject.Find(ScenarioEmoteData.TOUCH_NAME));
    }

    [Fact]
    public void A_motion_emote_plays_on_the_characters_own_animator_and_sets_its_speed_back()
    {
        var npc = Npc(129, Vector3.Zero);
        var animator = npc.transform.Find("Model")!.gameObject.AddComponent<Animator>();
        // A looping Idle as the default and a Jump that plays once for 0.5 s, which is the state
        // emote 3 is expected to start.
        var controller = new AnimatorController();
        var layer = new AnimatorControllerLayer { defaultState = "Idle" };
        layer.states.Add(new AnimatorState { name = "Idle", loop = true });
        layer.states.Add(new AnimatorState { name = "Jump", length = 0.5f });
        controller.layers.Add(layer);
        animator.runtimeAnimatorController = controller;
        _w.Step();

        var emote = new ScenarioEmoteData { _characterID = 129, _emoteId = 3, _emoteSpeed = 1 };
        emote.Execute(_exec);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Jump"));
        Assert.Equal(0.48f, animator.speed);
        int frames = 0;
        while (!emote.Run(_exec)) { _w.Step(); frames++; }
        // 0.5 s at 0.48 speed.
        Assert.InRange(frames / 60.0, 1.0, 1.15);
        // The speed must return to 1, or the character's later animations would go on at 0.48.
        Assert.Equal(1f, animator.speed);
    }

    [Theory]
    [InlineData(3, 3)]   // a motion on a character without an animator
    [InlineData(0, 3)]   // no such emote
    [InlineData(10, 3)]
    [InlineData(4, 0)]   // no such speed
    [InlineData(4, 6)]
    public void An_emote_that_cannot_play_ends_at_once(int id, int speed)
    {
        Npc(100, Vector3.Zero);
        _w.Step();
        Assert.Equal(0, Run(new ScenarioEmoteData { _characterID = 100, _emoteId = id, _emoteSpeed = speed }));
        // The second run names a character that is not on the map, with an emote and speed that do
        // play elsewhere.
        Assert.Equal(0, Run(new ScenarioEmoteData { _characterID = 5, _emoteId = 4, _emoteSpeed = 3 }));
    }

    [Fact]
    public void An_emote_whose_character_is_destroyed_meanwhile_ends()
    {
        var npc = Npc(100, Vector3.Zero);
        _w.Step();
        var emote = new ScenarioEmoteData { _characterID = 100, _emoteId = 2, _emoteSpeed = 3 };
        emote.Execute(_exec);
        Assert.False(emote.Run(_exec));
        EngineObject.Destroy(npc);
        // A frame passes so that the destruction has taken effect before the command is polled
        // again.
        _w.Step();
        Assert.True(emote.Run(_exec));
    }

    [Fact]
    public void Load_places_the_table_characters_template_on_its_block_facing_its_angle()
    {
        var constants = new ConstantManager();
        // The load goes by this row: the command gives only the id, and the row supplies the
        // template's path.
        constants._characterList.Add(new CharacterData { _id = 100, _template = "Prefabs/Charas/chara_100" });
        _exec._constantManager = constants;
        Run(new ScenarioLoadCharaData { _characterID = 100, _position = new Vector2(2, 3), _angle = 180 });
        var chara = _exec.GetCharacter(100, true)!;
        Assert.Equal("chara_100(Clone)", chara.name);
        Assert.Equal(new Vector3(3.2f, 0, 4.8f), chara.transform.position);
        Assert.Equal(180f, chara.transform.eulerAngles.Y);
        // The expected text is built from a Vector3 as well, so both sides format their numbers by
        // the same culture.
        Assert.Contains(_w.Log.Entries, e => e.message == "_characterID=100, initPos=" + new Vector3(3.2f, 0, 4.8f));
        // A character without a row is not loaded.
        Run(new ScenarioLoadCharaData { _characterID = 55 });
        Assert.Null(_exec.GetCharacter(55, true));
    }

    [Fact]
    public void A_look_swap_copies_the_models_mesh_and_material_and_leaves_no_second_character()
    {
        var npc = Npc(100, Vector3.Zero);
        var model = npc.transform.Find("Model")!.gameObject;
        model.AddComponent<MeshFilter>().mesh = new Mesh { name = "old" };
        model.AddComponent<MeshRenderer>().sharedMaterial = new Material { name = "old" };
        var look = new Mesh { name = "new" };
        var material = new Material { name = "new" };
        Resources.Register("Prefabs/Charas/test_look", Template.Create("test_look", root =>
        {
            // The look carries the same id as the character on the map, so an instance left behind
            // would show up as a second character 100.
            root.AddComponent<CharacterIdentifier>().CharacterID = 100;
            var m = new GameObject("Model");
            m.transform.SetParent(root.transform, false);
            m.AddComponent<MeshFilter>().mesh = look;
            m.AddComponent<MeshRenderer>().sharedMaterial = material;
        }));
        _w.Step();

        Run(new ScenarioChangeCharaData { _characterID = 100, _chara = "Prefabs/Charas/test_look" });
        // Compared by reference: the model must hold the very mesh and material the template was
        // given, not equal ones.
        Assert.Same(look, model.GetComponent<MeshFilter>()!.mesh);
        Assert.Same(material, model.GetComponent<MeshRenderer>()!.sharedMaterial);
        // One frame passes before the count, so an instance made just for the swap has time to go.
        _w.Step();
        Assert.Single(EngineObject.FindObjectsOfType<CharacterIdentifier>());
        Assert.Same(npc, _exec.GetCharacter(100, true));
    }

    [Fact]
    public void In_a_running_event_a_walk_and_an_emote_side_by_side_both_finish_and_the_event_ends()
    {
        var npc = Npc(100, Vector3.Zero);
        var player = MapWorld.Player(new Vector3(-3.2f, 0, 0));
        player.AddComponent<CharacterIdentifier>().CharacterID = 998;
        _w.Step();
        // The walk and the emote stand between the async command that switches side-by-side
        // running on and the one that switches it off. The event must not end until both are done.
        var scenario = new ScenarioData(1,
            new ScenarioAsyncData { _async = true, _commandId = 53 },
            Move(100, new Moving { _speed = 4, _rotate = 1, _movePos = new Vector2(0, 2) }, new LookAt { _speed = 3, _targetID = 998 }),
            new ScenarioEmoteData { _characterID = 998, _emoteId = 7, _emoteSpeed = 5 },
            new ScenarioAsyncData { _async = false, _commandId = 54 });
        bool ended = false;
        _exec.Execute(scenario, null, () => ended = true);
        Assert.True(_w.RunUntil(() => ended, 20));
        Assert.Equal(new Vector3(0, 0, 3.2f), npc.transform.position);
        var toPlayer = player.transform.position - npc.transform.position;
        // After the walk the NPC stands at z 3.2 and the player at x -3.2, so LookAt has to turn
        // it diagonally back. The height is dropped, leaving the heading to be compared to within
        // half a degree.
        Assert.InRange(Vec3.Angle(npc.transform.forward, new Vector3(toPlayer.X, 0, toPlayer.Z)), 0f, 0.5f);
        Assert.Null(GameObject.Find("EmoteBalloon3D(Clone)"));
    }

    [Fact]
    public void A_walk_of_a_character_without_an_agent_puts_it_on_its_block_instead_of_waiting_for_good()
    {
        var go = new GameObject("chara_821(Clone)");
        new GameObject("Model").transform.SetParent(go.transform, false);
        go.AddComponent<CharacterIdentifier>().CharacterID = 821;
        // A mover but no NavMeshAgent, so there is nothing to carry out a walk over time.
        go.AddComponent<NpcMove>();
        _w.Step();
        // No frames are spent: the character is set on block (1, 1), at x 1.6 and z 1.6, on the
        // first poll.
        Assert.Equal(0, Run(Move(821, new Moving { _speed = 3, _rotate = 1, _movePos = new Vector2(1, 1) })));
        Assert.Equal(new Vector3(1.6f, 0, 1.6f), go.transform.position);
    }
}
