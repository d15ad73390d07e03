/*
 * Fills the HUD's texts and hint icon from the save data and locks its buttons on request. Start
 * runs the four Show methods once; each reads the current values anew, so code that changes the
 * map, chapter, hint or coins can call the matching one to refresh the display. Without a save
 * manager they return and leave the display as it was. SetAllUIButtonsInteractable is the combined
 * switch: it dims or restores _UIButtons, then sets the interactable state of both button lists
 * and moves the new badges along.
 */
using System.Globalization;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Datas.Variable;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.Scenario.Event;
using Color = Lumbra.Engine.Color;

namespace Quorvel.Lumbra.UI.Hud;

/// <summary>
/// The heads-up display's controller on "CanvasUIManager": map name, chapter, hint icon and coin sum,
/// and the lock and dimming of its buttons while an event runs.
/// </summary>
public sealed class CanvasUIManager : MonoBehaviour, IEventHud, IHudProgressDisplay
{
    public const string OBJECT_NAME = "CanvasUIManager";
    public const string PROTOTYPE_MAP_NAME = "プロトタイプ";
    public const float LOCKED_ALPHA = 0.4f;
    public const int FIRST_MAIN_MAP_ID = 100;

    [Inject(Optional = true)] internal ISaveManager? _saveManager;
    [Inject(Optional = true)] internal ConstantManager? _constant;
    [Inject(Optional = true)] internal VariableManager? _variable;
    internal NewBadgeManager? _newBadgeManager;
    /// <summary>
    /// Locked together with the new badges but not tinted through this list, so a button that
    /// should also dim must be in _UIButtons.
    /// </summary>
    internal List<GameObject> _UIMainButtons = new();
    internal List<GameObject> _UIButtons = new();
    internal TextElement? _mapNameText;
    internal TextElement? _chapterNoText;
    internal TextElement? _coinSumText;
    internal GameObject? _hintIconOn;
    internal GameObject? _hintIconOff;

    protected override void Awake() => _newBadgeManager = GetComponent<NewBadgeManager>();

    // Injection has filled the services by the first frame.
    protected override void Start()
    {
        ShowMapName();
        ShowCurrentChapterNo();
        ShowHintIcon();
        ShowCoinSum();
    }

    public void ShowMapName()
    {
        if (_mapNameText == null || _saveManager == null) return;
        int mapId = _saveManager.CacheData.CurrentMapId;
        // Map 99 shows the prototype name while map 100 is looked up; a map that isn't found or a
        // missing constant manager gives an empty text.
        _mapNameText.text = mapId >= FIRST_MAIN_MAP_ID ? _constant?.GetMapByID(mapId)?._mapName ?? string.Empty : PROTOTYPE_MAP_NAME;
    }

    public void ShowCurrentChapterNo()
    {
        if (_chapterNoText == null || _saveManager == null || _variable == null) return;
        int id = _variable.GetIntegerIDByName(VariableManager.CurrentChapterName);
        // A negative id leaves the text as it was.
        if (id < 0) return;
        // The value declared for the variable goes along as the second argument below, or 0 when
        // there is no declaration.
        int initial = _variable.GetIntegerById(id) is { } declared ? declared.Value : 0;
        _chapterNoText.text = _saveManager.MainData.GetIntegerByID(id, initial).ToString(CultureInfo.InvariantCulture);
    }

    public void ShowHintIcon()
    {
        if (_saveManager == null) return;
        var main = _saveManager.MainData;
        // With _todo at -1 the off icon shows even if _todoIsNew is still set; otherwise the flag
        // alone decides.
        bool marked = main._todo != -1 && main._todoIsNew;
        if (_hintIconOn != null) _hintIconOn.SetActive(marked);
        if (_hintIconOff != null) _hintIconOff.SetActive(!marked);
    }

    public void ShowCoinSum()
    {
        if (_coinSumText == null || _saveManager == null) return;
        _coinSumText.text = _saveManager.MainData._coinSum.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>False locks and dims the display for an event; true gives it back.</summary>
    public void SetAllUIButtonsInteractable(bool flag)
    {
        SetUIButtonsColor(new Color(1f, 1f, 1f, flag ? 1f : LOCKED_ALPHA));
        SetUIButtonsInteractable(flag);
        SetUISubButtonsInteractable(flag);
    }

    /// <summary>
    /// Overwrites each image's colour instead of multiplying it, so a tint set elsewhere is lost:
    /// locking gives white at 0.4 alpha and unlocking gives white at 1.
    /// </summary>
    public void SetUIButtonsColor(Color color)
    {
        foreach (var go in _UIButtons)
        {
            if (go == null) continue;
            // The plate and the pictures on it (icon, badge) dim together: the pictures carry
            // their own colours, so white at full alpha shows them as drawn.
            foreach (var image in go.GetComponentsInChildren<Image>(true)) image.color = color;
        }
    }

    public void SetUIButtonsInteractable(bool flag)
    {
        SetInteractable(_UIMainButtons, flag);
        // The main buttons are already switched by now, so a HUD without a badge manager still
        // locks.
        if (_newBadgeManager == null) return;
        if (flag) _newBadgeManager.NewBadgeUpAll();
        else _newBadgeManager.NewBadgeDownAll();
    }

    public void SetUISubButtonsInteractable(bool flag) => SetInteractable(_UIButtons, flag);

    private static void SetInteractable(List<GameObject> buttons, bool flag)
    {
        foreach (var go in buttons)
        {
            // Skips an empty entry rather than stopping, so the buttons after it still get the
            // flag.
            if (go == null) continue;
            var button = go.GetComponent<Button>();
            if (button != null) button.interactable = flag;
        }
    }
}
