/*
 * Builds a list of toggles for the chips of the loaded map and keeps the chips and rows in step.
 * Start finds the map scene and its root object, and BuildMapChipList makes one row for each chip.
 * A click on a row goes through its item to OnToggleModel, which shows or hides the chip and, if
 * asked, its namesakes. The position in _mapChips, the position in _itemList and the item's _index
 * are the same number, so the list is always rebuilt as a whole.
 */
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Map.Edit;

namespace Quorvel.Lumbra.Debugs;

/// <summary>
/// Lists every map chip of the loaded map with a toggle, so a developer can hide and show chips while
/// the map runs; optionally sorted by name, and optionally switching every chip of the same base name.
/// </summary>
public class DebugModelSwitcher : MonoBehaviour
{
    public GameObject? _errorMesObj;
    public GameObject? _itemTemplate;
    public Toggle? _toggleSortObject;
    public Toggle? _toggleSwitchSameNameObject;
    public MapChipMeta[] _mapChips = Array.Empty<MapChipMeta>();
    public readonly List<DebugModelSwitcherItem> _itemList = new();
    public GameObject? _mapRootObject;

    protected override void Start()
    {
        _itemTemplate?.SetActive(false);
        Scene? map = null;
        for (int i = 0; i < SceneManager.sceneCount; i++)
        {
            var s = SceneManager.GetSceneAt(i);
            // The comparisons are case-sensitive: the scene name must contain "Map", while the
            // root object's name must start with "map".
            if (s.name.Contains("Map", StringComparison.Ordinal)) { map = s; break; }
        }
        if (map == null)
        {
            _errorMesObj?.SetActive(true);
            return;
        }
        foreach (var root in map.GetRootGameObjects())
        {
            if (root.name.StartsWith("map", StringComparison.Ordinal)) { _mapRootObject = root; break; }
        }
        BuildMapChipList();
    }

    public void BuildMapChipList()
    {
        for (int i = _itemList.Count - 1; i >= 0; i--)
            if (_itemList[i] != null) Destroy(_itemList[i].gameObject);
        _itemList.Clear();
        if (_mapRootObject == null || _itemTemplate == null)
        {
            _mapChips = Array.Empty<MapChipMeta>();
            return;
        }
        // Includes inactive objects, so chips that were hidden earlier keep their rows and can be
        // shown again.
        var chips = new List<MapChipMeta>(_mapRootObject.GetComponentsInChildren<MapChipMeta>(true));
        if (_toggleSortObject != null && _toggleSortObject.isOn)
            chips.Sort((a, b) => string.Compare(a.gameObject.name, b.gameObject.name, StringComparison.Ordinal));
        _mapChips = chips.ToArray();
        for (int i = 0; i < _mapChips.Length; i++)
        {
            var row = Instantiate(_itemTemplate, _itemTemplate.transform.parent, false);
            var item = row.GetComponent<DebugModelSwitcherItem>()!;
            item._switcher = this;
            // Listeners added in code stay with the template: each row binds its own.
            item._itemToggle?.onValueChanged.AddListener(item.OnValueChanged);
            item.SetupContents(i, _mapChips[i].gameObject.name);
            row.SetActive(true);
            // Shows the chip's present state. SetToggle keeps this from coming back as a click,
            // although the listener is already bound.
            item.SetToggle(_mapChips[i].gameObject.activeSelf);
            _itemList.Add(item);
        }
    }

    public void OnToggleModel(bool flag, int index)
    {
        if (index < 0 || index >= _mapChips.Length) return;
        _mapChips[index].gameObject.SetActive(flag);
        if (_toggleSwitchSameNameObject == null || !_toggleSwitchSameNameObject.isOn) return;
        string name = _mapChips[index].gameObject.name;
        // Cuts the copy number off the name: "Tree (3)" gives "Tree", which then also reaches
        // "Tree (1)". A name without " (" is used whole.
        int cut = name.IndexOf(" (", StringComparison.Ordinal);
        string baseName = cut > 0 ? name[..cut] : name;
        for (int i = 0; i < _mapChips.Length; i++)
        {
            if (!_mapChips[i].gameObject.name.StartsWith(baseName, StringComparison.Ordinal)) continue;
            _mapChips[i].gameObject.SetActive(flag);
            // Other rows are updated through SetToggle; assigning the toggle directly would call
            // this method again for each of them.
            if (i < _itemList.Count) _itemList[i].SetToggle(flag);
        }
    }

    public void OnToggleSortObject(bool flag) => BuildMapChipList();

    public void Close() => SceneManager.UnloadSceneAsync(DebugScenes.MODEL_SWITCHER);
}

/// <summary>One chip row of the switcher.</summary>
public class DebugModelSwitcherItem : MonoBehaviour
{
    public Toggle? _itemToggle;
    public TextElement? _itemText;
    public DebugModelSwitcher? _switcher;
    public int _index;
    /// <summary>
    /// True only while SetToggle assigns the value, so OnValueChanged can tell a change made by
    /// code from a click.
    /// </summary>
    public bool _setToggleFromOutSide;

    public void SetupContents(int index, string label)
    {
        _index = index;
        if (_itemText != null) _itemText.text = label;
    }

    public void SetToggle(bool on)
    {
        if (_itemToggle == null) return;
        _setToggleFromOutSide = true;
        // The finally block clears the mark even if a listener throws; otherwise the row would
        // ignore later clicks.
        try { _itemToggle.isOn = on; }
        finally { _setToggleFromOutSide = false; }
    }

    public void OnValueChanged(bool on)
    {
        if (!_setToggleFromOutSide) _switcher?.OnToggleModel(on, _index);
    }
}
