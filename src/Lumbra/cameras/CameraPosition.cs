using Lumbra.Engine;

namespace Quorvel.Lumbra.Cameras;

/// <summary>
/// The camera rig on the map's main camera, as far as the scenario engine hands the camera back
/// after an event: the follow target and the fixed follow point.
/// </summary>
public class CameraPosition : MonoBehaviour
{
    private GameObject? _targetCamera;
    private bool _hasTargetPosition;

    public GameObject? TargetCamera => _targetCamera;

    public bool HasTargetPosition => _hasTargetPosition;

    public virtual void SetTargetCamera(GameObject? target) => _targetCamera = target;

    public virtual void ResetTargetPosition() => _hasTargetPosition = false;

    public virtual void RestoreFixedTargetPos()
    {
    }

    /// <summary>Releases the axis locks (an event that moves the player to its execution point).</summary>
    public virtual void ResetFixedTargetPos()
    {
    }
}
