using System.Globalization;
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.UI;

namespace Quorvel.Lumbra.Utils;

/// <summary>Developer frame-rate counter over a short and a long window; survives scene loads.</summary>
public class UniFPSCounter : MonoBehaviour
{
    public const float PER_SEC = 0.5f;
    public const float PER_SEC2 = 3.0f;

    private readonly FrameRateCalculator _frCalculator1 = new(PER_SEC);
    private readonly FrameRateCalculator _frCalculator2 = new(PER_SEC2);
    private int _screenShortSide;
    private RectTransform? _boxRect;
    private TextElement? _style;
    private double _shownRate1 = -1;
    private double _shownRate2 = -1;

    /// <summary>The text the box shows, rebuilt only when a rate changes.</summary>
    public string label { get; private set; } = "";

    protected override void Awake()
    {
        // A counter of its own survives scene loads; one inside a developer panel goes with the panel.
        if (transform.parent == null) DontDestroyOnLoad(gameObject);
        _screenShortSide = Math.Min(Screen.width, Screen.height);
        BuildBox();
    }

    /// <summary>A dark box in the top-left corner over every other canvas, sized from the shorter side.</summary>
    private void BuildBox()
    {
        var canvasObject = new GameObject("FPSCounterCanvas");
        canvasObject.transform.SetParent(transform, false);
        canvasObject.AddComponent<Canvas>().sortingOrder = short.MaxValue;

        var boxObject = new GameObject("Box");
        _boxRect = boxObject.AddComponent<RectTransform>();
        _boxRect.SetParent(canvasObject.transform, false);
        _boxRect.anchorMin = _boxRect.anchorMax = _boxRect.pivot = new Vector2(0f, 1f);
        _boxRect.sizeDelta = new Vector2(_screenShortSide * 0.4f, _screenShortSide * 0.06f);
        var image = boxObject.AddComponent<Image>();
        image.color = new Color(0f, 0f, 0f, 0.5f);
        image.raycastTarget = false;

        var textObject = new GameObject("Text_FPS");
        var textRect = textObject.AddComponent<RectTransform>();
        textRect.SetParent(_boxRect, false);
        textRect.anchorMin = Vector2.Zero;
        textRect.anchorMax = Vector2.One;
        textRect.sizeDelta = Vector2.Zero;
        _style = textObject.AddComponent<TextElement>();
        _style.color = Color.white;
        _style.fontSize = _screenShortSide * 0.04f;
        _style.raycastTarget = false;
        _style.enableWordWrapping = false;
    }

    protected override void Update()
    {
        // Frame rate is about the device, so it counts real time whatever the game speed.
        var dt = Time.unscaledDeltaTime;
        _frCalculator1.Tick(dt);
        _frCalculator2.Tick(dt);
        if (_frCalculator1.FrameRate != _shownRate1 || _frCalculator2.FrameRate != _shownRate2)
        {
            _shownRate1 = _frCalculator1.FrameRate;
            _shownRate2 = _frCalculator2.FrameRate;
            label = "FPS " + _shownRate1.ToString("0.0", CultureInfo.InvariantCulture)
                + " / " + _shownRate2.ToString("0.0", CultureInfo.InvariantCulture);
            if (_style != null) _style.text = label;
        }
    }

    /// <summary>The rate over the half-second window.</summary>
    public double GetFPS1() => _frCalculator1.FrameRate;

    public double GetFPS2() => _frCalculator2.FrameRate;

    /// <summary>Frames over a window of real time.</summary>
    public sealed class FrameRateCalculator
    {
        private readonly float _perSec;
        private int _frameCount;
        private float _elapsedTime;
        private double _frameRate;

        public FrameRateCalculator(float perSec) => _perSec = perSec;

        public double FrameRate => _frameRate;

        public void Tick(float deltaTime)
        {
            _frameCount++;
            _elapsedTime += deltaTime;
            if (_elapsedTime <= _perSec) return;
            _frameRate = Math.Round(_frameCount / (double)_elapsedTime, 1, MidpointRounding.AwayFromZero);
            _frameCount = 0;
            _elapsedTime = 0f;
        }
    }
}
