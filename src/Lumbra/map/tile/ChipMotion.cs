/*
 * Drives or prepares map chips from the engine's callbacks; the four components share no state and
 * never call one another. TrainShake and UVScroll work each frame, the first from accumulated
 * frame time, the second from the absolute clock. NavMeshDrawer and OccluderBox do their whole job
 * once in Awake.
 */
using System.Numerics;
using Lumbra.Engine;

namespace Quorvel.Lumbra.Map.Tile;

/// <summary>A train chip that rises 0.1 over 0.25 s and sinks back over 0.25 s every 2 s.</summary>
public class TrainShake : MonoBehaviour
{
    public float shakeMax = 0.1f;
    public float trainShakeSpan = 2.0f;
    public int trainShakeDirection = 1;
    public float trainShakeStart;
    public float trainShakeEnd;
    public float trainShakeWait;
    public float trainShakeTime;
    public bool isTrainShaking;
    internal float _shakeOffset;
    public Vector3 basePosition;
    private bool _hasBase;

    protected override void Update()
    {
        // The rest position is taken on the first Update. From then on the position is rewritten
        // every frame, so a chip is moved by changing basePosition, not its transform.
        if (!_hasBase)
        {
            basePosition = transform.position;
            _hasBase = true;
        }
        float dt = Time.deltaTime;
        // Keeps counting during a shake, so the span runs from start to start: 0.5 s of motion,
        // then about 1.5 s of rest.
        trainShakeWait += dt;
        if (trainShakeWait >= trainShakeSpan)
        {
            trainShakeWait = 0f;
            // With a span under 0.5 s this keeps a running shake from restarting midway.
            if (!isTrainShaking)
            {
                isTrainShaking = true;
                trainShakeTime = 0f;
                trainShakeStart = 0f;
                trainShakeEnd = shakeMax;
                trainShakeDirection = 1;
            }
        }
        if (isTrainShaking)
        {
            // Progress runs from 0 to 1 per leg, so a factor of 4 makes a leg last 0.25 s.
            trainShakeTime += dt * 4f;
            _shakeOffset = Mathf.Lerp(trainShakeStart, trainShakeEnd, trainShakeTime);
            if (trainShakeTime >= 1f)
            {
                trainShakeTime = 0f;
                if (trainShakeDirection == 1)
                {
                    trainShakeStart = shakeMax;
                    trainShakeEnd = 0f;
                    trainShakeDirection = -1;
                }
                else
                {
                    isTrainShaking = false;
                    _shakeOffset = 0f;
                }
            }
        }
        transform.position = basePosition + new Vector3(0f, _shakeOffset, 0f);
    }
}

/// <summary>Scrolls the main texture of the chip's shared material (texture widths per second).</summary>
public class UVScroll : MonoBehaviour
{
    [SerializeField] internal float _scrollSpeedX = 0.1f;
    [SerializeField] internal float _scrollSpeedY = 0.1f;
    internal Material? _renderer;

    protected override void Start()
    {
        var r = GetComponent<Renderer>();
        // The offset is written to the shared material, so other renderers using it scroll too.
        _renderer = r == null ? null : r.sharedMaterial;
    }

    protected override void Update()
    {
        if (_renderer is null) return;
        float t = Time.time;
        // Wraps the offset into one texture width: at 25 s and speed 0.1, 2.5 becomes 0.5.
        _renderer.SetTextureOffset("_MainTex", new Vector2(Mathf.Repeat(t * _scrollSpeedX, 1f), Mathf.Repeat(t * _scrollSpeedY, 1f)));
    }
}

/// <summary>Shows the walkable ground: puts the navigation mesh's triangles in its own mesh filter.</summary>
public class NavMeshDrawer : MonoBehaviour
{
    protected override void Awake()
    {
        var tri = NavMesh.CalculateTriangulation();
        var mesh = new Mesh { name = "NavMesh", vertices = tri.vertices, triangles = tri.indices };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        filter.sharedMesh = mesh;
    }
}

/// <summary>An authoring marker only: removes itself.</summary>
public class OccluderBox : MonoBehaviour
{
    protected override void Awake() => Destroy(this);
}
