/*
 * Two timeline clips that drive one value of an object, the alpha of a canvas group or the height
 * of a rect, as a straight function of clip time. CreatePlayable looks the target up once and
 * hands it, together with the clip asset, to a private behaviour whose callbacks all go through
 * Apply. The behaviour keeps a reference to the clip, so range and duration are read again on each
 * call. If the target is missing, the clip still runs but changes nothing.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.UI;

namespace Quorvel.Lumbra.Ending;

/// <summary>A timeline clip that fades the canvas group of a child of the director's object.</summary>
public sealed class CanvasGroupFadeClip : PlayableAsset
{
    [SerializeField] internal string _target = "";
    [SerializeField] internal float _from;
    [SerializeField] internal float _to = 1f;
    [SerializeField] internal float _duration = 1f;

    public override PlayableBehaviour CreatePlayable(GameObject owner)
    {
        // An empty name selects the owner itself, so the whole object can be faded and not just a
        // child.
        var t = _target.Length == 0 ? owner.transform : owner.transform.Find(_target);
        return new Fade(t != null ? t.GetComponent<CanvasGroup>() : null, this);
    }

    private sealed class Fade : PlayableBehaviour
    {
        private readonly CanvasGroup? _group;
        private readonly CanvasGroupFadeClip _clip;

        public Fade(CanvasGroup? group, CanvasGroupFadeClip clip)
        {
            _group = group;
            _clip = clip;
        }

        public override void OnBehaviourPlay() => Apply(0);

        public override void ProcessFrame(double clipTime) => Apply(clipTime);

        /// <summary>
        /// Writes the end value whatever time the last frame reached, so a clip whose last frame
        /// fell just short of its length still finishes exactly on _to.
        /// </summary>
        public override void OnBehaviourPause() => Apply(_clip._duration);

        private void Apply(double time)
        {
            if (_group == null) return;
            // A duration of zero or less skips the division and jumps to the end value. Fading 0
            // to 1 over 2 seconds, time 0.5 gives k = 0.25 and alpha 0.25; times past the end stay
            // at k = 1.
            float k = _clip._duration > 0f ? Mathf.Clamp01((float)(time / _clip._duration)) : 1f;
            _group.alpha = Mathf.Lerp(_clip._from, _clip._to, k);
        }
    }
}

/// <summary>A timeline clip that moves a child rect of the director's object from one height to another (the staff roll).</summary>
public sealed class ScrollClip : PlayableAsset
{
    [SerializeField] internal string _target = "";
    [SerializeField] internal float _fromY;
    [SerializeField] internal float _toY;
    [SerializeField] internal float _duration = 1f;

    public override PlayableBehaviour CreatePlayable(GameObject owner)
    {
        // A child whose transform is not a RectTransform becomes null through the cast, and Apply
        // then returns early.
        var t = owner.transform.Find(_target) as RectTransform;
        return new Scroll(t, this);
    }

    private sealed class Scroll : PlayableBehaviour
    {
        private readonly RectTransform? _rect;
        private readonly ScrollClip _clip;

        public Scroll(RectTransform? rect, ScrollClip clip)
        {
            _rect = rect;
            _clip = clip;
        }

        public override void OnBehaviourPlay() => Apply(0);

        public override void ProcessFrame(double clipTime) => Apply(clipTime);

        public override void OnBehaviourPause() => Apply(_clip._duration);

        private void Apply(double time)
        {
            if (_rect == null) return;
            float k = _clip._duration > 0f ? Mathf.Clamp01((float)(time / _clip._duration)) : 1f;
            var p = _rect.anchoredPosition;
            // X is read back and written unchanged, so only the height moves. From -500 to 1500
            // over 10 seconds, time 2.5 gives k = 0.25 and Y = 0.
            _rect.anchoredPosition = new Vector2(p.X, Mathf.Lerp(_clip._fromY, _clip._toY, k));
        }
    }
}
