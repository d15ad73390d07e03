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
    // Floors the cast passes over count too; a buffer too small would drop the wall.
    private const int MAX_HITS = 256;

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
        float length = dir.Length();
        if (length < 1e-4f) return;
        dir /= length;
        // Past the aim point the cast runs under the floor, where no wall stands: it stops there.
        int n = Physics.SphereCastNonAlloc(cam, RAY_RADIUS, dir, _hits, length + RAY_RADIUS * 2f, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            var c = _hits[i].collider;
            if (c == null) continue;
            var obstacle = c.GetComponent<ITileObstacle>();
            if (obstacle == null) continue;
            obstacle.Enter();
            // Most walls stand alone: only a grouped chip asks for its group (which makes a list).
            var chip = c.transform.parent;
            if (chip == null || chip.GetComponent<MapChipGroup>() == null) continue;
            var group = obstacle.GetGroupMapChip();
            for (int g = 0; g < group.Count; g++)
            {
                var model = group[g] != null ? group[g].transform.Find("Model") : null;
                model?.GetComponent<ITileObstacle>()?.Enter();
            }
        }
    }
}
