using System.Numerics;
using Lumbra.Engine;

namespace Quorvel.Lumbra.Inputs;

/// <summary>The run's screen touch: one <see cref="TouchState"/> per frame for the map and photo mode.</summary>
public interface IScreenTouch
{
    TouchState State { get; }

    /// <summary>Screen position (pixels, y up, z = 0) where the current touch began.</summary>
    Vector3 InitPoint { get; }

    /// <summary>Screen position of the touch in the latest frame that had exactly one touch.</summary>
    Vector3 TouchPoint { get; }

    /// <summary>The world ray through the touch position.</summary>
    Ray TouchRay { get; }
}

/// <summary>
/// Photo mode's option panel as the screen touch asks it: a touch that starts where this answers
/// false never enters the touch machine. Found on the scene object "OptionsButton".
/// </summary>
public interface IPhotoTouchJudge
{
    bool IsTouchJudgeable(Vector3 screenPosition);
}
