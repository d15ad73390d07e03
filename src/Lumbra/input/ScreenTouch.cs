using System.Numerics;
using Lumbra.Engine;

namespace Quorvel.Lumbra.Inputs;

/// <summary>The screen touch of play: the pointer as <see cref="OrnTouch"/> reports it.</summary>
public class ScreenTouch : AScreenTouch
{
    public override Ray TouchRay => OrnTouch.GetRay();

    public override OrnPhase GetPhase() => OrnTouch.GetPhase();

    public override Vector3 GetPosition() => OrnTouch.GetPosition();

    public override int GetTouchCount() => OrnTouch.GetTouchCount();
}

/// <summary>A screen touch fed by code (play tests): phase and position are set from outside.</summary>
public class TestScreenTouch : AScreenTouch
{
    [NonSerialized] internal OrnPhase _phase = OrnPhase.None;
    [NonSerialized] internal Vector3 _position;

    public OrnPhase Phase { set => _phase = value; }

    public Vector3 Position { set => _position = value; }

    public override Ray TouchRay => OrnTouch.ViewportRay(_position);

    public override OrnPhase GetPhase() => _phase;

    public override Vector3 GetPosition() => _position;

    public override int GetTouchCount() => 1;
}

/// <summary>Switches the engine's multi-touch off on its first frame: the device reports one touch at most.</summary>
public class InputInit : MonoBehaviour
{
    protected override void Start() => global::Lumbra.Engine.Input.multiTouchEnabled = false;
}
