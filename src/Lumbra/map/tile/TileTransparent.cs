/*
 * Keeps a tile half transparent while callers repeat their request, using a game-time timer as a
 * watchdog. The first ShowTransparent changes the material and starts the timer; later calls only
 * raise a flag. Each tick clears that flag, and a tick that finds it already clear restores the
 * material through AlphaReset, which also stops the timer.
 */
using Lumbra.Engine;
using Quorvel.Lumbra.Utils;
using R3;

namespace Quorvel.Lumbra.Map.Tile;

/// <summary>A tile that turns half transparent for as long as it is asked to at least once per 100 ms.</summary>
public class TileTransparent : MonoBehaviour
{
    public const string SHADER_COLOR = "_Color";
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(100);

    internal Observable<Unit>? _alphaObservable;
    internal IDisposable? _alphaDisposable;
    internal Renderer? _render;
    internal Material? _material;
    internal ShaderUtils.RenderMode _defaultRenderMode;
    internal bool _isTransparenting;
    internal bool _isProcessContinue;

    /// <summary>Records the renderer, its material and render mode; must precede <see cref="ShowTransparent"/>.</summary>
    public void Init()
    {
        _render = GetComponent<Renderer>();
        _material = _render == null ? null : _render.sharedMaterial;
        // Read before ShowTransparent switches the mode, because AlphaReset puts back whatever was
        // recorded here.
        if (_material is not null) _defaultRenderMode = ShaderUtils.GetRenderMode(_material);
    }

    public void ShowTransparent()
    {
        // A live subscription means the tile is already transparent, so only the flag is needed.
        if (_alphaDisposable is not null)
        {
            _isProcessContinue = true;
            return;
        }
        if (_material is null || _render == null) return;
        ShaderUtils.SetBlendMode(_material, ShaderUtils.RenderMode.Transparent);
        _render.sharedMaterial = _material;
        UpdateAlpha(0.5f);
        _alphaObservable = Observable.Interval(Tick, EngineProviders.GameTime);
        // The first call leaves the flag as it is; on a fresh tile a second call must arrive
        // before the first tick.
        _alphaDisposable = _alphaObservable.Subscribe(_ => OnTick()).AddTo(this);
    }

    private void OnTick()
    {
        var parentName = transform.parent is { } p ? p.name : name;
        if (!_isProcessContinue)
        {
            Debug.Log(parentName + "おしまい");
            AlphaReset();
            return;
        }
        Debug.Log(parentName + "継続！");
        // Requests at 0, 60 and 130 ms survive the ticks at 100 and 200 ms; the tick at 300 ms
        // restores the tile.
        _isProcessContinue = false;
    }

    public void AlphaReset()
    {
        if (_material is not null)
        {
            ShaderUtils.SetBlendMode(_material, _defaultRenderMode);
            WriteAlpha(1f);
        }
        _isTransparenting = false;
        _alphaDisposable?.Dispose();
        // Null marks the tile as idle, so the next ShowTransparent starts afresh.
        _alphaDisposable = null;
        _alphaObservable = null;
        Debug.Log("--------- RenderMode更新終了 ---------");
    }

    public void UpdateAlpha(float alpha)
    {
        _isTransparenting = true;
        WriteAlpha(alpha);
    }

    private void WriteAlpha(float alpha)
    {
        if (_material is null) return;
        var c = _material.GetColor(SHADER_COLOR);
        if (c.a == alpha) return;
        c.a = alpha;
        _material.SetColor(SHADER_COLOR, c);
    }
}
