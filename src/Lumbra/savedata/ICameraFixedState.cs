namespace Quorvel.Lumbra.SaveData;

/// <summary>
/// The camera rig's axis locks as a save takes them. The rig on the main camera implements it, so the
/// save records need not know the rig.
/// </summary>
public interface ICameraFixedState
{
    bool IsFixedX { get; }
    bool IsFixedZ { get; }
    float FixedTargetPosX { get; }
    float FixedTargetPosZ { get; }
}
