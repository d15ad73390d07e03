using System.Numerics;
using Lumbra.Engine;
using Quorvel.Lumbra.Cameras;
using Quorvel.Lumbra.Map.Tile;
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

/// <summary>The rig on the event camera, or null (logged) so the command completes instead of hanging.</summary>
internal static class ScenarioCameraRig
{
    public static CameraPosition? Find(IEventExecutor exec, ScenarioBaseData command)
    {
        var cameraObject = exec.GetCamera();
        var rig = cameraObject != null ? cameraObject.GetComponent<CameraPosition>() : null;
        if (rig == null) Debug.LogWarning($"[Scenario] {command.name}: no camera rig on \"Main Camera\"; skipped.");
        return rig;
    }
}

/// <summary>
/// A command that hands one timed move to the camera rig and waits for its end callback; without a
/// rig, or when the move has nothing to wait for, it completes at once so no scenario hangs.
/// </summary>
public abstract class ScenarioCameraRigData : ScenarioBaseData
{
    private bool _isDone;
    private Action? _onDone;

    public sealed override void Execute(IEventExecutor exec)
    {
        _isDone = false;
        var rig = ScenarioCameraRig.Find(exec, this);
        // The callback may run inside StartMove (a move of no time); it sets the flag itself.
        if (rig == null || !StartMove(exec, rig, _onDone ??= () => _isDone = true)) _isDone = true;
    }

    /// <summary>Starts the move with <paramref name="done"/> as its end callback; false when there is nothing to wait for.</summary>
    protected abstract bool StartMove(IEventExecutor exec, CameraPosition rig, Action done);

    public override bool Run(IEventExecutor exec) => _isDone;
}

/// <summary>Moves the camera's follow point, at the current height, to a block relative to the execution point.</summary>
public class ScenarioCameraMoveData : ScenarioCameraRigData
{
    [SerializeField] internal Vector2 _position;
    [SerializeField] internal int _speed;

    public float Speed => CameraSpeedSteps.Move(_speed);

    protected override bool StartMove(IEventExecutor exec, CameraPosition rig, Action done)
    {
        var map = exec.EventMapManager;
        if (map == null)
        {
            Debug.LogWarning($"[Scenario] {name}: no map events to place the camera; skipped.");
            return false;
        }
        var position = map.ConvertAbsolutePointToRelative(exec.RunnigExecPoint, _position, -1);
        rig.SetTargetHorizontalPosition(position, Speed, done);
        return true;
    }
}

/// <summary>Turns the camera's yaw the short way to an angle.</summary>
public class ScenarioCameraRotateData : ScenarioCameraRigData
{
    [SerializeField] internal int _angle;
    [SerializeField] internal int _speed;

    public float TimePerAngle => CameraSpeedSteps.Angle(_speed);

    protected override bool StartMove(IEventExecutor exec, CameraPosition rig, Action done)
    {
        float distance = MathF.Abs(rig.GetNearAngle(_angle) - rig.GetCurrentAngle());
        if (distance > 180f) distance -= 180f;
        return rig.CameraRotateNearTo(_angle, distance * TimePerAngle, done);
    }
}

/// <summary>Turns the camera's pitch to an angle.</summary>
public class ScenarioCameraRotateYData : ScenarioCameraRigData
{
    [SerializeField] internal float _angle;
    [SerializeField] internal int _speed;

    public float TimePerAngle => CameraSpeedSteps.Angle(_speed);

    protected override bool StartMove(IEventExecutor exec, CameraPosition rig, Action done)
    {
        float time = MathF.Abs(rig.GetCurrentAngleY() - _angle) * TimePerAngle;
        rig.CameraRotateYTo(_angle, time, done);
        return true;
    }
}

public class ScenarioCameraShakeData : ScenarioCameraRigData
{
    [SerializeField] internal int _shake;
    [SerializeField] internal float _shakeTime;

    protected override bool StartMove(IEventExecutor exec, CameraPosition rig, Action done)
    {
        rig.Shake(_shake, _shakeTime, done);
        return true;
    }
}

/// <summary>Makes the camera follow a character (the player when not found), or holds its follow point still.</summary>
public class ScenarioCameraTargetData : ScenarioCharacterTargetData
{
    [SerializeField] internal bool _isTargetChara;

    public override void Execute(IEventExecutor exec)
    {
        var rig = ScenarioCameraRig.Find(exec, this);
        if (rig == null) return;
        if (_isTargetChara)
        {
            // A null target makes the rig fall back to the player.
            var chara = exec.GetCharacter(_characterID, true);
            rig.ResetTargetPosition();
            rig.SetTargetCamera(chara);
        }
        else
        {
            rig.SetTargetPosition(rig.GetTargetPosition(), 0f, null);
        }
    }
}

public class ScenarioCameraZoomData : ScenarioCameraRigData
{
    [SerializeField] internal int _zoom;
    [SerializeField] internal int _speed;

    public float Speed => CameraSpeedSteps.Zoom(_speed);

    protected override bool StartMove(IEventExecutor exec, CameraPosition rig, Action done)
    {
        float time = MathF.Abs(_zoom - rig.CurrentZoom) * Speed;
        rig.Zoom(_zoom, time, done, isAutoFocus: true);
        return true;
    }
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

    /// <summary>The colour effect of the camera: plain, or sepia or monochrome over the map (and the player with <c>_effectPlayer</c>).</summary>
    public override void Execute(IEventExecutor exec)
    {
        var cameraObject = exec.GetCamera();
        var effect = cameraObject != null ? cameraObject.GetComponent<CameraEffect>() : null;
        if (effect == null)
        {
            Debug.LogWarning($"[Scenario] {name}: no colour effect on \"Main Camera\"; skipped.");
            return;
        }
        switch (_type)
        {
            case ScreenType.Normal: effect.Normal(); break;
            case ScreenType.Sepia: effect.Sepia(_effectPlayer); break;
            case ScreenType.Monochrome: effect.Monochrome(_effectPlayer); break;
        }
    }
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

    public override void Execute(IEventExecutor exec)
    {
        float speed;
        switch (ScrollType)
        {
            case ScrollWindowType.Stop: speed = STOP_SCROLL_SPEED; break;
            case ScrollWindowType.Normal: speed = NORMAL_SCROLL_SPEED; break;
            case ScrollWindowType.Reverse: speed = REVERSE_SCROLL_SPEED; break;
            case ScrollWindowType.Fast: speed = FAST_SCROLL_SPEED; break;
            default: return;
        }
        foreach (var scroll in EngineObject.FindObjectsOfType<UVScroll>(includeInactive: true))
        {
            if (scroll.gameObject.name.Contains("Plane", StringComparison.Ordinal)) scroll._scrollSpeedX = speed;
        }
        // The carriage shakes while the view scrolls.
        GameObject? shake = null;
        foreach (var t in EngineObject.FindObjectsOfType<Transform>(includeInactive: true))
        {
            if (t.gameObject.name.Contains("TrainCameraShake", StringComparison.Ordinal)) shake = t.gameObject;
        }
        var train = shake != null ? shake.GetComponent<global::Quorvel.Lumbra.Cameras.TrainShake>() : null;
        if (train != null) train._shakeSwitch = ScrollType != ScrollWindowType.Stop;
    }
}
