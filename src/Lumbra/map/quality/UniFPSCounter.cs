using System.Globalization;
using Lumbra.Engine;

namespace Quorvel.Lumbra.Utils;

/// <summary>Developer frame-rate counter over a short and a long window; survives scene loads.</summary>
public class UniFPSCounter : MonoBehaviour
{
    public const float PER_SEC = 0.5f;
    public const float PER_SEC2 = 3.0f;

    private readonly FrameRateCalculator _frCalculator1 = new(PER_SEC);
    private readonly FrameRateCalculator _frCalculator2 = new(PER_SEC2);
    private int _screenShortSide;
    private double _shownRate1 = -1;
    private double _shownRate2 = -1;

    /// <summary>The text the box shows, rebuilt only when a rate changes.</summary>
    public string label { get; private set; } = "";

    /// <summary>Size of the box's text in pixels, from the screen's shorter side.</summary>
    public int fontSize => Math.Max(8, _screenShortSide / 40);

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        _screenShortSide = Math.Min(Screen.width, Screen.height);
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
