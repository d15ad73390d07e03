using System.Numerics;
using Lumbra.Engine;

namespace Quorvel.Lumbra.Main.Background;

/// <summary>The sky sprite: scrolls its material's texture sideways and carries the side pieces.</summary>
public class BackgroundScroller : MonoBehaviour
{
    public const int LAYER_BACKGROUND = 29;
    public const string SIDE_NAME = "SideBackground";

    [SerializeField] internal float _scrollSpeed;
    [SerializeField] internal float _mainScrollSpeed;
    [SerializeField] internal float _startScrollX;
    [NonSerialized] internal Material? _materia;
    [NonSerialized] internal Vector3 _backgroundPos;
    private SpriteRenderer? _renderer;

    protected override void Awake()
    {
        _renderer = GetComponent<SpriteRenderer>();
        _materia = _renderer != null ? _renderer.sharedMaterial : null;
        _backgroundPos = transform.position;
    }

    /// <summary>Sets the speed to scroll at and return to, and shows the sprite.</summary>
    public void Init(float speed, Sprite? sprite)
    {
        _scrollSpeed = _mainScrollSpeed = speed;
        if (_renderer == null) return;
        _renderer.sprite = sprite;
        _renderer.enabled = true;
    }

    /// <summary>A side piece at world x beside the sky, kept as a child of it.</summary>
    public GameObject AddSide(Sprite? side, float x)
    {
        var go = new GameObject(SIDE_NAME) { layer = LAYER_BACKGROUND };
        go.AddComponent<SpriteRenderer>().sprite = side;
        go.transform.position = new Vector3(x, _backgroundPos.Y, _backgroundPos.Z);
        go.transform.SetParent(transform, true);
        return go;
    }

    public void SetScrollSpeed(float speed) => _scrollSpeed = speed;

    public void ResetScrollSpeed() => _scrollSpeed = _mainScrollSpeed;

    public float ScrollSpeed => _scrollSpeed;

    protected override void Update()
    {
        if (_scrollSpeed == 0f || _materia == null) return;
        float s = Time.time * _scrollSpeed;
        _materia.mainTextureOffset = new Vector2(_startScrollX + (s - MathF.Floor(s)), 0f);
    }

    protected override void OnDestroy()
    {
        if (_materia != null) _materia.mainTextureOffset = Vector2.Zero;
        Resources.UnloadUnusedAssets();
    }
}
