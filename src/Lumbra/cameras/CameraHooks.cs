using Quorvel.Lumbra.Datas.Camera;

namespace Quorvel.Lumbra.Cameras;

/// <summary>The player's area search as the camera rig reads it at start: the preset of the area the
/// player stands in (on the object "player/AreaSearch").</summary>
public interface IAreaMapCameraSource
{
    MapCameraData? GetAreaMapCameraData();
}

/// <summary>The depth-of-field control on the main camera: refocus on the player.</summary>
public interface IDepthOfFieldFocus
{
    void UpdateDofLookAt();
}
