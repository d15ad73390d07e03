using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Sound;

namespace Quorvel.Lumbra.Menu.Hint;

/// <summary>A hint tab's button: shows its page, hides the other, and turns itself into the selected tab.</summary>
public class HintTabChange : MonoBehaviour
{
    [SerializeField] internal GameObject? _selfTab;
    [SerializeField] internal GameObject? _anotherTab;
    [SerializeField] internal GameObject? _anotherTabShadow;
    [Inject(Optional = true)] internal ISoundManager? _soundManager;

    public void OnCick()
    {
        _soundManager?.PlaySE((int)SoundManager.SE.TAP);
        _anotherTab?.SetActive(false);
        _anotherTabShadow?.SetActive(true);
        _selfTab?.SetActive(true);
        transform.parent?.gameObject.SetActive(false);
    }
}

/// <summary>Keeps the hint window and its close button shown or hidden as asked (the map window hides them).</summary>
public class HintWindowSwitch : MonoBehaviour
{
    [SerializeField] internal GameObject? _hintWindow;
    [SerializeField] internal GameObject? _closeButton;
    private global::Lumbra.Engine.UI.Button? _closeBtn;
    internal bool _isShowHintWindow;
    internal bool _isShowCloseButton;

    protected override void Awake()
    {
        _closeBtn = _closeButton != null ? _closeButton.GetComponent<global::Lumbra.Engine.UI.Button>() : null;
        if (_closeBtn != null) _closeBtn.interactable = false;
    }

    protected override void Start()
    {
        _isShowCloseButton = _closeButton != null && _closeButton.activeSelf;
        _isShowHintWindow = _hintWindow != null && _hintWindow.activeSelf;
        if (_closeBtn != null) _closeBtn.interactable = true;
    }

    protected override void Update()
    {
        if (_hintWindow != null && _hintWindow.activeSelf != _isShowHintWindow) _hintWindow.SetActive(_isShowHintWindow);
        if (_closeButton != null && _closeButton.activeSelf != _isShowCloseButton) _closeButton.SetActive(_isShowCloseButton);
    }

    public void HintWindowSetActive(bool value) => _isShowHintWindow = value;
}

/// <summary>Puts the hint screen's objects in their drawing order (the array's order).</summary>
public class SetHintUiOrder : MonoBehaviour
{
    [SerializeField] internal GameObject?[] _UiObjects = Array.Empty<GameObject?>();

    protected override void Start()
    {
        for (int i = 0; i < _UiObjects.Length; i++) _UiObjects[i]?.transform.SetSiblingIndex(i);
    }
}
