/*
 * Gives one map or camera area its own copy of a preset's camera values. Awake copies the angles,
 * zoom and field of view out of _mapCameraData, and the properties then read and write those
 * copies, so changing them leaves the preset as it was. A preset assigned after Awake is stored
 * but its values are not copied.
 */
using Lumbra.Engine;
using Quorvel.Lumbra.Datas.Camera;

namespace Quorvel.Lumbra.Map;

/// <summary>
/// Names the camera preset of the map (on the object tagged "Map") or of a camera area. The copies of the
/// preset's values and the before and init values are authoring bookkeeping.
/// </summary>
public class MapCameraSetting : MonoBehaviour
{
    public const string NO_DATA_WARNING = "InspectorにMapCameraDataが設定されていません";
    public const string MAP_TAG = "Map";

    [SerializeField] internal MapCameraManager? _mapCameraManager;
    [SerializeField] internal MapCameraData? _mapCameraData;
    /// <summary>
    /// Awake does not take this from the preset, so it keeps its serialized value; the property has
    /// no setter.
    /// </summary>
    [SerializeField] internal QuorvelCameraMoveType _moveType;
    [SerializeField] internal float _zoom;
    [SerializeField] internal float _beforeZoom;
    [SerializeField] internal float _initZoom;
    [SerializeField] internal float _angleX;
    [SerializeField] internal float _beforeAngleX;
    [SerializeField] internal float _initAngleX;
    [SerializeField] internal float _angleY;
    [SerializeField] internal float _beforeAngleY;
    [SerializeField] internal float _initAngleY;
    [SerializeField] internal float _fieldOfView;
    [SerializeField] internal float _beforeFieldOfView;
    [SerializeField] internal float _initFieldOfView;

    public MapCameraManager? MapCameraManager { get => _mapCameraManager; set => _mapCameraManager = value; }
    public MapCameraData? MapCameraData { get => _mapCameraData; set => _mapCameraData = value; }
    public QuorvelCameraMoveType MoveType => _moveType;
    public float Zoom { get => _zoom; set => _zoom = value; }
    public float AngleX { get => _angleX; set => _angleX = value; }
    public float AngleY { get => _angleY; set => _angleY = value; }
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = value; }

    protected override void Awake()
    {
        // Without a preset the serialized numbers stay in force.
        if (_mapCameraData == null)
        {
            Debug.LogWarning(NO_DATA_WARNING);
            return;
        }
        _angleX = _mapCameraData._angleX;
        // Angle Y and zoom also seed their before values, so each of these pairs starts out equal.
        _angleY = _beforeAngleY = _mapCameraData._angleY;
        _zoom = _beforeZoom = _mapCameraData._zoom;
        _fieldOfView = _mapCameraData._fieldOfView;
    }

    /// <summary>An authoring hook.</summary>
    public void SetMapCameraInfo()
    {
    }
}
