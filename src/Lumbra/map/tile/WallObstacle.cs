/*
 * Hides a wall's renderer on Enter and shows it again once the calls stop. Each Enter raises a
 * flag that a 100 ms game-time timer clears; a tick that finds it clear ends the timer and calls
 * Exit. GetGroupMapChip separately lists the related chips and changes nothing.
 */
using Lumbra.Engine;
using R3;

namespace Quorvel.Lumbra.Map.Tile;

/// <summary>A wall that hides while the camera's obstacle test keeps hitting it (at least once per 100 ms).</summary>
public class WallObstacle : MonoBehaviour, ITileObstacle
{
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(100);

    [SerializeField] internal Renderer? _renderer;
    internal bool _isProcessContinue;
    private IDisposable? _disposable;

    protected override void Awake()
    {
        if (_renderer == null) _renderer = GetComponent<Renderer>();
    }

    public void Enter()
    {
        // Set before the early return, so calls on a hidden wall still prolong the hiding. A
        // single Enter lasts until the second tick, about 200 ms.
        _isProcessContinue = true;
        if (_renderer == null || !_renderer.enabled) return;
        _renderer.enabled = false;
        _disposable?.Dispose();
        _disposable = Observable.Interval(Tick, EngineProviders.GameTime).Subscribe(_ => OnTick()).AddTo(this);
    }

    private void OnTick()
    {
        if (!_isProcessContinue)
        {
            _disposable?.Dispose();
            _disposable = null;
            Exit();
            return;
        }
        _isProcessContinue = false;
    }

    public void Exit()
    {
        if (_renderer != null) _renderer.enabled = true;
    }

    public List<GameObject> GetGroupMapChip()
    {
        var list = new List<GameObject>();
        var parent = transform.parent;
        var g = parent is null ? null : parent.GetComponent<MapChipGroup>();
        if (g == null) return list;
        var used = g;
        // A group that names a parent defers to it: the parent is listed first and its children
        // are used instead of this group's own.
        if (g.GroupParent != null)
        {
            list.Add(g.GroupParent);
            var pg = g.GroupParent.GetComponent<MapChipGroup>();
            if (pg == null) return list;
            used = pg;
        }
        // Skips this wall's own parent object, leaving just the others.
        foreach (var child in used.GroupChilds)
            if (child != null && child != parent!.gameObject) list.Add(child);
        return list;
    }
}
