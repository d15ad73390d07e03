using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.UI;

namespace Quorvel.Lumbra.UI;

/// <summary>
/// Animates the rich text beside it character by character: a typewriter that unfolds each
/// character from its centre line, or a colour gradation from a base colour along a curve. The
/// characters start one after another, spread evenly over the duration, after an optional delay;
/// it starts over every time it is enabled.
/// </summary>
public class RichTextAnimator : MonoBehaviour
{
    public enum AnimeType
    {
        TypeWriter = 0,
        Gradation = 1,
    }

    [SerializeField] internal float _progress;
    [SerializeField] internal AnimeType _animeType;
    [SerializeField] internal float _offset;
    [SerializeField] internal float _duration;
    [SerializeField] internal float _charTimeScaleFactor = 1f;
    [SerializeField] internal Color32 _baseColor = new(255, 255, 255, 255);
    [SerializeField] internal Color32 _gradationColor = new(255, 255, 255, 255);
    [SerializeField] internal AnimationCurve? _colorCurve;

    internal TextElement? richText;
    internal float _time;
    internal float _timePerChar;
    internal float _offsetTimer;

    // Four corners a character (bottom-left, top-left, top-right, bottom-right) and their colours,
    // rebuilt from the layout each frame and written back to the text's characters.
    private Vector2[] _vertices = new Vector2[64];
    private Color32[] _colors = new Color32[64];

    /// <summary>Corner <paramref name="corner"/> (0 BL, 1 TL, 2 TR, 3 BR) of character <paramref name="index"/> as last drawn.</summary>
    public Vector2 GetVertex(int index, int corner) => _vertices[index * 4 + corner];

    public Color32 GetVertexColor(int index, int corner) => _colors[index * 4 + corner];

    protected override void OnEnable()
    {
        _time = 0f;
        Init();
    }

    private void Init()
    {
        richText = GetComponent<TextElement>();
        if (richText == null) return;
        richText.ForceMeshUpdate();
        int count = richText.textInfo.characterCount;
        _timePerChar = count > 0 ? _duration / count : 0f;
        _offsetTimer = _offset;
    }

    protected override void Update()
    {
        if (_offsetTimer > 0f)
        {
            _offsetTimer -= Time.deltaTime;
            return;
        }
        Animate();
        if (_time <= _duration + _charTimeScaleFactor) _time += Time.deltaTime;
    }

    /// <summary>Shows the moment <see cref="_progress"/> of the duration at once (authoring preview).</summary>
    public void Preview()
    {
        _time = _progress * _duration;
        Init();
        _offsetTimer = 0f;
        Animate();
    }

    private void Animate()
    {
        if (richText == null) return;
        richText.ForceMeshUpdate();
        var info = richText.textInfo;
        int count = info.characterCount;
        if (count == 0) return;
        if (_vertices.Length < count * 4)
        {
            Array.Resize(ref _vertices, count * 8);
            Array.Resize(ref _colors, count * 8);
        }

        for (int i = 0; i < count; i++)
        {
            ref var ci = ref info.characterInfo[i];
            int v = i * 4;
            _vertices[v] = ci.bottomLeft;
            _vertices[v + 1] = new Vector2(ci.bottomLeft.X, ci.topRight.Y);
            _vertices[v + 2] = ci.topRight;
            _vertices[v + 3] = new Vector2(ci.topRight.X, ci.bottomLeft.Y);
            Color32 laidOut = ci.color;
            for (int k = 0; k < 4; k++) _colors[v + k] = laidOut;
            if (!ci.isVisible) continue; // a space keeps its slot in time

            float start = _timePerChar * i;
            bool started = _time >= start;
            float t = CharProgress(start);
            if (_animeType == AnimeType.TypeWriter) TypeWriter(v, started, t);
            else Gradation(v, started, t);

            // Pushed to the text: its horizontal extent and colour are what the canvas draws.
            ci.bottomLeft.X = _vertices[v].X;
            ci.topRight.X = _vertices[v + 2].X;
            ci.color = _colors[v];
        }
    }

    // A duration of zero starts and ends every character at once.
    private float CharProgress(float start)
    {
        float span = _timePerChar * _charTimeScaleFactor;
        if (span <= 0f) return 1f;
        return MathF.Min((_time - start) / span, 1f);
    }

    private void TypeWriter(int v, bool started, float t)
    {
        float half = (_vertices[v + 2].X - _vertices[v + 1].X) / 2f;
        float shift = started ? half * (1f - t) : half;
        _vertices[v].X += shift;
        _vertices[v + 1].X += shift;
        _vertices[v + 2].X -= shift;
        _vertices[v + 3].X -= shift;
        if (!started) return;
        for (int k = 0; k < 4; k++) _colors[v + k] = _baseColor;
    }

    private void Gradation(int v, bool started, float t)
    {
        Color32 c = _baseColor;
        if (started)
        {
            float w = _colorCurve?.Evaluate(t) ?? t;
            Color a = _baseColor, b = _gradationColor;
            c = new Color(a.r * (1f - w) + b.r * w, a.g * (1f - w) + b.g * w, a.b * (1f - w) + b.b * w, a.a * (1f - w) + b.a * w);
        }
        for (int k = 0; k < 4; k++) _colors[v + k] = c;
    }
}
