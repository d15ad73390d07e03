using System.Numerics;
using Lumbra.Engine;

namespace Quorvel.Lumbra.Chara;

/// <summary>
/// A character's controller: turns map positions into ground points and forwards requests to the
/// character's <see cref="ICharaMove"/> only while the character accepts input.
/// </summary>
public abstract class CharaInput : MonoBehaviour, ICharaInput
{
    public const float GROUND_RAY_HEIGHT = 50f;
    public const float GROUND_RAY_LENGTH = 100f;

    [NonSerialized] internal ICharaMove? _move;

    protected override void Start() => StartInput();

    /// <summary>The start step: finds the character's own mover.</summary>
    protected void StartInput() => _move = GetComponent<ICharaMove>();

    /// <summary>The ground point under a map position (x, z): the top of the "Tile" below, else height 0.</summary>
    public static Vector3 ToGroundPoint(Vector2 pos)
    {
        var origin = new Vector3(pos.X, GROUND_RAY_HEIGHT, pos.Y);
        if (Physics.Raycast(origin, -Vector3.UnitY, out var hit, GROUND_RAY_LENGTH, 1 << GameLayers.Tile))
            return hit.point;
        return new Vector3(pos.X, 0f, pos.Y);
    }

    private bool Accepts => _move != null && _move.CanAccepted();

    public bool TryWalkTo(Vector2 pos, float speedC) => Accepts && Walk(ToGroundPoint(pos), speedC);

    public bool TryWalkTo(Vector3 point, float speedC) => Accepts && Walk(point, speedC);

    private bool Walk(Vector3 point, float speedC)
    {
        _move!.SetSpeed(speedC);
        return _move.TryWalkTo(point, false);
    }

    public bool TryAdditionalWalkTo(Vector3 delta) => Accepts && _move!.TryAdditionalWalkTo(delta);

    public bool TryTransport(Vector2 pos) => TryTransport(ToGroundPoint(pos));

    public bool TryTransport(Vector3 point)
    {
        if (!Accepts) return false;
        _move!.Transport(point);
        return true;
    }

    public bool TryRotate(Vector3 point, float time) => Accepts && TryRotate(SignedAngleTo(point), time);

    public bool TryRotate(float angle, float time)
    {
        if (!Accepts) return false;
        _move!.Rotate(angle, time);
        return true;
    }

    /// <summary>Turns toward the point whatever the game status.</summary>
    public void FoceRotate(Vector3 point, float time)
    {
        if (_move == null) StartInput();
        _move?.Rotate(SignedAngleTo(point), time);
    }

    public void Pause() => _move?.Pause();

    public void Resume() => _move?.Resume();

    public void ResetRotation() => OnResetRotateion();

    protected abstract void OnResetRotateion();

    /// <summary>The angle from the character's forward to the point, negative when the point lies to its left.</summary>
    internal float SignedAngleTo(Vector3 point)
    {
        Vector3 forward = transform.forward;
        Vector3 to = point - transform.position;
        float angle = Vec3.Angle(forward, to);
        return Vector3.Cross(forward, to).Y < 0f ? -angle : angle;
    }
}
