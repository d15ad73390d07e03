using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;

namespace Quorvel.Lumbra.UI;

/// <summary>
/// A screen's answer to the back key: registers its action with the back-key manager under its
/// canvas's sorting order (or an explicit one) while enabled, so the topmost screen answers.
/// </summary>
public class BackKey : MonoBehaviour
{
    public const string BACK_KEY_MANAGER_NAME = "BackKeyManager(Clone)";

    [SerializeField] internal UIEvent _backKeyAction = new();
    [SerializeField] internal int _userSortOrder;
    [SerializeField] internal bool _isMainScene;
    private bool _isRegistered;
    private int _sortOrder = 1;
    [Inject(Optional = true)] internal BackKeyManager? _backKeyManager;

    public UIEvent BackKeyAction => _backKeyAction;
    public bool IsRegistered => _isRegistered;
    public int SortOrder => _sortOrder;

    protected override void OnEnable()
    {
        if (_userSortOrder != 0) _sortOrder = _userSortOrder;
        else
        {
            var canvas = GetComponent<Canvas>();
            _sortOrder = canvas != null ? canvas.sortingOrder : 0;
        }
        if (_backKeyAction.listenerCount == 0) _backKeyAction.AddListener(DefaultAction);

        if (_backKeyManager == null)
        {
            var go = GameObject.Find(BACK_KEY_MANAGER_NAME);
            _backKeyManager = go != null ? go.GetComponent<BackKeyManager>() : null;
        }
        if (_backKeyManager == null)
        {
            Debug.Log("[BackKey] BackKeyManagerがみつからず、イベントを登録できませんでした。");
            _isRegistered = false;
            return;
        }
        _isRegistered = _backKeyManager.RegisterEvent(_sortOrder, _backKeyAction, _isMainScene);
    }

    protected override void OnDisable() => RemoveEvent();

    protected override void OnDestroy() => RemoveEvent();

    /// <summary>Takes this screen's action out of the manager.</summary>
    public void RemoveEvent()
    {
        if (!_isRegistered) return;
        if (_backKeyManager != null) _backKeyManager.RemoveEvent(_sortOrder);
        _isRegistered = false;
    }

    public void DefaultAction() => Debug.Log("バックキーの動作が設定されていません");
}
