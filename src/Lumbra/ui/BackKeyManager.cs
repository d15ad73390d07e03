using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.UI;

/// <summary>
/// The back key, handled in one place: screens register an action under a sort order and a key release
/// runs only the highest one; an action of the heads-up display runs only in status Playing.
/// </summary>
public class BackKeyManager : MonoBehaviour
{
    public readonly struct ActionData
    {
        public readonly UIEvent _action;
        public readonly bool _isMainScene;

        public ActionData(UIEvent action, bool isMainScene)
        {
            _action = action;
            _isMainScene = isMainScene;
        }
    }

    private readonly SortedDictionary<int, ActionData> _actionDic = new();
    [Inject(Optional = true)] internal ISaveManager? _saveManager;

    public int Count => _actionDic.Count;

    protected override void Update()
    {
        if (Input.GetKeyUp(KeyCode.Escape)) OnPushBackKey();
    }

    /// <summary>Adds the action; a sort order already taken is refused.</summary>
    public bool RegisterEvent(int sortOrder, UIEvent action, bool isMain)
    {
        if (_actionDic.ContainsKey(sortOrder))
        {
            Debug.Log("[BackKeyManager] Sort Orderが同値のCanvasがあるため、アクションは登録されませんでした。");
            return false;
        }
        _actionDic.Add(sortOrder, new ActionData(action, isMain));
        return true;
    }

    public void RemoveEvent(int sortOrder) => _actionDic.Remove(sortOrder);

    /// <summary>Runs the topmost action only, and that one only if its status rule allows.</summary>
    public void OnPushBackKey()
    {
        if (_actionDic.Count == 0) return;
        try
        {
            ActionData top = default;
            foreach (var pair in _actionDic) top = pair.Value;
            if (top._isMainScene && (_saveManager == null || _saveManager.CacheData.GameStatus != GameCacheEntity.MainGameStatus.Playing))
                return;
            top._action?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogError("[BackKeyManager] Sort Orderが同値のCanvasがあるため、アクションが不正に実行された可能性があります。 " + e.Message);
        }
    }
}
