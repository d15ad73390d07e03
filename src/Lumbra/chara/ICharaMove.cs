/*
 * Splits a character's control in two: ICharaInput takes requests from game logic, and ICharaMove
 * carries out the movement and reports its state. The Try methods return a bool that callers must
 * heed; the random walker, for one, restarts its timer only on true.
 */
using System.Numerics;

namespace Quorvel.Lumbra.Chara;

/// <summary>A character's locomotion on the navigation mesh.</summary>
public interface ICharaMove
{
    bool TryWalkTo(Vector3 destination, bool ignoreCanMove);

    bool TryAdditionalWalkTo(Vector3 delta);

    bool TryNotNavMeshWalkTo(Vector3 delta);

    void SetIsUpdateRoration(bool isUpdate);

    void Transport(Vector3 position);

    void Rotate(float angle, float time);

    void Pause();

    void Resume();

    bool IsAgent();

    void SetSpeed(float factor);

    void ResetSpeed();

    void SetAnimationSpeed(float speed);

    void ResetAnimationSpeed();

    bool CanAccepted();

    bool IsMoving();

    bool IsMoveFinish();

    bool IsRotating();
}

/// <summary>A character's controller: forwards requests to its mover while it accepts input.</summary>
public interface ICharaInput
{
    /// <summary>
    /// The NPC controllers pass local x and z here, so pos.Y holds a z coordinate.
    /// </summary>
    bool TryWalkTo(Vector2 pos, float speedC);

    bool TryWalkTo(Vector3 point, float speedC);

    bool TryAdditionalWalkTo(Vector3 delta);

    bool TryTransport(Vector2 pos);

    bool TryTransport(Vector3 point);

    bool TryRotate(Vector3 point, float time);

    /// <summary>
    /// The angle is a relative turn in degrees: NpcStand, facing 10 with a default of 350, passes
    /// -20.
    /// </summary>
    bool TryRotate(float angle, float time);

    void FoceRotate(Vector3 point, float time);

    void Pause();

    void Resume();

    void ResetRotation();
}
