/*
 * Animates a figure in code, without animation clips of its own: the animator supplies only the
 * current state and its time. Start looks up the body parts by name and stores their rest
 * positions; LateUpdate then turns the state into a few offsets and angles, adjusts them for
 * four-legged figures and writes them to the parts. The pose is rebuilt from the rest values each
 * frame, so nothing accumulates. The last step sends a finished motion back to idle, with IsMotion
 * deciding which states count.
 */
using System.Numerics;
using Lumbra.Engine;

namespace Quorvel.Lumbra.Chara;

/// <summary>
/// Moves the parts of a <see cref="CharaModel"/> figure after the state its animator plays: breathing
/// when idle, stepping legs and swinging arms when walking, and the motion emotes (a jump, a shiver,
/// looking down, fidgeting, nodding). A motion that has played through goes back to idle a little
/// later, so whoever waits for its end sees it pass 1.
/// </summary>
public sealed class CharaPose : MonoBehaviour
{
    /// <summary>
    /// These strings are compared with the animator's state names and passed to Play, so a changed
    /// value needs a state of the same name in the controller.
    /// </summary>
    public const string IDLE = "Idle";
    public const string WALK = "Walk";
    public const string JUMP = "Jump";
    public const string SHIVER = "Siver";
    public const string LOOK_DOWN = "LookDown";
    public const string MOZO = "Mozo";
    public const string AGREE = "Agree";

    /// <summary>The motion emotes with their lengths in seconds.</summary>
    public static readonly (string name, float length)[] Motions =
    {
        (JUMP, 0.8f), (SHIVER, 1.2f), (LOOK_DOWN, 1.5f), (MOZO, 1.4f), (AGREE, 1.0f),
    };

    /// <summary>
    /// In normalized time, not seconds: a state 0.8 s long reaches 1.1 after 0.88 s.
    /// </summary>
    private const float BACK_TO_IDLE = 1.1f;

    private Animator? _animator;
    private Transform? _figure, _torso, _head, _armL, _armR, _legL, _legR;
    private Vector3 _figureRest, _torsoRest, _headRest;
    private bool _fourLegs;

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        _figure = transform.Find(CharaModel.FIGURE_NAME);
        // Without a figure the rest stays unset, and LateUpdate returns early on the same null.
        if (_figure == null) return;
        _torso = _figure.Find("Torso");
        _legL = _figure.Find("LegL");
        _legR = _figure.Find("LegR");
        _armL = _torso?.Find("ArmL");
        _armR = _torso?.Find("ArmR");
        _head = _torso?.Find("HeadPivot");
        // A "Tail" under the torso is what marks a figure as four-legged.
        _fourLegs = _torso?.Find("Tail") != null;
        _figureRest = _figure.localPosition;
        _torsoRest = _torso?.localPosition ?? Vector3.Zero;
        _headRest = _head?.localPosition ?? Vector3.Zero;
    }

    protected override void LateUpdate()
    {
        if (_animator == null || _figure == null || _animator.runtimeAnimatorController == null) return;
        var state = _animator.GetCurrentAnimatorStateInfo(0);
        float n = state.normalizedTime;
        // The whole part of n counts finished loops and the fraction is the progress: n = 2.25
        // gives loop 0.25 for cyclic states, while once stays at 1 for motions that play a single
        // time.
        float loop = n - MathF.Floor(n);
        float once = Math.Clamp(n, 0f, 1f);
        float tau = MathF.PI * 2f;

        // Starting from zero brings back to rest whatever the current state does not set, so a
        // state change leaves no limb bent.
        Vector3 lift = Vector3.Zero, sway = Vector3.Zero;
        float legSwing = 0f, armSwing = 0f, armRaise = 0f, headPitch = 0f, torsoRoll = 0f, breathe = 0f;
        if (state.IsName(WALK))
        {
            legSwing = 32f * MathF.Sin(tau * loop);
            armSwing = -26f * MathF.Sin(tau * loop);
            // Abs lifts the body twice per cycle, once for each leg's swing.
            lift.Y = 0.05f * MathF.Abs(MathF.Sin(tau * loop));
        }
        else if (state.IsName(JUMP))
        {
            // Crouch, leap, land.
            lift.Y = once < 0.2f ? -0.12f * MathF.Sin(MathF.PI * once / 0.2f) : 0.7f * MathF.Sin(MathF.PI * (once - 0.2f) / 0.8f);
            // The two halves of the lift both give 0 at once = 0.2, so they join without a jerk;
            // the lowest point is -0.12 at 0.1 and the highest 0.7 at 0.6.
            armRaise = 150f * MathF.Sin(MathF.PI * once);
            legSwing = 0f;
        }
        else if (state.IsName(SHIVER))
        {
            // Zero at both ends and 1 in the middle, so the shaking grows out of the rest pose and
            // dies back into it.
            float fade = MathF.Sin(MathF.PI * once);
            sway.X = 0.035f * fade * MathF.Sin(tau * 14f * once);
            armRaise = 20f * fade;
        }
        else if (state.IsName(LOOK_DOWN))
        {
            // Clipping four times the sine makes a plateau: the head is fully down from about 0.08
            // to 0.92 of the motion.
            float hold = MathF.Min(1f, 4f * MathF.Sin(MathF.PI * once));
            headPitch = 35f * hold;
            armSwing = 8f * hold;
        }
        else if (state.IsName(MOZO))
        {
            float fade = MathF.Sin(MathF.PI * once);
            torsoRoll = 9f * fade * MathF.Sin(tau * 3f * once);
            armSwing = 35f * fade;
        }
        else if (state.IsName(AGREE))
        {
            // Two nods, deepest at 0.25 and 0.75.
            headPitch = 22f * MathF.Abs(MathF.Sin(tau * once));
        }
        else
        {
            // Catches idle and also states with names not tested above.
            breathe = 0.012f * MathF.Sin(tau * loop);
        }

        if (_fourLegs)
        {
            // Front legs step with the hind legs; a cat does not wave.
            armSwing = -legSwing;
            // Cancels the raise of the jump and the shiver; a jump's peak of 0.7 becomes 0.42 with
            // the scaling below.
            armRaise = 0f;
            lift *= 0.6f;
        }
        _figure.localPosition = _figureRest + lift + sway;
        if (_torso != null)
        {
            _torso.localPosition = _torsoRest + new Vector3(0f, breathe, 0f);
            _torso.localEulerAngles = new Vector3(0f, 0f, torsoRoll);
        }
        if (_head != null)
        {
            _head.localPosition = _headRest;
            _head.localEulerAngles = new Vector3(headPitch, 0f, 0f);
        }
        if (_legL != null) _legL.localEulerAngles = new Vector3(legSwing, 0f, 0f);
        if (_legR != null) _legR.localEulerAngles = new Vector3(-legSwing, 0f, 0f);
        // The raise has opposite signs on the two arms because they mirror each other about the
        // body.
        if (_armL != null) _armL.localEulerAngles = new Vector3(armSwing, 0f, -armRaise);
        if (_armR != null) _armR.localEulerAngles = new Vector3(-armSwing, 0f, armRaise);

        // Walk and idle also pass 1.1 as they loop, hence the IsMotion test.
        if (n >= BACK_TO_IDLE && IsMotion(state)) _animator.Play(IDLE);
    }

    private static bool IsMotion(in AnimatorStateInfo state)
    {
        // A new motion must be listed in Motions too, or it will not be sent back to idle here.
        foreach (var (name, _) in Motions)
            if (state.IsName(name)) return true;
        return false;
    }
}
