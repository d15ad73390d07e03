using System.Numerics;
using Lumbra.Engine;
using Quorvel.Lumbra.Scenario.Event;

namespace Quorvel.Lumbra.Datas.Scenario;

/// <summary>Speed-step tables of the camera and fade commands (step 0 means at once).</summary>
internal static class CameraSpeedSteps
{
    private static readonly float[] MoveSecondsPerBlock = { 0f, 1.2f, 0.9f, 0.6f, 0.4f, 0.3f };
    private static readonly float[] SecondsPerDegree = { 0f, 0.027777778f, 0.020833334f, 0.013888889f, 0.010416667f, 0.0069444445f };
    private static readonly float[] ZoomSecondsPerPercent = { 0f, 0.06f, 0.045f, 0.03f, 0.02f, 0.015f };
    private static readonly float[] FadeSeconds = { 0f, 3.0f, 2.5f, 2.0f, 1.5f, 1.0f };

    private static float Pick(float[] table, int step, float other) =>
        step >= 0 && step < table.Length ? table[step] : other;

    public static float Move(int step) => Pick(MoveSecondsPerBlock, step, 0.6f);
    public static float Angle(int step) => Pick(SecondsPerDegree, step, 0.013888889f);
    public static float Zoom(int step) => Pick(ZoomSecondsPerPercent, step, 0.03f);
    public static float Fade(int step) => Pick(FadeSeconds, step, 2.0f);
}

public class ScenarioCameraMoveData : ScenarioBaseData
{
    [SerializeField] internal Vector2 _position;
    [SerializeField] internal int _speed;

    public float Speed => CameraSpeedSteps.Move(_speed);

    public override void Execute(IEventExecutor exec) => LogPending();
}

public class ScenarioCameraRotateData : ScenarioBaseData
{
    [SerializeField] internal int _angle;
    [SerializeField] internal int _speed;

    public float TimePerAngle => CameraSpeedSteps.Angle(_speed);

    public override void Execute(IEventExecutor exec) => LogPending();
}

public class ScenarioCameraRotateYData : ScenarioBaseData
{
    [SerializeField] internal float _angle;
    [SerializeField] internal int _speed;

    public float TimePerAngle => CameraSpeedSteps.Angle(_speed);

    public override void Execute(IEventExecutor exec) => LogPending();
}

public class ScenarioCameraShakeData : ScenarioBaseData
{
    [SerializeField] internal int _shake;
    [SerializeField] internal float _shakeTime;

    public override void Execute(IEventExecutor exec) => LogPending();
}

public class ScenarioCameraTargetData : ScenarioCharacterTargetData
{
    [SerializeField] internal bool _isTargetChara;

    public override void Execute(IEventExecutor exec) => LogPending();
}

public class ScenarioCameraZoomData : ScenarioBaseData
{
    [SerializeField] internal int _zoom;
    [SerializeField] internal int _speed;

    public float Speed => CameraSpeedSteps.Zoom(_speed);

    public override void Execute(IEventExecutor exec) => LogPending();
}

/// <summary>Fades the event overlay in the colour of a colour-table row; waits for the fade.</summary>
public class ScenarioFadeData : ScenarioBaseData
{
    [SerializeField] internal int _color;
    [SerializeField] internal float _startAlpha;
    [SerializeField] internal float _endAlpha;
    [SerializeField] internal int _speed;
    [SerializeField] internal float _time;

    private bool _isFaded;
    private Action? _onFaded;

    public float Time => CameraSpeedSteps.Fade(_speed);

    public override void Execute(IEventExecutor exec)
    {
        _isFaded = false;
        float r = 0f, g = 0f, b = 0f;
        var row = exec.ConstantManager?.GetColorByID(_color);
        if (row != null)
        {
            r = row._color.r;
            g = row._color.g;
            b = row._color.b;
        }
        else
        {
            Debug.LogWarning($"[Scenario] {name}: no colour row {_color}; fading in black.");
        }
        exec.Fade(r, g, b, _startAlpha, _endAlpha, Time, _onFaded ??= () => _isFaded = true);
    }

    public override bool Run(IEventExecutor exec) => _isFaded;
}

public class ScenarioScreenEventData : ScenarioBaseData
{
    public enum ScreenType
    {
        Normal = 0,
        Sepia = 1,
        Monochrome = 2,
    }

    [SerializeField] internal ScreenType _type;
    [SerializeField] internal bool _effectPlayer;

    public override void Execute(IEventExecutor exec) => LogPending();
}

public class ScenarioScrollWindowData : ScenarioBaseData
{
    public enum ScrollWindowType
    {
        Stop = 0,
        Normal = 1,
        Reverse = 2,
        Fast = 3,
    }

    public const float STOP_SCROLL_SPEED = 0.0f;
    public const float NORMAL_SCROLL_SPEED = 0.06f;
    public const float REVERSE_SCROLL_SPEED = -0.06f;
    public const float FAST_SCROLL_SPEED = 0.09f;

    [SerializeField] public ScrollWindowType ScrollType;

    public override void Execute(IEventExecutor exec) => LogPending();
}
