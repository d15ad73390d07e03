/*
 * Fades a tile's material to alpha 0.5 when the player enters its trigger and restores it on exit.
 * Start must have found a renderer and recorded its render mode first; without a material both
 * callbacks leave the look alone.
 */
using Lumbra.Engine;
using Quorvel.Lumbra.Utils;

namespace Quorvel.Lumbra.Map.Tile;

/// <summary>A tile that turns half transparent while the player stands in its contact volume.</summary>
public class TileThrough : MonoBehaviour
{
    public const string SHADER_COLOR = "_Color";
    public const string PLAYER_TAG = "Player";

    internal Renderer? _render;
    internal Material? _material;
    internal bool _isProcessContinue;
    internal ShaderUtils.RenderMode _defaultRenderMode;

    protected override void Start()
    {
        _render = GetComponent<Renderer>();
        // The renderer may sit on a child object instead of the tile itself.
        if (_render == null) _render = GetComponentInChildren<Renderer>();
        // Being the shared material, its alpha changes for other renderers that use it as well.
        _material = _render == null ? null : _render.sharedMaterial;
        if (_material is not null) _defaultRenderMode = ShaderUtils.GetRenderMode(_material);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        _isProcessContinue = true;
        if (other.gameObject.CompareTag(PLAYER_TAG)) SetAlpha(0.5f);
    }

    protected override void OnTriggerExit(Collider other)
    {
        Debug.Log($"TileThrough \"{name}\": exit {other.name}");
        if (_material is null) return;
        ShaderUtils.SetBlendMode(_material, _defaultRenderMode);
        SetAlpha(1f);
    }

    /// <summary>The current alpha of the tile's material (1 without one).</summary>
    public float Alpha => _material?.GetColor(SHADER_COLOR).a ?? 1f;

    private void SetAlpha(float alpha)
    {
        if (_material is null) return;
        var c = _material.GetColor(SHADER_COLOR);
        // Exact comparison works because 0.5 and 1 have exact float values; it spares a redundant
        // material write.
        if (c.a == alpha) return;
        c.a = alpha;
        _material.SetColor(SHADER_COLOR, c);
    }
}
