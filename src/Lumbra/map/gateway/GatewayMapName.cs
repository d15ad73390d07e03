/*
 * Shows and hides the label text that GatewayAnimation requests as the player nears a gateway.
 * Awake settles which animator and text to use and hides the panel, then Show fills in the text
 * before SetShow switches the animator, the mirror flag and the panel together.
 */
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Common;

namespace Quorvel.Lumbra.Map;

/// <summary>The heads-up label "NextMapName" that names the map a gateway leads to.</summary>
public class GatewayMapName : MonoBehaviour
{
    public const string SHOW_PARAMETER = "IsShow";
    public const string TEXT_KEY = "GATEWAY_MAP_NAME";

    [SerializeField] internal Animator? _mapAnimator;
    [SerializeField] internal TextElement? _mapText;

    /// <summary>What the player sees of the label; shown exactly while "IsShow" is set.</summary>
    [SerializeField] internal GameObject? _panel;
    [Inject(Optional = true)] internal LocalizeMessageManager? _localizeManager;
    internal Animator? _animator;

    // Mirrors "IsShow" for labels authored without an animator.
    private bool _isShow;

    protected override void Awake()
    {
        _animator = _mapAnimator != null ? _mapAnimator : GetComponent<Animator>();
        if (_mapText == null) _mapText = GetComponentInChildren<TextElement>(true);
        if (_panel != null) _panel.SetActive(false);
    }

    public void Show(string mapName)
    {
        if (_mapText != null)
        {
            // Without a localizer the format "{0}" leaves the bare map name.
            var format = _localizeManager != null ? _localizeManager.GetSystem(TEXT_KEY) : "{0}";
            _mapText.text = string.Format(format, mapName);
        }
        SetShow(true);
    }

    public void Hide() => SetShow(false);

    /// <summary>
    /// Uses the same animator test as SetShow, so the value is read from where it was written; an
    /// animator without a controller falls back to the flag.
    /// </summary>
    public bool IsDisplay() =>
        _animator != null && _animator.runtimeAnimatorController != null ? _animator.GetBool(SHOW_PARAMETER) : _isShow;

    /// <summary>
    /// Returns the formatted text on display, not the name passed to Show.
    /// </summary>
    public string GetMapName() => _mapText != null ? _mapText.text : string.Empty;

    private void SetShow(bool show)
    {
        _isShow = show;
        if (_animator != null && _animator.runtimeAnimatorController != null) _animator.SetBool(SHOW_PARAMETER, show);
        if (_panel != null && _panel.activeSelf != show) _panel.SetActive(show);
    }
}
