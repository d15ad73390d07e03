/*
 * Decides whether a capsule box advertises itself and sets the same bool on the box and popup
 * animators. UpdateGachaStatus works out the answer from the save and the constants, and keeps it
 * in _isShow. HideGachaAnimation and ShowGachaAnimation switch the popup object off and on around
 * that stored answer.
 */
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Scenario.Event;

namespace Quorvel.Lumbra.Map;

/// <summary>
/// A capsule box on the map (tag "GachaBox"): its marker shows while the capsule machine of its
/// kind still holds an item the player does not own, once the first capsule flag has been set.
/// </summary>
public class GachaBoxAnimation : MonoBehaviour, IGachaBoxAnimation
{
    public enum GachaType
    {
        Type1 = 1,
        Type2 = 2,
        Type3 = 3,
    }

    public const string ANIMATOR_PARAM_IS_GHACHA = "IsGacha";
    public const int FIRST_GACHA_FLAG = 170;

    [SerializeField] internal Animator? _boxAnimator;
    [SerializeField] internal Animator? _popupAnimator;
    [SerializeField] internal GachaType _gachaType = GachaType.Type1;
    [Inject(Optional = true)] internal IEventExecutor? _eventExecutor;
    internal bool _isShow;
    /// <summary>
    /// Once true it is not read from the save again; until then each update checks the flag.
    /// </summary>
    internal bool _isFirstGacha;
    internal bool _isComplete;

    public bool IsShow => _isShow;

    protected override void Start() => UpdateGachaStatus();

    public void UpdateGachaStatus()
    {
        var save = _eventExecutor?.SaveManager;
        if (!_isFirstGacha && save != null) _isFirstGacha = save.MainData.GetFlag(FIRST_GACHA_FLAG, false);
        bool show = false;
        var constants = _eventExecutor?.ConstantManager;
        if (_isFirstGacha && save != null && constants != null)
        {
            foreach (var row in constants.GachaList)
            {
                // One unowned row of this box's type settles it: if the player owns two of three
                // Type2 items, the third sets show and ends the loop.
                if (row != null && row._typeId == (int)_gachaType && !save.ItemData.IsExsist(row._collectionId))
                {
                    show = true;
                    break;
                }
            }
        }
        UpdateGachaAnimation(show);
        _isShow = show;
    }

    public void UpdateGachaAnimation(bool b)
    {
        _popupAnimator?.SetBool(ANIMATOR_PARAM_IS_GHACHA, b);
        _boxAnimator?.SetBool(ANIMATOR_PARAM_IS_GHACHA, b);
    }

    public void HideGachaAnimation()
    {
        // _isShow is left true on purpose of ShowGachaAnimation, which needs it to know that the
        // popup must be switched on again.
        if (!_isShow) return;
        UpdateGachaAnimation(false);
        if (_popupAnimator != null) _popupAnimator.gameObject.SetActive(false);
    }

    public void ShowGachaAnimation()
    {
        // The popup is activated before the refresh, so its animator is active when the bool is
        // written.
        if (_isShow && _popupAnimator != null) _popupAnimator.gameObject.SetActive(true);
        UpdateGachaStatus();
    }
}
