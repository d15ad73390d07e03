using Lumbra.Engine;
using Quorvel.Lumbra.Datas.Scenario;

namespace Quorvel.Lumbra.Eyecatch;

/// <summary>Chooses the eyecatch's animation: with an interstitial to follow the card plays its short form, else it plays its own ending.</summary>
public class EyecatchAnimatorChanger : MonoBehaviour
{
    public const string IS_ENDING_PARAMETER = "IsEnding";
    public const string IS_SHOW_TRIGGER = "IsShow";

    [SerializeField] internal Animator? _animator;

    protected override void Start()
    {
        var animator = _animator != null ? _animator : GetComponent<Animator>();
        if (animator == null) return;
        animator.SetBool(IS_ENDING_PARAMETER, !ScenarioShowEyecatchData.IsShowInterstitialNow);
        animator.SetTrigger(IS_SHOW_TRIGGER);
    }
}
