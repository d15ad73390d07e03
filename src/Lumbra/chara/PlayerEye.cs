using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Map.Event;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Sound;
using R3;

namespace Quorvel.Lumbra.Chara;

/// <summary>One candidate of the eye's search: the tap target and its score.</summary>
public readonly struct SearchPopupObject
{
    public SearchPopupObject(GameObject popupObj, float distance)
    {
        PopupObj = popupObj;
        Distance = distance;
    }

    public GameObject PopupObj { get; }

    public float Distance { get; }
}

/// <summary>
/// The player's eye (child "Eye"): every 100 ms it picks the tap target in its volume that the
/// player looks at (items and coins first, then the lowest distance plus 0.025 × angle, not hidden
/// behind a building) and shows its popup; a tap fires that target.
/// </summary>
public class PlayerEye : MonoBehaviour
{
    public const string EVENT_TRIGGER_TAG = "EventPopupTrigger";
    public const float PLAYER_HEIGHT = 1.5f;
    public const int SE_TALK = 9;

    /// <summary>Reach of the eye when the template gives it no volume of its own.</summary>
    public const float DEFAULT_EYE_RADIUS = 2.4f;

    public static readonly TimeSpan SearchInterval = TimeSpan.FromMilliseconds(100);

    [SerializeField] internal float ANGLE_DISTANCE_KEI = 0.025f;
    [SerializeField] internal int _buildLayerMask = 512;
    internal Transform? _playerTransform;
    internal readonly List<GameObject> _stayObjs = new();
    internal readonly List<GameObject> _inactiveObjs = new();
    internal GameObject? _currentPopupEventObj;
    [Inject(Optional = true)] internal ISaveManager? _saveManager;
    [Inject(Optional = true)] internal ISoundManager? _soundManager;

    private readonly List<SearchPopupObject> _itemCandidates = new();
    private readonly List<SearchPopupObject> _otherCandidates = new();
    private static readonly ScoreOrder s_order = new();

    /// <summary>The tap target whose popup is shown, or null.</summary>
    public GameObject? CurrentPopupEventObj => _currentPopupEventObj != null ? _currentPopupEventObj : null;

    protected override void Awake()
    {
        if (GetComponent<Collider>() != null) return;
        var sphere = gameObject.AddComponent<SphereCollider>();
        sphere.radius = DEFAULT_EYE_RADIUS;
        sphere.isTrigger = true;
    }

    protected override void Start()
    {
        _playerTransform = transform.parent;
        Observable.Interval(SearchInterval, EngineProviders.GameTime)
            .Subscribe(this, static (_, self) => self.Search())
            .AddTo(this);
    }

    /// <summary>Fires the shown popup, as a tap would; false when none is shown.</summary>
    public virtual bool OnFire()
    {
        var current = CurrentPopupEventObj;
        if (current == null) return false;
        _soundManager?.PlaySE(SE_TALK);
        current.GetComponent<EventPopupTrigger>()?.OnFire();
        _currentPopupEventObj = null;
        return true;
    }

    /// <summary>Moves targets between the lists after the layer manager re-linked them to events.</summary>
    public void UpdateEventTrigger()
    {
        for (int i = _stayObjs.Count - 1; i >= 0; i--)
        {
            var obj = _stayObjs[i];
            if (obj == null || IsTriggerActive(obj)) continue;
            _stayObjs.RemoveAt(i);
            _inactiveObjs.Add(obj);
        }
        for (int i = _inactiveObjs.Count - 1; i >= 0; i--)
        {
            var obj = _inactiveObjs[i];
            if (obj == null || !IsTriggerActive(obj)) continue;
            _inactiveObjs.RemoveAt(i);
            _stayObjs.Add(obj);
        }
    }

    public void RemoveTriggerObj(GameObject obj) => _stayObjs.Remove(obj);

    private static bool IsTriggerActive(GameObject obj)
    {
        var trigger = obj.GetComponent<EventPopupTrigger>();
        return trigger != null && trigger.IsActive();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(EVENT_TRIGGER_TAG)) return;
        var obj = other.gameObject;
        if (_stayObjs.Contains(obj) || _inactiveObjs.Contains(obj)) return;
        if (IsTriggerActive(obj)) _stayObjs.Add(obj);
        else _inactiveObjs.Add(obj);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(EVENT_TRIGGER_TAG)) return;
        _stayObjs.Remove(other.gameObject);
        _inactiveObjs.Remove(other.gameObject);
    }

    /// <summary>One search tick (every 100 ms of game time while playing).</summary>
    internal void Search()
    {
        _saveManager ??= CharaServices.FindSaveManager();
        if (_saveManager == null || _saveManager.CacheData.GameStatus != GameCacheEntity.MainGameStatus.Playing) return;
        if (_playerTransform == null) return;

        _itemCandidates.Clear();
        _otherCandidates.Clear();
        Vector3 playerPos = _playerTransform.position;
        Vector3 forward = _playerTransform.forward;
        for (int i = 0; i < _stayObjs.Count; i++)
        {
            var obj = _stayObjs[i];
            if (obj == null || !obj.activeInHierarchy) continue;
            Vector3 p = PointOf(obj);
            float angle = Vec3.Angle(forward, p - playerPos);
            float dx = p.X - playerPos.X, dz = p.Z - playerPos.Z;
            float score = MathF.Sqrt(dx * dx + dz * dz) + angle * ANGLE_DISTANCE_KEI;
            var trigger = obj.GetComponent<EventPopupTrigger>();
            bool first = trigger != null && trigger.EventPopupType is EventPopupTrigger.PopupType.Item or EventPopupTrigger.PopupType.Coin;
            (first ? _itemCandidates : _otherCandidates).Add(new SearchPopupObject(obj, score));
        }

        Vector3 eye = playerPos + new Vector3(0f, PLAYER_HEIGHT, 0f);
        if (SearchList(_itemCandidates, eye) || SearchList(_otherCandidates, eye)) return;

        var shown = CurrentPopupEventObj;
        if (shown != null) shown.GetComponent<EventPopupTrigger>()?.Dismiss();
        _currentPopupEventObj = null;
    }

    /// <summary>The point the target belongs to (the NPC or the map point).</summary>
    private static Vector3 PointOf(GameObject obj)
    {
        var parent = obj.transform.parent;
        return parent != null ? parent.position : obj.transform.position;
    }

    // Stable insertion sort: List.Sort with a comparer allocates a delegate each call, and this runs
    // ten times a second over a handful of candidates.
    private static void SortByScore(List<SearchPopupObject> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && s_order.Compare(list[j], x) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    private bool SearchList(List<SearchPopupObject> list, Vector3 eye)
    {
        if (list.Count == 0) return false;
        SortByScore(list);
        for (int i = 0; i < list.Count; i++)
        {
            var candidate = list[i];
            var obj = candidate.PopupObj;
            var trigger = obj.GetComponent<EventPopupTrigger>();
            Vector3 dir = PointOf(obj) - eye;
            if (Physics.Raycast(eye, dir, out var hit, candidate.Distance, _buildLayerMask, QueryTriggerInteraction.Collide))
            {
                var ignore = trigger != null ? trigger.IgnoreCollisionModel : null;
                if (ignore == null || hit.collider.gameObject != ignore) continue;
            }

            var shown = CurrentPopupEventObj;
            if (shown != obj)
            {
                if (shown != null) shown.GetComponent<EventPopupTrigger>()?.Dismiss();
                trigger?.Show();
                _currentPopupEventObj = obj;
            }
            return true;
        }
        return false;
    }

    private sealed class ScoreOrder : IComparer<SearchPopupObject>
    {
        public int Compare(SearchPopupObject a, SearchPopupObject b) => a.Distance.CompareTo(b.Distance);
    }
}
