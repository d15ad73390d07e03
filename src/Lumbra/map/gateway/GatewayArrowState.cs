using Lumbra.Engine;

namespace Quorvel.Lumbra.Map;

/// <summary>
/// A state of the gateway arrow's animator: shows or hides the arrow sprite "img_map_arrow" as the
/// state is entered, so the arrow is there only while the player is in the approach zone.
/// </summary>
public class GatewayArrowState : StateMachineBehaviour
{
    public const string ARROW_NAME = "img_map_arrow";

    [SerializeField] internal bool _shown;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var arrow = animator.transform.Find(ARROW_NAME);
        if (arrow != null && arrow.gameObject.activeSelf != _shown) arrow.gameObject.SetActive(_shown);
    }
}
