using Lumbra.Engine;

namespace Quorvel.Lumbra.Scenario.Event;

/// <summary>Hides the first child of its object on its first frame.</summary>
public class EventObject : MonoBehaviour
{
    protected override void Start()
    {
        if (transform.childCount > 0) transform.GetChild(0).gameObject.SetActive(false);
    }
}
