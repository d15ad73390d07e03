/*
 * Builds an editing list for the current save data by copying a template row for each flag or
 * integer under one parent node. Each row's listener writes directly to the data in memory, so
 * there is no apply step. ExpandFlag and ExpandNumber only add rows, so CloseItem should run
 * before another list is opened. Other actions unlock the whole collection, clear event flags or
 * reset the variables, and do not redraw rows that are already open.
 */
using System.Globalization;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Datas.Variable;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.SaveData.Entity.Variable;
using Quorvel.Lumbra.UI.Hud;

namespace Quorvel.Lumbra.Debugs;

/// <summary>
/// Edits the live game state of the slot: every flag as a toggle, every integer variable and the coin
/// sum as a number. Edits reach the stored slot with the next save.
/// </summary>
public class DebugVarManager : MonoBehaviour
{
    public const int COIN_ID = 999;
    public const string COIN_LABEL = "コイン";

    public GameObject? _background;
    public Transform? _parentNode;
    public RectTransform? _flagNode;
    public RectTransform? _intNode;

    [Inject(Optional = true)] internal VariableManager? _variableManager;
    [Inject(Optional = true)] internal ConstantManager? _constantManager;
    [Inject(Optional = true)] internal ISaveManager? _saveManager;

    private CurrentCoinText? _coinText;

    public void ExpandFlag()
    {
        if (_saveManager == null || _parentNode == null || _flagNode == null) return;
        foreach (var flag in _saveManager.MainData._flagList)
        {
            var row = Instantiate(_flagNode.gameObject, _parentNode, false);
            row.SetActive(true);
            var v = flag;
            // A flag without a definition, or a missing variable manager, still gets a usable row
            // labelled with its id.
            Label(row).text = _variableManager?.GetFlagById(v._id)?.Name ?? v._id.ToString(CultureInfo.InvariantCulture);
            var toggle = row.GetComponentInChildren<Toggle>(true)!;
            // The value is filled in before the listener is attached and without notifying, so
            // building the list never counts as an edit.
            toggle.SetIsOnWithoutNotify(v._value);
            toggle.onValueChanged.AddListener(on => v._value = on);
        }
        _background?.SetActive(true);
    }

    public void ExpandNumber()
    {
        if (_saveManager == null || _parentNode == null || _intNode == null) return;
        var main = _saveManager.MainData;
        // Looked up once per expansion and kept for the coin row's listener. If the scene has no
        // coin display, the sum still changes and only the refresh is skipped.
        _coinText = GameObject.Find("Text_CoinCount")?.GetComponent<CurrentCoinText>();
        foreach (var integer in main._intList)
        {
            var v = integer;
            NumberRow(_variableManager?.GetIntegerById(v._id)?.Name ?? v._id.ToString(CultureInfo.InvariantCulture), v._value,
                value => v._value = value);
        }
        NumberRow(COIN_LABEL, main._coinSum, value =>
        {
            main._coinSum = value;
            _coinText?.UpdateCoinDisplay();
        });
        _background?.SetActive(true);
    }

    /// <summary>
    /// Callers must have checked _intNode and _parentNode, and the template needs a child named
    /// Label and an InputField. The setter runs on every change of the text, not just at the end:
    /// typing -5 stores 0 for the lone sign and then -5. A number too large for an int, such as
    /// 3000000000, also stores 0.
    /// </summary>
    private void NumberRow(string label, int value, Action<int> set)
    {
        var row = Instantiate(_intNode!.gameObject, _parentNode!, false);
        row.SetActive(true);
        Label(row).text = label;
        var input = row.GetComponentInChildren<InputField>(true)!;
        input.SetTextWithoutNotify(value.ToString(CultureInfo.InvariantCulture));
        // Text that is not a whole number (an emptied field) counts as 0.
        input.onValueChanged.AddListener(text =>
            set(int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : 0));
    }

    private static TextElement Label(GameObject row) => row.transform.Find("Label")!.GetComponent<TextElement>()!;

    public void UnlockAllZukan()
    {
        if (_saveManager == null || _constantManager == null) return;
        foreach (var collection in _constantManager.CollectionList)
            _saveManager.ItemData._items.Add(new CollectionSavedata(collection.Id) { IsNew = true });
        var chara = _saveManager.CharaData;
        foreach (var character in _constantManager.CharacterList)
        {
            // Every character adds one id, one level of 1 and one new mark in the same pass, which
            // keeps the three collections in step.
            chara._canShowIds.Add(character.Id);
            chara._levels.Add(1);
            chara._isNewList.Add(true);
        }
        // Badges are refreshed last so that they see the entries just added; the unlock stands
        // even when no badge manager is found.
        var badges = GameObject.Find("CanvasUIManager")?.GetComponent<NewBadgeManager>();
        if (badges != null)
        {
            badges.UpdateNewBadge(NewBadgeManager.Type.Collection);
            badges.UpdateNewBadge(NewBadgeManager.Type.Chara);
        }
    }

    public void EventReset() => _saveManager?.MainData._eventFlags.Clear();

    public void Initialize()
    {
        if (_saveManager != null && _variableManager != null) _saveManager.MainData.Initialize(_variableManager);
    }

    public void CloseItem()
    {
        // Counts down so that removing a child cannot shift the indexes still to be visited. The
        // two templates are spared because later expansions copy them; any other child of the
        // parent is destroyed, so keep unrelated objects out of it.
        if (_parentNode != null)
            for (int i = _parentNode.childCount - 1; i >= 0; i--)
                if (_parentNode.GetChild(i).gameObject != _flagNode?.gameObject && _parentNode.GetChild(i).gameObject != _intNode?.gameObject)
                    Destroy(_parentNode.GetChild(i).gameObject);
        _background?.SetActive(false);
    }

    public void Close() => SceneManager.UnloadSceneAsync(DebugScenes.VAR_MANAGER);
}
