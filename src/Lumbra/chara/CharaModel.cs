/*
 * Builds a character's body from primitive shapes and sets up what animates it. Awake creates one
 * scaled root, then either hands over to Cat or assembles a person and finishes it with Hair; both
 * routes end in AddMotion, which supplies the animator, the state graph from Controller and a
 * CharaPose. Pivots are shapeless joints and the visible parts hang from them, so turning a pivot
 * swings everything below it. The serialized fields are read while the figure is built, so
 * changing them afterwards leaves an existing figure as it was.
 */
using System.Numerics;
using Lumbra.Engine;

namespace Quorvel.Lumbra.Chara;

/// <summary>Hair shapes a figure can wear.</summary>
public enum CharaHairStyle { Short = 0, Long = 1, Bun = 2, Cap = 3, Bald = 4, Hood = 5 }

/// <summary>The build of a figure.</summary>
public enum CharaShape { Person = 0, Cat = 1 }

/// <summary>What a figure wears on its body.</summary>
public enum CharaOutfit { Shirt = 0, Coat = 1, Dress = 2 }

/// <summary>
/// The visible figure of a character on its "Model" object, built when the object first wakes without
/// parts of its own: legs, a body, arms, a head with hair, eyes and a mouth on +Z that show the
/// facing. Colours, hair and outfit come from the content so characters can be told apart. When the
/// object has no animator of its own it gets the figure's: "Idle", "Walk" (while the float "Speed" is
/// above 0.1) and the motion emotes "Jump", "Siver", "LookDown", "Mozo" and "Agree", which
/// <see cref="CharaPose"/> turns into movement of the parts.
/// </summary>
public class CharaModel : MonoBehaviour
{
    public const string FIGURE_NAME = "Figure";
    public const string SPEED_PARAMETER = "Speed";
    /// <summary>
    /// Both transitions compare strictly against this value, so a speed of exactly 0.1 leaves the
    /// current state alone.
    /// </summary>
    public const float WALK_THRESHOLD = 0.1f;

    [SerializeField] internal Color _bodyColor = new(0.5f, 0.5f, 0.6f, 1f);
    [SerializeField] internal Color _skinColor = new(1f, 0.86f, 0.74f, 1f);
    [SerializeField] internal Color _hairColor = new(0.2f, 0.16f, 0.18f, 1f);
    /// <summary>Trousers and shoes; clear (the default) takes a darker body colour.</summary>
    [SerializeField] internal Color _legColor = new(0f, 0f, 0f, 0f);
    /// <summary>Cap, hood or scarf; clear takes the hair colour.</summary>
    [SerializeField] internal Color _accentColor = new(0f, 0f, 0f, 0f);
    [SerializeField] internal Color _eyeColor = new(0.1f, 0.09f, 0.12f, 1f);
    [SerializeField] internal CharaShape _shape = CharaShape.Person;
    [SerializeField] internal CharaHairStyle _hairStyle = CharaHairStyle.Short;
    [SerializeField] internal CharaOutfit _outfit = CharaOutfit.Shirt;
    /// <summary>
    /// Applied once to the figure's root; the offsets and sizes in the build code are all in
    /// unscaled units.
    /// </summary>
    [SerializeField] internal float _scale = 1f;

    protected override void Awake()
    {
        // Any child counts, whatever its name, and the early return also skips AddMotion, so an
        // object with its own parts must bring its own animator and pose.
        if (transform.childCount > 0) return;
        float s = _scale;
        var figure = Pivot(FIGURE_NAME, transform, Vector3.Zero);
        figure.localScale = new Vector3(s, s, s);

        var body = Mat("Body", _bodyColor);
        // Only alpha decides: black with alpha above 0 is used as given. With the default body
        // colour (0.5, 0.5, 0.6) the derived legs are (0.275, 0.275, 0.33).
        var legs = Mat("Legs", _legColor.a > 0f ? _legColor : Darker(_bodyColor, 0.55f));
        var skin = Mat("Skin", _skinColor);
        var hair = Mat("Hair", _hairColor);
        // A clear accent reuses the hair material object itself, so recolouring one later would
        // recolour both.
        var accent = _accentColor.a > 0f ? Mat("Accent", _accentColor) : hair;
        var dark = Mat("Eyes", _eyeColor);
        // A cat uses only the body and eye colours; outfit, hair style, skin, leg and accent
        // settings have no effect on it. This branch returns early, so it has to call AddMotion
        // itself.
        if (_shape == CharaShape.Cat)
        {
            Cat(figure, body, dark);
            AddMotion();
            return;
        }

        // The hips sit at 0.72 and each leg's centre 0.36 below, halfway to the ground. The legs
        // hang from the figure and not the torso, so a leaning torso leaves them standing.
        var legL = Pivot("LegL", figure, new Vector3(-0.13f, 0.72f, 0f));
        var legR = Pivot("LegR", figure, new Vector3(0.13f, 0.72f, 0f));
        Part(PrimitiveType.Capsule, "Leg", legL, new Vector3(0f, -0.36f, 0f), new Vector3(0.19f, 0.36f, 0.2f), legs);
        Part(PrimitiveType.Capsule, "Leg", legR, new Vector3(0f, -0.36f, 0f), new Vector3(0.19f, 0.36f, 0.2f), legs);

        // Placed at hip height so that it bends from there. Arms and head are its children and
        // follow it, and their positions are relative to it: the shoulders end up at 0.72 + 0.6 =
        // 1.32.
        var torso = Pivot("Torso", figure, new Vector3(0f, 0.72f, 0f));
        switch (_outfit)
        {
            case CharaOutfit.Dress:
                Part(PrimitiveType.Cylinder, "Skirt", torso, new Vector3(0f, 0.12f, 0f), new Vector3(0.62f, 0.2f, 0.56f), body);
                Part(PrimitiveType.Capsule, "Body", torso, new Vector3(0f, 0.42f, 0f), new Vector3(0.46f, 0.3f, 0.36f), body);
                break;
            case CharaOutfit.Coat:
                Part(PrimitiveType.Capsule, "Body", torso, new Vector3(0f, 0.3f, 0f), new Vector3(0.56f, 0.46f, 0.44f), body);
                Part(PrimitiveType.Cube, "Collar", torso, new Vector3(0f, 0.64f, 0.1f), new Vector3(0.36f, 0.08f, 0.22f), accent);
                break;
            // Takes Shirt and any value outside the enum, so the figure is never left without a
            // body.
            default:
                Part(PrimitiveType.Capsule, "Body", torso, new Vector3(0f, 0.36f, 0f), new Vector3(0.52f, 0.36f, 0.4f), body);
                break;
        }
        var armL = Pivot("ArmL", torso, new Vector3(-0.32f, 0.6f, 0f));
        var armR = Pivot("ArmR", torso, new Vector3(0.32f, 0.6f, 0f));
        // Arm and hand both hang from the shoulder pivot, so they swing as one piece with no
        // elbow.
        Part(PrimitiveType.Capsule, "Arm", armL, new Vector3(-0.02f, -0.26f, 0f), new Vector3(0.14f, 0.28f, 0.14f), body);
        Part(PrimitiveType.Capsule, "Arm", armR, new Vector3(0.02f, -0.26f, 0f), new Vector3(0.14f, 0.28f, 0.14f), body);
        Part(PrimitiveType.Sphere, "Hand", armL, new Vector3(-0.02f, -0.52f, 0f), new Vector3(0.13f, 0.13f, 0.13f), skin);
        Part(PrimitiveType.Sphere, "Hand", armR, new Vector3(0.02f, -0.52f, 0f), new Vector3(0.13f, 0.13f, 0.13f), skin);

        // The neck, at 0.72 + 0.74 = 1.46. The head's centre lies 0.24 above it, so a nod hinges
        // at the neck and not in the middle of the head.
        var head = Pivot("HeadPivot", torso, new Vector3(0f, 0.74f, 0f));
        Part(PrimitiveType.Sphere, "Head", head, new Vector3(0f, 0.24f, 0f), new Vector3(0.5f, 0.5f, 0.48f), skin);
        // The face: eyes and a mouth on +Z, so the way the figure looks can be seen from afar.
        Part(PrimitiveType.Cube, "EyeL", head, new Vector3(-0.1f, 0.27f, 0.225f), new Vector3(0.07f, 0.1f, 0.04f), dark);
        Part(PrimitiveType.Cube, "EyeR", head, new Vector3(0.1f, 0.27f, 0.225f), new Vector3(0.07f, 0.1f, 0.04f), dark);
        Part(PrimitiveType.Cube, "Mouth", head, new Vector3(0f, 0.13f, 0.225f), new Vector3(0.1f, 0.025f, 0.03f), Mat("Mouth", new Color(0.7f, 0.25f, 0.25f, 1f)));
        Hair(head, hair, accent);
        AddMotion();
    }

    /// <summary>
    /// Fills in only what is missing: an animator that already has a controller keeps it, and an
    /// existing CharaPose isn't doubled. It runs last, so parts and controller are in place when
    /// CharaPose is added.
    /// </summary>
    private void AddMotion()
    {
        var animator = GetComponent<Animator>() ?? gameObject.AddComponent<Animator>();
        if (animator.runtimeAnimatorController == null) animator.runtimeAnimatorController = Controller();
        if (GetComponent<CharaPose>() == null) gameObject.AddComponent<CharaPose>();
    }

    // A cat on four legs: front legs move as arms, hind legs as legs, the tail marks it for the pose.
    private void Cat(Transform figure, Material fur, Material eyes)
    {
        // The pivots carry the same names as a person's (Torso, LegL, ArmL, HeadPivot), which lets
        // one set of names address both builds. Keep them in step when renaming.
        var torso = Pivot("Torso", figure, new Vector3(0f, 0.4f, 0f));
        var trunk = Part(PrimitiveType.Capsule, "Body", torso, Vector3.Zero, new Vector3(0.3f, 0.3f, 0.3f), fur);
        // Lays the upright capsule along Z, the direction the cat faces.
        trunk.localEulerAngles = new Vector3(90f, 0f, 0f);
        var legL = Pivot("LegL", figure, new Vector3(-0.1f, 0.3f, -0.17f));
        var legR = Pivot("LegR", figure, new Vector3(0.1f, 0.3f, -0.17f));
        // Relative to the torso at 0.4, so the front joints stand at 0.3, level with the hind
        // ones.
        var armL = Pivot("ArmL", torso, new Vector3(-0.1f, -0.1f, 0.17f));
        var armR = Pivot("ArmR", torso, new Vector3(0.1f, -0.1f, 0.17f));
        foreach (var leg in new[] { legL, legR, armL, armR })
            Part(PrimitiveType.Capsule, "Leg", leg, new Vector3(0f, leg.parent == torso ? -0.1f : -0.15f, 0f), new Vector3(0.09f, 0.15f, 0.09f), fur);
        var head = Pivot("HeadPivot", torso, new Vector3(0f, 0.16f, 0.3f));
        Part(PrimitiveType.Sphere, "Head", head, Vector3.Zero, new Vector3(0.32f, 0.3f, 0.3f), fur);
        var earL = Part(PrimitiveType.Cube, "EarL", head, new Vector3(-0.09f, 0.15f, 0f), new Vector3(0.08f, 0.08f, 0.04f), fur);
        var earR = Part(PrimitiveType.Cube, "EarR", head, new Vector3(0.09f, 0.15f, 0f), new Vector3(0.08f, 0.08f, 0.04f), fur);
        // A cube turned 45 degrees about Z stands on its edge, which makes the ear pointed.
        earL.localEulerAngles = new Vector3(0f, 0f, 45f);
        earR.localEulerAngles = new Vector3(0f, 0f, 45f);
        Part(PrimitiveType.Cube, "EyeL", head, new Vector3(-0.065f, 0.03f, 0.14f), new Vector3(0.06f, 0.06f, 0.03f), eyes);
        Part(PrimitiveType.Cube, "EyeR", head, new Vector3(0.065f, 0.03f, 0.14f), new Vector3(0.06f, 0.06f, 0.03f), eyes);
        // Within this class only a cat gets this pivot; a person has none, so a lookup by this
        // name can come back empty.
        var tail = Pivot("Tail", torso, new Vector3(0f, 0.08f, -0.3f));
        var t = Part(PrimitiveType.Capsule, "TailTip", tail, new Vector3(0f, 0.18f, -0.06f), new Vector3(0.06f, 0.2f, 0.06f), fur);
        t.localEulerAngles = new Vector3(-25f, 0f, 0f);
    }

    /// <summary>
    /// Offsets are relative to the neck pivot, where the head's centre is at y 0.24. Most pieces
    /// are a little wider than the 0.5 head and shifted toward -Z, so they wrap the crown and back
    /// while the face stays visible.
    /// </summary>
    private void Hair(Transform head, Material hair, Material accent)
    {
        switch (_hairStyle)
        {
            // Bald still gets a hair piece: a flat one centred at 0.2, just below the head's
            // centre, so it shows round the sides and back and leaves the crown bare.
            case CharaHairStyle.Bald:
                Part(PrimitiveType.Sphere, "Hair", head, new Vector3(0f, 0.2f, -0.06f), new Vector3(0.52f, 0.3f, 0.42f), hair);
                break;
            case CharaHairStyle.Long:
                Part(PrimitiveType.Sphere, "Hair", head, new Vector3(0f, 0.33f, -0.04f), new Vector3(0.55f, 0.42f, 0.52f), hair);
                Part(PrimitiveType.Cube, "HairBack", head, new Vector3(0f, 0.06f, -0.14f), new Vector3(0.5f, 0.46f, 0.22f), hair);
                break;
            case CharaHairStyle.Bun:
                Part(PrimitiveType.Sphere, "Hair", head, new Vector3(0f, 0.33f, -0.04f), new Vector3(0.54f, 0.4f, 0.52f), hair);
                Part(PrimitiveType.Sphere, "Bun", head, new Vector3(0f, 0.56f, -0.12f), new Vector3(0.24f, 0.24f, 0.24f), hair);
                break;
            case CharaHairStyle.Cap:
                Part(PrimitiveType.Sphere, "Hair", head, new Vector3(0f, 0.26f, -0.06f), new Vector3(0.53f, 0.38f, 0.5f), hair);
                Part(PrimitiveType.Cylinder, "Cap", head, new Vector3(0f, 0.44f, 0f), new Vector3(0.52f, 0.1f, 0.52f), accent);
                Part(PrimitiveType.Cube, "Brim", head, new Vector3(0f, 0.4f, 0.26f), new Vector3(0.4f, 0.04f, 0.2f), accent);
                break;
            // The hood replaces the hair piece, so the hair colour shows only when the accent is
            // clear.
            case CharaHairStyle.Hood:
                Part(PrimitiveType.Sphere, "Hood", head, new Vector3(0f, 0.28f, -0.05f), new Vector3(0.6f, 0.6f, 0.56f), accent);
                break;
            default:
                Part(PrimitiveType.Sphere, "Hair", head, new Vector3(0f, 0.34f, -0.05f), new Vector3(0.54f, 0.38f, 0.52f), hair);
                break;
        }
    }

    /// <summary>The figure's states: idle and walk by speed, and each motion emote once.</summary>
    public static AnimatorController Controller()
    {
        // Each call builds a new controller, so figures don't share one and changing it for one
        // character leaves the others untouched.
        var c = new AnimatorController { name = "CharaFigure" };
        c.parameters.Add(new AnimatorControllerParameter { name = SPEED_PARAMETER, type = AnimatorControllerParameterType.Float });
        // The default state and the transitions refer to states by name, so these names must match
        // the states added below exactly.
        var layer = new AnimatorControllerLayer { defaultState = CharaPose.IDLE };
        var idle = new AnimatorState { name = CharaPose.IDLE, loop = true, length = 2f };
        var toWalk = new AnimatorStateTransition { destination = CharaPose.WALK };
        toWalk.conditions.Add(new AnimatorCondition { parameter = SPEED_PARAMETER, mode = AnimatorConditionMode.Greater, threshold = WALK_THRESHOLD });
        idle.transitions.Add(toWalk);
        var walk = new AnimatorState { name = CharaPose.WALK, loop = true, length = 0.6f };
        var toIdle = new AnimatorStateTransition { destination = CharaPose.IDLE };
        // The same threshold as the way in: a speed of 0.2 starts the walk, 0.05 ends it.
        toIdle.conditions.Add(new AnimatorCondition { parameter = SPEED_PARAMETER, mode = AnimatorConditionMode.Less, threshold = WALK_THRESHOLD });
        walk.transitions.Add(toIdle);
        layer.states.Add(idle);
        layer.states.Add(walk);
        // No transition leads into these states either, so a motion has to be started by name from
        // code.
        foreach (var (name, length) in CharaPose.Motions)
        {
            // No way out of its own: the pose goes back to idle once the motion is over.
            layer.states.Add(new AnimatorState { name = name, length = length });
        }
        c.layers.Add(layer);
        return c;
    }

    /// <summary>
    /// Alpha is forced to 1, so the result is opaque whatever the source's alpha.
    /// </summary>
    private static Color Darker(Color c, float f) => new(c.r * f, c.g * f, c.b * f, 1f);

    /// <summary>
    /// Makes a new material per call; Awake calls it once per colour and passes the result on, so
    /// parts of one colour share a material.
    /// </summary>
    private static Material Mat(string name, Color color) => new() { name = name, color = color };

    /// <summary>
    /// Takes the character's layer so the figure is treated like its owner wherever layers are
    /// filtered. Its scale stays at 1, so children aren't distorted.
    /// </summary>
    private Transform Pivot(string partName, Transform parent, Vector3 position)
    {
        var go = new GameObject(partName) { layer = gameObject.layer };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        return go.transform;
    }

    /// <summary>
    /// The scale sits on the part itself and would stretch anything parented to it, so attach
    /// further pieces to a pivot. It adds a renderer but no collider.
    /// </summary>
    private Transform Part(PrimitiveType type, string partName, Transform parent, Vector3 position, Vector3 scale, Material material)
    {
        var go = new GameObject(partName) { layer = gameObject.layer };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.primitive = type;
        r.sharedMaterial = material;
        return go.transform;
    }
}
