/*
 * Checks the figures of the characters built from the content templates: that they can be told
 * apart, face the way they walk, step, play emotes and, for the player, show the coin effect. The
 * constructor sets up a MapWorld and registers the asset and component types before a test
 * instantiates a template. Look and Snapshot turn a figure's appearance and pose into strings, so
 * the tests can compare whole figures without naming the part that differs. After creating a
 * character, step the world once before reading its figure.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Chara;
using Quorvel.Lumbra.Datas;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Inputs;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Scenario.Event;

namespace Quorvel.Lumbra.Tests.Chara;

/// <summary>The characters' figures: told apart by their content, facing shown by the face, and moving.</summary>
public sealed class CharaFigureTests : IDisposable
{
    private readonly MapWorld _w;

    public CharaFigureTests()
    {
        _w = new MapWorld();
        // Both registrations come before Npc loads a template, so that its data and components can
        // be matched to their types.
        DataAssets.RegisterGameTypes();
        ComponentTypes.RegisterAssembly(typeof(PlayerInput).Assembly);
    }

    public void Dispose() => _w.Dispose();

    private static GameObject Npc(int id)
    {
        // The id is padded to three digits: 10 loads "chara_010" and 101 loads "chara_101".
        var npc = DiContainer.Project.InstantiateTemplate(Resources.Load<Template>("Prefabs/Charas/chara_" + id.ToString("000"))!);
        npc.transform.position = new Vector3(1.6f, 0, 0);
        return npc;
    }

    private static Transform Figure(GameObject chara) => chara.transform.Find("Model/" + CharaModel.FIGURE_NAME)!;

    // What tells a figure apart at a glance: its build, its parts and their colours.
    private static string Look(GameObject chara)
    {
        var parts = new List<string>();
        foreach (var r in Figure(chara).gameObject.GetComponentsInChildren<MeshRenderer>())
            parts.Add(r.gameObject.name + ":" + r.sharedMaterial!.color);
        // Sorted by ordinal value so that two figures with the same parts in another order still
        // count as alike.
        parts.Sort(StringComparer.Ordinal);
        return string.Join(",", parts);
    }

    [Fact]
    public void The_story_characters_and_the_player_each_look_different_and_their_eyes_face_forward()
    {
        var ids = new[] { 998, 10, 100, 101, 104, 129, 130 };
        var looks = new HashSet<string>();
        foreach (var id in ids)
        {
            var chara = Npc(id);
            _w.Step();
            // Add returns false when the same string is already in the set, so a figure equal to
            // any earlier one fails here.
            Assert.True(looks.Add(Look(chara)), "character " + id + " looks like another");
            // The eyes sit on the +Z side of the head, the way the character walks.
            var model = chara.transform.Find("Model")!;
            var eye = Figure(chara).gameObject.GetComponentsInChildren<Transform>().First(t => t.name == "EyeL");
            var head = Figure(chara).gameObject.GetComponentsInChildren<Transform>().First(t => t.name == "Head");
            // Both points are taken into the model's own space, so the check holds whichever way
            // the character is turned in the world.
            Assert.True(model.InverseTransformPoint(eye.position).Z > model.InverseTransformPoint(head.position).Z + 0.05f, "character " + id);
            EngineObject.Destroy(chara);
        }
    }

    [Fact]
    public void A_figure_walks_while_its_character_walks_and_stands_again()
    {
        var npc = Npc(101);
        _w.Step();
        var animator = npc.transform.Find("Model")!.GetComponent<Animator>()!;
        var leg = Figure(npc).Find("LegL")!;
        Assert.True(npc.GetComponent<NpcMove>()!.TryWalkTo(new Vector3(-4.8f, 0f, 0f), true));
        // The walk covers 6.4 units, from x 1.6 to −4.8; twenty frames let the walking state take
        // over before the legs are measured.
        _w.Step(20);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(CharaPose.WALK));
        float swing = 0f;
        for (int i = 0; i < 30; i++)
        {
            _w.Step();
            var x = leg.localEulerAngles.X;
            // Angles read back as 0 to 360, so a backward swing of 15° appears as 345; the smaller
            // of 345 and 360 − 345 = 15 is the real swing.
            swing = MathF.Max(swing, MathF.Min(MathF.Abs(x), MathF.Abs(360f - x)));
        }
        Assert.True(swing > 10f, "the legs did not step");
        // 300 frames are 5 s at 60 a second, enough to arrive and settle back into the idle state.
        _w.Step(300);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(CharaPose.IDLE));
    }

    [Theory]
    [InlineData(3, "Jump")]
    [InlineData(5, "Siver")]
    [InlineData(6, "LookDown")]
    [InlineData(8, "Mozo")]
    [InlineData(9, "Agree")]
    public void Every_motion_emote_plays_on_the_figure_moves_it_and_ends_back_at_rest(int emoteId, string state)
    {
        var exec = new GameObject("EventExecutor(Clone)").AddComponent<EventExecutor>();
        exec._saveManager = _w.Save;
        _w.Status = GameCacheEntity.MainGameStatus.Event;
        var npc = Npc(104);
        _w.Step();
        var animator = npc.transform.Find("Model")!.GetComponent<Animator>()!;
        var figure = Figure(npc);
        // The resting pose is taken before the emote starts and is what each later frame is
        // compared with.
        var rest = Snapshot(figure);

        var emote = new ScenarioEmoteData { _characterID = 104, _emoteId = emoteId, _emoteSpeed = 3 };
        emote.Execute(exec);
        // The state has to be entered by Execute itself, before any frame has run.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(state));
        int frames = 0;
        bool moved = false;
        while (!emote.Run(exec))
        {
            _w.Step();
            frames++;
            // Once set, this stays true, so it does not matter that the emote ends in the resting
            // pose again.
            moved |= Snapshot(figure) != rest;
            // Stops the loop after 10 s of frames if Run never returns true.
            Assert.True(frames < 600, "emote " + state + " did not end");
        }
        float length = CharaPose.Motions.First(m => m.name == state).length;
        // Frames become seconds at 60 a second; the command may end up to 3 frames before or 6
        // after the motion's listed length.
        Assert.InRange(frames / 60.0, length - 0.05, length + 0.1);
        Assert.True(moved, state + " did not move the figure");
        _w.Step(20);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(CharaPose.IDLE));
    }

    // Where the moving parts are, rounded so breathing at rest does not count.
    private static string Snapshot(Transform figure)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var t in figure.gameObject.GetComponentsInChildren<Transform>())
        {
            var p = t.position;
            // Multiplying by 20 before rounding gives steps of 0.05 units: 0.02 becomes 0 and
            // counts as still, while 0.06 becomes 1 and counts as moved.
            sb.Append(MathF.Round(p.X * 20f)).Append(',').Append(MathF.Round(p.Y * 20f)).Append(',').Append(MathF.Round(p.Z * 20f)).Append(';');
        }
        return sb.ToString();
    }

    [Fact]
    public void The_coin_effect_plays_each_time_it_is_switched_on_then_hides()
    {
        var player = DiContainer.Project.InstantiateTemplate(Resources.Load<Template>("Prefabs/Charas/player")!);
        _w.Step();
        var effect = player.transform.Find("Coin_Effect")!.gameObject;
        Assert.False(effect.activeSelf);
        // Two rounds show that the effect can be replayed; switching it off and on again gives
        // each round a fresh start, even after the first has finished.
        for (int round = 0; round < 2; round++)
        {
            effect.SetActive(false);
            effect.SetActive(true);
            _w.Step(3);
            var coin = effect.transform.Find("Coin")!.GetComponent<SpriteRenderer>()!;
            Assert.True(coin.enabled);
            Assert.NotNull(coin.sprite);
            // The height after 3 frames is the base: 30 frames later the coin must be over 0.2
            // units higher, and after another 60 its renderer must be off.
            float low = coin.transform.localPosition.Y;
            _w.Step(30);
            Assert.True(coin.transform.localPosition.Y > low + 0.2f, "the coin did not rise");
            _w.Step(60);
            Assert.False(coin.enabled);
        }
    }
}
