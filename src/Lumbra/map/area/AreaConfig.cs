using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.SaveData;

namespace Quorvel.Lumbra.Map.Event;

/// <summary>
/// A camera area (tag "MapArea"): its number, whether the camera blends into its preset and how long,
/// and the scene objects hidden while the camera uses it. The preset is the <see cref="MapCameraSetting"/>
/// on the same object; the volume is the child carrying <see cref="AreaMeshConfig"/>.
/// </summary>
public class AreaConfig : MonoBehaviour
{
    public const int NUMBER_ORIGIN = 1;
    public const int NUMBER_MAX = 999;
    public const string TAG = "MapArea";

    [SerializeField] internal int _no = -1;
    [SerializeField] internal bool _isInterpolation = true;
    [SerializeField] internal float _interpolationSec = 1f;
    [SerializeField] internal List<GameObject?> _dismissObjs = new();
    [Inject(Optional = true)] internal ISaveManager? _saveManager;

    // Dismiss objects named by path, for objects made after the area (the map's geometry): found on the
    // first frame. _source is where the area was written, for the error of a path that finds nothing.
    [SerializeField] internal List<string> _dismissPaths = new();
    [SerializeField] internal string _source = string.Empty;
    [SerializeField] internal string _sourceField = string.Empty;
    private bool _pathsResolved;

    public int GetNo() => _no;

    public bool GeIsInterpolation() => _isInterpolation;

    public void SetIsInterpolation(bool value) => _isInterpolation = value;

    public float GeInterpolationSec() => _interpolationSec;

    public void SetInterpolationSec(float value) => _interpolationSec = value;

    public List<GameObject?> GetDismissObjs()
    {
        ResolvePaths();
        return _dismissObjs;
    }

    protected override void Start() => _dismissObjs.RemoveAll(static o => o == null);

    protected override void Update()
    {
        if (!_pathsResolved) ResolvePaths();
    }

    private void ResolvePaths()
    {
        if (_pathsResolved) return;
        _pathsResolved = true;
        for (int i = 0; i < _dismissPaths.Count; i++)
        {
            var go = GameObject.FindIncludingInactive(_dismissPaths[i]);
            if (go != null) _dismissObjs.Add(go);
            else Debug.LogError($"{_source}: field '{_sourceField}._dismiss[{i}]': no scene object \"{_dismissPaths[i]}\"");
        }
    }

    /// <summary>The smallest number from 1 not used by another area; the object is renamed after its grandparent.</summary>
    public void AutoNumbering()
    {
        var used = new HashSet<int>();
        foreach (var go in GameObject.FindGameObjectsWithTag(TAG))
        {
            if (go == gameObject) continue;
            var other = go.GetComponent<AreaConfig>();
            if (other != null) used.Add(other._no);
        }
        int n = NUMBER_ORIGIN;
        while (used.Contains(n) && n < NUMBER_MAX) n++;
        _no = n;
        var grand = transform.parent != null ? transform.parent.parent : null;
        name = (grand != null ? grand.name : string.Empty) + "_area_" + n;
    }

    public void AddPoint() => AutoNumbering();
}
