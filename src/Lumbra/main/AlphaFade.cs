/*
 * Begin stores a ramp and writes its first alpha; Update then advances it frame by frame and stops
 * once it has written the exact end value.
 */
using Lumbra.Engine;
using Lumbra.Engine.UI;

namespace Quorvel.Lumbra.Main;

/// <summary>Cross-fades the alpha of the graphic on this object over scaled game time (the overlays of the scene flow).</summary>
public sealed class AlphaFade : MonoBehaviour
{
    private Graphic? _graphic;
    private float _from;
    private float _to;
    private float _duration;
    private float _elapsed;
    private bool _running;

    public bool IsRunning => _running;

    public void Begin(float from, float to, float duration)
    {
        _graphic = GetComponent<Graphic>();
        _from = from;
        _to = to;
        _duration = duration;
        _elapsed = 0f;
        _running = true;
        // A zero, negative or NaN duration writes the end alpha at once and leaves nothing for
        // Update to run.
        Apply(duration > 0f ? from : to);
        if (!(duration > 0f)) _running = false;
    }

    protected override void Update()
    {
        if (!_running) return;
        _elapsed += Time.deltaTime;
        if (_elapsed >= _duration)
        {
            Apply(_to);
            _running = false;
            return;
        }
        // Fading 1 to 0 over 0.5 s, 0.125 s in gives 0.75.
        Apply(Mathf.Lerp(_from, _to, _elapsed / _duration));
    }

    /// <summary>
    /// Without a Graphic nothing is drawn differently, yet the fade still runs out its time.
    /// </summary>
    private void Apply(float alpha)
    {
        if (_graphic != null) _graphic.canvasRenderer.SetAlpha(alpha);
    }
}
