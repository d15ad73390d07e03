/*
 * Finds three badge objects under the footer at start, then shows or hides each one from lists in
 * the save data and shifts it between a resting and a pushed position. Start has to run first,
 * since it fills the badge references and both positions; Show and Place skip a reference that is
 * still null. UpdateNewBadge settles visibility, while the Up and Down methods only move badges. A
 * refresh of the character badge also places it, by the state of its button.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.Scenario.Event;

namespace Quorvel.Lumbra.UI.Hud;

/// <summary>The NEW badges on the footer's character, puzzle and collection buttons.</summary>
public sealed class NewBadgeManager : MonoBehaviour, INewBadgeDisplay
{
    public enum Type
    {
        Chara = 0,
        Mystery = 1,
        Collection = 2,
        All = 3,
    }

    public const string FOOTER_PATH = "SafeArea/Footer";
    public const string CHARA_BADGE_PATH = "btn_main_character/img_chara_new";
    public const string MYSTERY_BADGE_PATH = "btn_main_mystery/img_mystery_new";
    public const string COLLECTION_BADGE_PATH = "btn_main_collection/img_collection_new";
    /// <summary>
    /// The pushed position adds X and subtracts Y, so a badge resting at (10, 20) is pushed to (13,
    /// 11).
    /// </summary>
    public const float NEW_BADGE_MOVE_X = 3.0f;
    public const float NEW_BADGE_MOVE_Y = 9.0f;

    [Inject(Optional = true)] internal ISaveManager? _saveManager;
    internal GameObject? _charaBadge;
    internal GameObject? _mysteryBadge;
    internal GameObject? _collectionBadge;
    internal Vector3 _newBadgeDefaultPos;
    internal Vector3 _newBadgePushedPos;

    protected override void Start()
    {
        var footer = transform.parent?.Find(FOOTER_PATH);
        if (footer == null)
        {
            Debug.LogWarning("[NewBadgeManager] No footer at " + FOOTER_PATH);
            return;
        }
        _charaBadge = footer.Find(CHARA_BADGE_PATH)?.gameObject;
        _mysteryBadge = footer.Find(MYSTERY_BADGE_PATH)?.gameObject;
        _collectionBadge = footer.Find(COLLECTION_BADGE_PATH)?.gameObject;
        // Both positions are measured on the character badge and then used for all three, so the
        // badges are expected to share one local offset within their buttons.
        if (_charaBadge != null)
        {
            _newBadgeDefaultPos = _charaBadge.transform.localPosition;
            _newBadgePushedPos = _newBadgeDefaultPos + new Vector3(NEW_BADGE_MOVE_X, -NEW_BADGE_MOVE_Y, 0f);
        }
        UpdateNewBadge(Type.All);
    }

    /// <summary>
    /// The cast goes by number, so the values of both enums have to agree.
    /// </summary>
    public void UpdateNewBadge(NewBadgeType type) => UpdateNewBadge((Type)(int)type);

    public void UpdateNewBadge(Type type)
    {
        if (_saveManager == null) return;
        // All matches each of the three tests and refreshes everything, while a single type
        // matches only its own.
        if (type is Type.Chara or Type.All) UpdateCharaBadge();
        if (type is Type.Mystery or Type.All) Show(_mysteryBadge, AnyTrue(_saveManager.MainData._quizNewList));
        if (type is Type.Collection or Type.All) Show(_collectionBadge, AnyNewItem());
    }

    public void NewBadgeUpAll()
    {
        Place(_charaBadge, _newBadgeDefaultPos);
        Place(_mysteryBadge, _newBadgeDefaultPos);
        Place(_collectionBadge, _newBadgeDefaultPos);
    }

    public void NewBadgeDownAll()
    {
        Place(_charaBadge, _newBadgePushedPos);
        Place(_mysteryBadge, _newBadgePushedPos);
        Place(_collectionBadge, _newBadgePushedPos);
    }

    /// <summary>Pushes the named badge with its button ("chara", "mystery" or "collection").</summary>
    public void NewBadgeDown(string type) => MoveNamed(type, _newBadgePushedPos);

    public void NewBadgeUp(string type) => MoveNamed(type, _newBadgeDefaultPos);

    private void MoveNamed(string type, Vector3 position)
    {
        var badge = type switch
        {
            "chara" => _charaBadge,
            "mystery" => _mysteryBadge,
            "collection" => _collectionBadge,
            _ => null,
        };
        // An unknown name has given null and does nothing, and a badge whose button is not
        // interactable stays where it is.
        if (badge != null && IsParentInteractable(badge)) Place(badge, position);
    }

    private void UpdateCharaBadge()
    {
        if (_charaBadge == null) return;
        Show(_charaBadge, AnyTrue(_saveManager!.CharaData._isNewList));
        // A refresh can come while the button is disabled, so the position is chosen again here to
        // match it.
        Place(_charaBadge, IsParentInteractable(_charaBadge) ? _newBadgeDefaultPos : _newBadgePushedPos);
    }

    private bool AnyNewItem()
    {
        var items = _saveManager!.ItemData._items;
        for (int i = 0; i < items.Count; i++)
            if (items[i] != null && items[i].IsNew) return true;
        return false;
    }

    private static bool AnyTrue(List<bool> list)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i]) return true;
        return false;
    }

    /// <summary>
    /// A badge without a parent, or whose parent has no Button, counts as interactable.
    /// </summary>
    private static bool IsParentInteractable(GameObject badge)
    {
        var button = badge.transform.parent?.GetComponent<Button>();
        return button == null || button.interactable;
    }

    private static void Show(GameObject? badge, bool on)
    {
        if (badge != null) badge.SetActive(on);
    }

    private static void Place(GameObject? badge, Vector3 position)
    {
        if (badge != null) badge.transform.localPosition = position;
    }
}
