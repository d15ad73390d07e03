using System.Numerics;
using Lumbra.Engine;

namespace Quorvel.Lumbra.Cameras;

/// <summary>
/// Keeps the camera at a fixed angle and distance behind the object named "player" (a plain follow
/// for map scenes without the camera rig).
/// </summary>
public class CameraFollow : MonoBehaviour
{
    [SerializeField] internal string _targetName = "player";
    [SerializeField] internal Vector3 _euler = new(48f, 0f, 0f);
    [SerializeField] internal float _distance = 15f;
    [SerializeField] internal float _height = 1f;

    private Transform? _target;

    public Transform? Target => _target;

    protected override void LateUpdate()
    {
        if (_target == null)
        {
            var go = GameObject.Find(_targetName);
            _target = go == null ? null : go.transform;
            if (_target == null) return;
        }
        transform.localEulerAngles = _euler;
        var focus = _target.position + new Vector3(0f, _height, 0f);
        transform.position = focus - transform.forward * _distance;
    }
}
