/*
 * Chooses which camera preset applies as the player enters and leaves areas. Areas are added to
 * and removed from a dictionary, and an interval started in Start runs Tick, which compares the
 * first entry with what was last applied and calls the camera rig only on a difference or a
 * requested reset. The fields for the applied preset, its blend flag and the current area carry
 * that memory from tick to tick. The rig is looked up again as long as it is missing, so it may
 * appear after Start.
 */
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Cameras;
using Quorvel.Lumbra.Datas.Camera;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.Map.Event;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Scenario.Event;
using R3;

namespace Quorvel.Lumbra.Chara;

/// <summary>
/// The player's area search (child "AreaSearch", tag "PlayerAreaSearch"): keeps the camera areas the
/// player stands in and, every 100 ms of game time while playing, applies the preset of the first of
/// them through the camera rig, blended or at once, or returns to the map's preset shortly after the
/// last area was left. The first change after the game left play applies at once.
/// </summary>
public class PlayerAreaSearch : MonoBehaviour, IAreaSearchSink, IPlayerAreaSearch, IAreaMapCameraSource
{
    public const string TAG = "PlayerAreaSearch";
    public const string NO_MAP_PRESET_WARNING = "マップにカメラアングルが設定されていなかったため、アングルのリセットに失敗しました";
    /// <summary>
    /// In milliseconds, unlike the two durations below, which are in seconds.
    /// </summary>
    public const float SEARCH_INTERVAL = 100.0f;
    public const float DEFAULT_INTERPOLATION_SEC = 1.0f;
    public const float AREA_OUT_TIME = 0.1f;

    /// <summary>What an area asks of the camera.</summary>
    public readonly record struct CameraAngle(MapCameraData? _interpolationCameraData, float _interpolationSec, bool _isInterpolation);

    // A dictionary enumerates in insertion order, an entry added after removals taking the freed slot.
    internal readonly Dictionary<AreaMeshConfig, CameraAngle> _hitAngleDatas = new(ReferenceEqualityComparer.Instance);
    internal MapCameraData? _defaultCameraData;
    /// <summary>
    /// The preset last handed to the rig; Tick compares against it so that a running blend is not
    /// restarted on each tick.
    /// </summary>
    internal MapCameraData? _applyCameraData;
    /// <summary>
    /// Blend flag of the area applied last. It is still needed once that area's entry is gone, to
    /// decide whether the way back to the map's preset blends.
    /// </summary>
    internal bool _isBeforeInterpolation;
    /// <summary>
    /// When true, the next change is made at once instead of blended.
    /// </summary>
    internal bool _isNextInterpolation;
    internal bool _isRequestResetAngle;
    internal float _areaOutTimer;
    internal AreaMeshConfig? _currentAreaMeshConfig;
    internal bool _loadCameraDone;
    internal CameraPosition? _cameraPosition;
    internal IDepthOfFieldFocus? _ppsChanger;
    [Inject(Optional = true)] internal ISaveManager? _saveManager;
    [Inject(Optional = true)] internal IEventExecutor? _exec;

    private Action? _refocus;

    public MapCameraData? AppliedCameraData => _applyCameraData;

    public AreaMeshConfig? CurrentAreaMeshConfig => _currentAreaMeshConfig;

    public int AreaCount => _hitAngleDatas.Count;

    protected override void Awake()
    {
        gameObject.tag = TAG;
        // One stored delegate, so that passing the callback from Tick does not allocate each time.
        _refocus = Refocus;
    }

    protected override void Start()
    {
        _loadCameraDone = false;
        FindRig();
        _exec ??= FindExecutor();
        // The request makes the first tick apply a preset even if nothing differs and the game is
        // not in play. It is left out when an executor reports a scenario number other than -1.
        if (_exec == null || _exec.RunningScenarioNo == -1) _isRequestResetAngle = true;
        // Both start equal, so with no area around, Tick sees nothing to return from.
        _defaultCameraData = _applyCameraData = MapPreset();
        // Runs on game time, and AddTo ends the subscription together with this component.
        Observable.Interval(TimeSpan.FromMilliseconds(SEARCH_INTERVAL), EngineProviders.GameTime)
            .Subscribe(this, static (_, self) => self.Tick())
            .AddTo(this);
    }

    private void FindRig()
    {
        var main = Camera.main;
        if (main == null) return;
        _cameraPosition ??= main.GetComponent<CameraPosition>();
        _ppsChanger ??= main.GetComponent<IDepthOfFieldFocus>();
    }

    private static MapCameraData? MapPreset()
    {
        var map = GameObject.FindWithTag(MapCameraSetting.MAP_TAG);
        var setting = map != null ? map.GetComponent<MapCameraSetting>() : null;
        return setting != null ? setting.MapCameraData : null;
    }

    private static IEventExecutor? FindExecutor()
    {
        var go = GameObject.Find("EventExecutor(Clone)");
        return go != null ? go.GetComponent<IEventExecutor>() : null;
    }

    /// <summary>
    /// Adding an area already present replaces its record but keeps its place in the order, so it
    /// does not lose its turn as the first.
    /// </summary>
    public void AddInterpolationData(AreaMeshConfig area, bool isInterpolation, MapCameraData? data, float seconds)
        => _hitAngleDatas[area] = new CameraAngle(data, seconds, isInterpolation);

    public void RemoveInterpolationData(AreaMeshConfig area)
    {
        _hitAngleDatas.Remove(area);
        // The wait before returning to the map's preset starts from zero when the last area goes.
        if (_hitAngleDatas.Count == 0) _areaOutTimer = 0f;
    }

    /// <summary>Applies the map's preset at once and records it as applied.</summary>
    public void ReplaceDefaultData()
    {
        // Looks the map up again only if no preset was found before.
        _defaultCameraData ??= MapPreset();
        if (_defaultCameraData == null)
        {
            Debug.LogWarning(NO_MAP_PRESET_WARNING);
            return;
        }
        FindRig();
        _cameraPosition?.InterpolationMapCamera(_defaultCameraData, 0f);
        _applyCameraData = _defaultCameraData;
        Refocus();
    }

    public void RequestResetCameraAngle() => _isRequestResetAngle = true;

    /// <summary>The first area's preset, or the map's when the player stands in none.</summary>
    public MapCameraData? GetAreaMapCameraData()
    {
        // Returns within the first pass; a null preset in that entry is returned as null, without
        // falling back to the map's.
        foreach (var entry in _hitAngleDatas) return entry.Value._interpolationCameraData;
        return _defaultCameraData ?? MapPreset();
    }

    public void ShowIgnoreObjs()
    {
        if (_currentAreaMeshConfig != null) _currentAreaMeshConfig.ShowIgnoreObjs();
    }

    public void DismissIgnoreObjs()
    {
        if (_currentAreaMeshConfig != null) _currentAreaMeshConfig.DismissIgnoreObjs();
    }

    /// <summary>One tick of the search.</summary>
    internal void Tick()
    {
        _saveManager ??= CharaServices.FindSaveManager();
        // With no save manager to ask, the game counts as being played.
        bool playing = _saveManager == null || _saveManager.CacheData.GameStatus == GameCacheEntity.MainGameStatus.Playing;
        // A pending reset gets through even outside play; otherwise the tick only notes that the
        // next change must not blend.
        if (!playing && !_isRequestResetAngle)
        {
            _isNextInterpolation = true;
            return;
        }
        FindRig();
        // Leaving here keeps the reset request and the no-blend flag for a later tick that finds
        // the rig.
        if (_cameraPosition == null) return;

        if (_isRequestResetAngle && _hitAngleDatas.Count == 0)
        {
            _isRequestResetAngle = false;
            ReplaceDefaultData();
        }
        else if (_hitAngleDatas.Count > 0)
        {
            AreaMeshConfig? area = null;
            CameraAngle record = default;
            // Takes only the first entry; areas entered later wait until it is removed.
            foreach (var entry in _hitAngleDatas)
            {
                area = entry.Key;
                record = entry.Value;
                break;
            }
            if (record._interpolationCameraData != _applyCameraData || record._isInterpolation != _isBeforeInterpolation || _isRequestResetAngle)
            {
                // The old area's objects are shown before the new one's are dismissed. On a reset
                // both can be the same area, and the reverse order would leave its objects
                // visible.
                if (_currentAreaMeshConfig != null) _currentAreaMeshConfig.ShowIgnoreObjs();
                _currentAreaMeshConfig = area;
                area!.DismissIgnoreObjs();
                // An area asking for a 2 s blend gets 2 normally, but 0 on the first tick after
                // the game was out of play.
                float time = record._isInterpolation && !_isNextInterpolation ? record._interpolationSec : 0f;
                _cameraPosition.InterpolationMapCamera(record._interpolationCameraData, time, _refocus);
                _isBeforeInterpolation = record._isInterpolation;
                _applyCameraData = record._interpolationCameraData;
                _isRequestResetAngle = false;
            }
        }
        else if (_applyCameraData != _defaultCameraData)
        {
            _areaOutTimer += Time.deltaTime;
            if (_areaOutTimer >= AREA_OUT_TIME)
            {
                if (_currentAreaMeshConfig != null) _currentAreaMeshConfig.ShowIgnoreObjs();
                // No area record is left to give a duration, so a blended return takes the default
                // of 1 s.
                float time = _isBeforeInterpolation && !_isNextInterpolation ? DEFAULT_INTERPOLATION_SEC : 0f;
                _cameraPosition.InterpolationMapCamera(_defaultCameraData, time, _refocus);
                // Makes the branch condition false, so the return is sent once per departure.
                _applyCameraData = _defaultCameraData;
            }
        }

        // Used up by a tick that gets this far, whether or not the camera changed.
        _isNextInterpolation = false;
        // Happens once per Start, and only after the first full tick has had its chance to apply a
        // preset, so the check of the saved camera comes after it.
        if (!_loadCameraDone)
        {
            _loadCameraDone = true;
            _cameraPosition.CheckSavedCameraData(true);
        }
    }

    private void Refocus()
    {
        FindRig();
        _ppsChanger?.UpdateDofLookAt();
    }
}
