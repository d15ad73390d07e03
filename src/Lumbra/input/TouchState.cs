namespace Quorvel.Lumbra.Inputs;

/// <summary>
/// The touch as the map's input reads it, one value per frame. The Began, Ended and MoveBegan kinds
/// last exactly one frame; Touching, LongTouching and Moving last while the finger stays down.
/// </summary>
public enum TouchState
{
    None = 0,
    TouchBegan = 1,
    Touching = 2,
    TouchEnded = 3,
    LongTouchBegan = 4,
    LongTouching = 5,
    LongTouchEnded = 6,
    MoveBegan = 7,
    Moving = 8,
    MoveEnded = 9,
}

/// <summary>The phase of the single pointer (first finger, or the left mouse button).</summary>
public enum OrnPhase
{
    None = -1,
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}
