using Lumbra.Engine;

namespace Quorvel.Lumbra.Datas.Camera;

/// <summary>How a preset lets the camera move; kept with the preset, no behaviour reads it.</summary>
public enum QuorvelCameraMoveType
{
    Normal = 0,
    Stop = 1,
}

/// <summary>
/// A camera preset: zoom, pitch (<see cref="_angleX"/>), yaw (<see cref="_angleY"/>) and field of view.
/// The asset's name is its key.
/// </summary>
public class MapCameraData : ScriptableObject
{
    [SerializeField] internal QuorvelCameraMoveType _moveType;
    [SerializeField] internal float _zoom;
    [SerializeField] internal float _angleX;
    [SerializeField] internal float _angleY;
    [SerializeField] internal float _fieldOfView;

    public QuorvelCameraMoveType MoveType { get => _moveType; set => _moveType = value; }
    public float Zoom { get => _zoom; set => _zoom = value; }
    public float AngleX { get => _angleX; set => _angleX = value; }
    public float AngleY { get => _angleY; set => _angleY = value; }
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = value; }
}

/// <summary>The presets by name, for authoring; play does not call it.</summary>
public class MapCameraManager : ScriptableObject
{
    [SerializeField] internal List<MapCameraData> _mapCameraList = new();

    public IReadOnlyList<MapCameraData> MapCameraList => _mapCameraList;

    /// <summary>The first preset with that asset name, or null.</summary>
    public MapCameraData? GetCameraByName(string name)
    {
        foreach (var data in _mapCameraList)
            if (data != null && data.name == name) return data;
        return null;
    }

    public void Add(MapCameraData data) => _mapCameraList.Add(data);

    /// <summary>Drops every preset with that name; true also when none had it.</summary>
    public bool Destroy(string name)
    {
        _mapCameraList.RemoveAll(d => d != null && d.name == name);
        return true;
    }

    public void DestroyAll() => _mapCameraList.Clear();
}
