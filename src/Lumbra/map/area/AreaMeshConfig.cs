using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Datas.Camera;
using Quorvel.Lumbra.SaveData;

namespace Quorvel.Lumbra.Map.Event;

/// <summary>The player's area search as a camera area feeds it.</summary>
public interface IAreaSearchSink
{
    void AddInterpolationData(AreaMeshConfig area, bool isInterpolation, MapCameraData? data, float seconds);

    void RemoveInterpolationData(AreaMeshConfig area);

    void ReplaceDefaultData();
}

/// <summary>
/// The volume of a camera area (a child of the <see cref="AreaConfig"/> object): the player's
/// area-search volume entering it hands the area's preset to the search, leaving takes it back.
/// </summary>
public class AreaMeshConfig : MonoBehaviour
{
    public const string PLAYER_TAG = "PlayerAreaSearch";

    internal MapCameraSetting? _mapCameraSetting;
    internal AreaConfig? _areaConfig;
    internal IAreaSearchSink? _areaSearch;
    [Inject(Optional = true)] internal ISaveManager? _saveManager;

    public AreaConfig? Area => _areaConfig;

    protected override void Start()
    {
        Bind();
    }

    private void Bind()
    {
        var parent = transform.parent;
        if (parent != null)
        {
            _mapCameraSetting ??= parent.GetComponent<MapCameraSetting>();
            _areaConfig ??= parent.GetComponent<AreaConfig>();
        }
        if (_areaSearch == null)
        {
            var search = GameObject.FindWithTag(PLAYER_TAG);
            _areaSearch = search != null ? search.GetComponent<IAreaSearchSink>() : null;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PLAYER_TAG)) OnAreaEnter(false);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(PLAYER_TAG)) OnAreaExit();
    }

    /// <summary>Hands this area's preset to the search; with isHitStay the map's preset is restored first and the area applies at once.</summary>
    public void OnAreaEnter(bool isHitStay)
    {
        Bind();
        if (_areaSearch == null) return;
        bool blend;
        if (isHitStay)
        {
            _areaSearch.ReplaceDefaultData();
            blend = false;
        }
        else blend = _areaConfig == null || _areaConfig.GeIsInterpolation();
        _areaSearch.AddInterpolationData(this, blend, GetMapCameraData(), _areaConfig != null ? _areaConfig.GeInterpolationSec() : 1f);
    }

    public void OnAreaExit()
    {
        Bind();
        _areaSearch?.RemoveInterpolationData(this);
    }

    public void ShowIgnoreObjs() => SetDismissed(true);

    public void DismissIgnoreObjs() => SetDismissed(false);

    private void SetDismissed(bool active)
    {
        if (_areaConfig == null) return;
        var list = _areaConfig.GetDismissObjs();
        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i];
            if (go != null) go.SetActive(active);
        }
    }

    /// <summary>The parent's camera preset.</summary>
    public MapCameraData? GetMapCameraData()
    {
        Bind();
        return _mapCameraSetting != null ? _mapCameraSetting.MapCameraData : null;
    }
}
