/*
 * Gives the save and load menus their slot bars and the delete flow. A derived menu calls
 * StartMenu first, which finds the list and sets the slot count, then CreateSlot, which clones the
 * template and fills each bar through SetSlot. SetSlot reads the slot's stored marks into
 * temporary records, so it can be run again on a bar after a change. Deleting passes through a
 * two-step dialog: the button stores the number in _slotNo, and DeleteSlot uses it and refreshes
 * that bar.
 */
using System.Globalization;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.Storage;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.UI;

namespace Quorvel.Lumbra.Menu;

/// <summary>
/// Base of the save and load menus: builds one bar per slot from a template through the container and
/// fills it from the slot's marks in the preference store, without touching the live game state.
/// </summary>
public abstract class SaveLoadViewController : MonoBehaviour
{
    /// <summary>
    /// Numbered slots run from 1 to 20; the auto-save bar is created separately and is not in
    /// _slots.
    /// </summary>
    public const int SLOT_NUM = 20;
    public const string SAVE_MANAGER_NAME = "SaveManager(Clone)";
    public const string CONTENT_NAME = "Content";
    public const string CONF_TITLE = "COM_DIALOG_CONF_TITLE";
    public const string ERROR_TITLE = "COM_DIALOG_ERROR_TITLE";
    public const string EMPTY_THUMBNAIL = "img_savemap_000_D";
    private static readonly Color MISSING_THUMBNAIL_COLOR = new(0.1f, 0.12f, 0.25f, 1f);

    [Inject(Optional = true)] internal ISaveManager? _saveManager;
    [Inject(Optional = true)] internal ConstantManager? _constant;
    [Inject(Optional = true)] internal LocalizeMessageManager? _localizeManager;
    [Inject(Optional = true)] internal DiContainer? _container;
    [SerializeField] internal GameObject? _slotBarTemplate;
    [SerializeField] internal GameObject? _autoSaveSlotBarTemplate;
    [SerializeField] internal SpriteAtlas? _saveMapAtlas;
    internal Transform? _slotParent;
    internal int _slotNum;
    /// <summary>
    /// Entry i belongs to slot i + 1 and is null if its bar could not be made. The empty array
    /// keeps ReloadSlotData within bounds before CreateSlot.
    /// </summary>
    internal GameObject?[] _slots = Array.Empty<GameObject?>();
    /// <summary>
    /// The slot a pending delete refers to, since the dialog's callback takes no argument.
    /// </summary>
    internal int _slotNo;

    /// <summary>The common first-frame step of both menus.</summary>
    protected void StartMenu()
    {
        // With nothing injected, the manager is looked up by its object name in the scene; it may
        // still be null, and later uses check for that.
        if (_saveManager == null)
            _saveManager = GameObject.Find(SAVE_MANAGER_NAME)?.GetComponent<SaveManager>();
        if (_saveManager != null) _saveManager.CacheData.GameStatus = GameCacheEntity.MainGameStatus.Menu;
        // The menu's own list, never a "Content" of a scene under it.
        _slotParent = FindInOwnScene(CONTENT_NAME) ?? GameObject.Find(CONTENT_NAME)?.transform;
        // CreateSlot sizes its array from this, so without StartMenu it would build no bars.
        _slotNum = SLOT_NUM;
    }

    /// <summary>
    /// Searches root by root in the scene this menu belongs to and returns null when the name is
    /// not there.
    /// </summary>
    private Transform? FindInOwnScene(string name)
    {
        var scene = gameObject.scene;
        if (scene == null) return null;
        foreach (var root in scene.GetRootGameObjects())
        {
            var found = FindDeep(root.transform, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Depth first, the node itself before its children, so the first match in hierarchy order
    /// wins.
    /// </summary>
    private static Transform? FindDeep(Transform t, string name)
    {
        if (t.name == name) return t;
        for (int i = 0; i < t.childCount; i++)
        {
            var found = FindDeep(t.GetChild(i), name);
            if (found != null) return found;
        }
        return null;
    }

    public GameObject?[] CreateSlot()
    {
        _slots = new GameObject?[_slotNum];
        for (int i = 0; i < _slotNum; i++)
        {
            var bar = Instantiate(_slotBarTemplate);
            // A failed bar leaves a null entry and keeps the other indexes in step with their
            // slots.
            if (bar == null) continue;
            SetSlot(bar, i + 1);
            _slots[i] = bar;
        }
        // Two parents up from Content, past the Viewport, is the Scroll View that carries the
        // ScrollRect. A position of 1 is the top of the list.
        var scroll = _slotParent?.parent?.parent?.GetComponent<ScrollRect>();
        if (scroll != null) scroll.verticalNormalizedPosition = 1f;
        return _slots;
    }

    public GameObject? CreateAutoSaveSlot()
    {
        var bar = Instantiate(_autoSaveSlotBarTemplate);
        if (bar == null) return null;
        // New bars are added at the end of the list, so this one is moved to the front.
        bar.transform.SetAsFirstSibling();
        SetSlot(bar, SaveManager.SLOT_AUTO_SAVE);
        return bar;
    }

    private GameObject? Instantiate(GameObject? template)
    {
        if (template == null)
        {
            Debug.LogError($"[{GetType().Name}] the slot bar template is missing");
            return null;
        }
        // Cloning through a container lets the components in the bar receive their injected
        // fields; the scene's container serves when none was injected.
        var container = _container ?? SceneContainers.For(gameObject);
        return container.InstantiateTemplate(template, _slotParent);
    }

    /// <summary>
    /// A slot counts as used when its save version key exists; the other marks are not looked at.
    /// </summary>
    public static bool HasData(int slot) => PlayerPrefs.HasKey(SaveKey.ForSlot(SaveKey.SAVE_VERSION, slot));

    /// <summary>"img_savemap_" + map id + "_" + D, E or N by zone.</summary>
    public static string ThumbnailName(int mapId, GameCacheEntity.MapZoneType zone) =>
        "img_savemap_" + mapId.ToString(CultureInfo.InvariantCulture) + "_" + zone switch
        {
            GameCacheEntity.MapZoneType.Daytime => "D",
            GameCacheEntity.MapZoneType.Evening => "E",
            _ => "N",
        };

    /// <summary>The stored save time of a slot as year/month/day hour:minute:second.</summary>
    public static string SaveTimeText(long ticks)
    {
        // The DateTime constructor throws on ticks outside its range, so a bad stored value
        // becomes 0 and reads "1/01/01 00:00:00".
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) ticks = 0;
        var t = new DateTime(ticks);
        return string.Format(CultureInfo.InvariantCulture, "{0}/{1:00}/{2:00} {3:00}:{4:00}:{5:00}",
            t.Year, t.Month, t.Day, t.Hour, t.Minute, t.Second);
    }

    /// <summary>
    /// Works for numbered and auto-save bars alike: it walks the direct children and fills those it
    /// knows by name, so a child that a bar lacks is simply not handled.
    /// </summary>
    public void SetSlot(GameObject bar, int slot)
    {
        bool hasData = HasData(slot);
        // Throw-away records read from the slot: the live state is never touched.
        var main = new MainEntity();
        var cache = new GameCacheEntity();
        // Both loads also run for an empty slot; hasData then decides what is shown.
        main.Load(slot, SaveKey.PREF_KEY_UNIQUE);
        cache.Load(slot, SaveKey.PREF_KEY_UNIQUE);
        string slotText = slot.ToString(CultureInfo.InvariantCulture);

        var t = bar.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            switch (child.name)
            {
                case "Text_fileNo":
                    SetText(child, slotText);
                    break;
                case "Icon_clear":
                    child.SetActive(hasData && IsGameClear(slot));
                    break;
                case "Text_nonedata":
                    child.SetActive(!hasData);
                    break;
                case "DeleteButton":
                    WireDelete(child, slot, hasData);
                    break;
                case "Text_chapterNo":
                    SetText(child, hasData
                        ? string.Format(CultureInfo.InvariantCulture, Localized("CHAPTER_NUMBER"), main.GetIntegerByID(1, 0))
                        : "");
                    break;
                case "Text_savetime":
                    SetText(child, hasData
                        ? SaveTimeText(StoredMark.GetTicks(SaveKey.ForSlot(SaveKey.GAME_EXIT_TIME, slot)))
                        : "");
                    break;
                case "Img_thumbnail":
                    // The component is reused when the bar is filled again, so no second one is
                    // added.
                    var thumb = child.GetComponent<SlotThumbnail>() ?? child.AddComponent<SlotThumbnail>();
                    // Map 12 in the evening gives "img_savemap_12_E"; the map id is not padded
                    // with zeros.
                    thumb.SpriteName = hasData ? ThumbnailName(cache.CurrentMapId, cache.TimezoneId) : EMPTY_THUMBNAIL;
                    // A name the atlas lacks leaves the image without a sprite.
                    var image = child.GetComponent<Image>();
                    if (image != null)
                    {
                        image.sprite = _saveMapAtlas?.GetSprite(thumb.SpriteName);
                        // Without its picture the frame stays dark, never a plain white box.
                        image.color = image.sprite != null ? Color.white : MISSING_THUMBNAIL_COLOR;
                    }
                    break;
                case "Text_map":
                    // The order matters: an empty slot shows nothing, a finished chapter shows its
                    // own message instead of a map, and an unknown map id gives an empty text.
                    SetText(child, !hasData ? ""
                        : cache.ChapterData.IsChapterNext ? Localized("SAVE_CHAPTER_CLEAR")
                        : _constant?.GetMapByID(cache.CurrentMapId)?.Name ?? "");
                    break;
            }
        }
    }

    /// <summary>
    /// A missing mark defaults to "False", and text that does not parse also counts as not cleared.
    /// </summary>
    private static bool IsGameClear(int slot) =>
        bool.TryParse(PlayerPrefs.GetString(SaveKey.ForSlot(SaveKey.IS_GAME_CLEAR, slot), "False"), out var v) && v;

    private void WireDelete(GameObject child, int slot, bool hasData)
    {
        // Hidden for an empty slot, so listeners left from an earlier fill cannot be clicked.
        child.SetActive(hasData);
        if (!hasData) return;
        var button = child.GetComponent<Button>();
        if (button == null) return;
        // SetSlot can run more than once on a bar; without this each refill would add another pair
        // of listeners.
        button.onClick.RemoveAllListeners();
        // Added before the dialog listener, and listeners run in order, so _slotNo is set before
        // DeleteSlot can use it.
        button.onClick.AddListener(() => SetSlotNo(slot));
        button.onClick.AddListener(() => DialogManager.SetDeleteDialog(
            Localized(CONF_TITLE),
            string.Format(CultureInfo.InvariantCulture, Localized("DIALOG_LOAD_DELETE_DETAIL"), slot),
            Localized(CONF_TITLE),
            Localized("DIALOG_LOAD_DELETE_DETAIL_REALLY"),
            DeleteSlot));
    }

    public void SetSlotNo(int slot) => _slotNo = slot;

    public void ReloadSlotData(int slot)
    {
        // Slot 3 is index 2. Slot 0 gives -1 and a slot past the array is also out of range; both
        // return without a refresh.
        int i = slot - 1;
        if (i < 0 || i >= _slots.Length) return;
        var bar = _slots[i];
        if (bar != null) SetSlot(bar, slot);
    }

    public void DeleteSlot()
    {
        if (_saveManager == null) return;
        if (!_saveManager.DeleteSaveData(_slotNo))
            ShowError("DIALOG_DELETE_ERROR_DETAIL");
        // Runs after a failure too, so the bar shows what the store really holds.
        ReloadSlotData(_slotNo);
    }

    /// <summary>Tells the player that the store could not be written; the menu stays as it was.</summary>
    protected void ShowError(string detailKey) =>
        DialogManager.SetDialog(Localized(ERROR_TITLE), Localized(detailKey), DialogManager.DialogType.OK, isBackKey: true);

    /// <summary>
    /// Falls back to the key itself when there is no manager or it returns null, so a dialog still
    /// has some text.
    /// </summary>
    protected string Localized(string key) => _localizeManager?.GetSystem(key) ?? key;

    /// <summary>Wires a bar's "Select_Button" to choose the slot.</summary>
    protected static void WireSelect(GameObject? bar, int slot, Action<int> push)
    {
        var select = bar?.transform.Find("Select_Button")?.GetComponent<Button>();
        if (select == null) return;
        // Adds without clearing earlier listeners, so it is to be called once per bar. Each call
        // captures its own slot, which keeps the bars of a loop apart.
        select.onClick.AddListener(() => push(slot));
    }

    protected static void SetText(GameObject go, string text)
    {
        // A child without a TextElement is left as it is.
        var te = go.GetComponent<TextElement>();
        if (te != null) te.text = text;
    }
}

/// <summary>The name of the save-map sprite a slot bar's thumbnail shows.</summary>
public sealed class SlotThumbnail : MonoBehaviour
{
    public string SpriteName { get; set; } = SaveLoadViewController.EMPTY_THUMBNAIL;
}
