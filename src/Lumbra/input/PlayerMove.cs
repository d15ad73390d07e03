using System.Numerics;
using Lumbra.Engine;
using Quorvel.Lumbra.Chara;

namespace Quorvel.Lumbra.Inputs;

/// <summary>
/// The player's locomotion. Stick steps move the player directly rather than along a path, so the
/// walk animation follows the distance actually travelled and holds through single still frames.
/// </summary>
public class PlayerMove : CharaMove
{
    public const float MOVE_ANIMATION_TIME_MAX = 0.05f;
    public const float MOVE_ANIMATION_SPEED = 150f;
    public const string SPEED_PARAMETER = "Speed";

    [NonSerialized] internal Vector3 _beforeFrameMovePos;
    [NonSerialized] internal float _moveAnimationTime;

    /// <summary>The walk-animation speed given to the animator last.</summary>
    public float AnimationSpeedValue { get; private set; }

    protected override void Init() => _beforeFrameMovePos = transform.localPosition;

    protected override void SetMoveAnimationSpeed(float speed)
    {
        if (speed > 0f)
        {
            SetSpeedParameter(speed);
            return;
        }
        var now = transform.localPosition;
        float a = MathF.Abs(now.X - _beforeFrameMovePos.X) + MathF.Abs(now.Z - _beforeFrameMovePos.Z);
        _beforeFrameMovePos = now;
        if (a > 0f)
        {
            SetSpeedParameter(a * MOVE_ANIMATION_SPEED);
            _moveAnimationTime = MOVE_ANIMATION_TIME_MAX;
        }
        else if (_moveAnimationTime > 0f)
        {
            _moveAnimationTime -= Time.deltaTime;
        }
        else
        {
            SetSpeedParameter(0f);
        }
    }

    private void SetSpeedParameter(float value)
    {
        AnimationSpeedValue = value;
        if (_animator != null && _animator.runtimeAnimatorController != null) _animator.SetFloat(SPEED_PARAMETER, value);
    }

    protected override void OnStartMove(Vector3 target)
    {
    }

    protected override void OnMoving()
    {
    }

    protected override void OnPause()
    {
    }
}
