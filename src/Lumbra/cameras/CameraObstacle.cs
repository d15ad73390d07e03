using System.Numerics;
using Lumbra.Engine;
using Quorvel.Lumbra.Map.Tile;

namespace Quorvel.Lumbra.Cameras;

/// <summary>
/// Hides the walls between the camera and the player: each frame a sphere is cast from the camera
/// toward a point beside the player on the camera's side, and every wall it meets (with the other
/// chips of its group) is told to get out of the way; a wall shows again shortly after the last hit.
/// </summary>
public class CameraObstacle : MonoBehaviour
{
    public const float RAY_RADIUS = 0.5f;
    public const float PLAYR_COLLIDER_SIZE = 3.0f;
    public const string PLAYER_NAME = "player";
    // The cast runs on under the floor across the whole map; a buffer too small would drop the wall.
    private const int MAX_HITS = 512;

    internal Transform? _cameraTransform;
    internal Transform? _playerTransform;
    internal float _playerSize = PLAYR_COLLIDER_SIZE * 0.5f;

    private readonly RaycastHit[] _hits = new RaycastHit[MAX_HITS];

    protected override void Start() => _cameraTransform = transform;

    protected override void LateUpdate()
    {
        if (_playerTransform == null)
        {
            var player = GameObject.Find(PLAYER_NAME);
            if (player == null) return;
            _playerTransform = player.transform;
        }
        var cam = (_cameraTransform ??= transform).position;
        var p = _playerTransform.position;
        var aim = new Vector3(p.X + (cam.X > p.X ? _playerSize : -_playerSize), p.Y, p.Z + (cam.Z > p.Z ? _playerSize : -_playerSize));
        var dir = aim - cam;
        if (dir.LengthSquared() < 1e-8f) return;
        dir = Vector3.Normalize(dir);
        int n = Physics.SphereCastNonAlloc(cam, RAY_RADIUS, dir, _hits, float.PositiveInfinity, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            var c = _hits[i].collider;
            if (c == null) continue;
            var obstacle = c.GetComponent<ITileObstacle>();
            if (obstacle == null) continue;
            obstacle.Enter();
            var group = obstacle.GetGroupMapChip();
            for (int g = 0; g < group.Count; g++)
            {
                var model = group[g] != null ? group[g].transform.Find("Model") : null;
                model?.GetComponent<ITileObstacle>()?.Enter();
            }
        }
    }
}
