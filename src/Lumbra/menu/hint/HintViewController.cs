/*
 * Runs the hint screen from one setup pass in Start and a few button handlers. Start wires the two
 * close buttons to pointer events, fills the to-do tab from the save data and decides whether the
 * map button shows. After that the handlers swap the map window with the hint window, and presses
 * pass through Record, which keeps a single shared timestamp. Injected managers and scene
 * references may be null, and each step then skips its part.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.Scenario.Event;

namespace Quorvel.Lumbra.Menu.Hint;

/// <summary>
/// The hint screen "Hint": the to-do tab and the coin tab, and after story flag 183 a map window over
/// the hint. Opening it on the to-do tab clears the to-do's NEW mark.
/// </summary>
public class HintViewController : MonoBehaviour
{
    public enum Mode
    {
        HINT = 0,
        ITEM_COIN = 1,
    }

    public const float DETER_TIME_SEC = 0.3f;
    public const int MAP_FLAG_ID = 183;
    public const string HINT_SCENE_NAME = "Hint";

    [Inject(Optional = true)] internal ISaveManager? _saveManager;
    [Inject(Optional = true)] internal ConstantManager? _constant;
    [SerializeField] internal GameObject? _refCloseButton;
    [SerializeField] internal GameObject? _mapCloseButton;
    [SerializeField] internal GameObject? _mapButton;
    [SerializeField] internal GameObject? _mapWindow;
    /// <summary>
    /// Index 0 is the object shown while the to-do tab is chosen and index 1 the one shown while it
    /// is not; refItemCoinTab follows the same order.
    /// </summary>
    [SerializeField] internal GameObject?[] refHintTab = new GameObject?[2];
    [SerializeField] internal GameObject?[] refItemCoinTab = new GameObject?[2];
    [SerializeField] internal GameObject? _hintWindowSwitch;
    [SerializeField] internal Mode displayMode = Mode.HINT;
    internal float _lastPointerTime;
    [SerializeField] internal Vector2 NormalTextPosition;
    [SerializeField] internal Vector2 PressedTextPosition;

    protected override void Start()
    {
        AddCloseTrigger(_refCloseButton);
        AddCloseTrigger(_mapCloseButton);
        // Only the to-do mode arranges the tabs here. In ITEM_COIN mode they keep the state the
        // scene gave them, and the to-do's NEW mark stays set.
        if (displayMode == Mode.HINT)
        {
            refHintTab[0]?.SetActive(true);
            refHintTab[1]?.SetActive(false);
            refItemCoinTab[0]?.SetActive(false);
            refItemCoinTab[1]?.SetActive(true);
            var main = _saveManager?.MainData;
            // A _todo of -1 means there is no current to-do, so the text, the mark and the HUD are
            // left alone.
            if (main != null && main._todo != -1)
            {
                var row = _constant?.GetTodoByID(main._todo);
                // Cleared even when no row is found for the id, and before the HUD call below.
                main._todoIsNew = false;
                if (row != null && refHintTab[0] != null) SetText(refHintTab[0]!.name + "/Text_FlavorDetail", row._todo);
                ProgressHud.ShowHintIcon();
            }
        }
        // Without a save manager the flag counts as unset, so the map button is hidden then too.
        if (_mapButton != null && !(_saveManager?.MainData.GetFlag(MAP_FLAG_ID, false) ?? false)) _mapButton.SetActive(false);
    }

    private void AddCloseTrigger(GameObject? button)
    {
        if (button == null) return;
        var trigger = button.GetComponent<EventTrigger>() ?? button.AddComponent<EventTrigger>();
        var down = new EventTrigger.Entry { eventID = EventTriggerType.PointerDown };
        down.callback.AddListener(_ => Record());
        trigger.triggers.Add(down);
        trigger.triggers.Add(new EventTrigger.Entry { eventID = EventTriggerType.PointerUp });
        trigger.triggers.Add(new EventTrigger.Entry { eventID = EventTriggerType.PointerExit });
    }

    /// <summary>
    /// Moves the timestamp only when more than 0.3 s have passed since the last accepted press, or
    /// when the clock reads earlier than it. With 10.0 stored, a press at 10.2 changes nothing and
    /// one at 10.4 stores 10.4.
    /// </summary>
    private void Record()
    {
        float now = Time.realtimeSinceStartup;
        float d = now - _lastPointerTime;
        if (d > DETER_TIME_SEC || d < 0f) _lastPointerTime = now;
    }

    /// <summary>Sets the text element found at a scene path.</summary>
    public static void SetText(string path, string text)
    {
        var go = GameObject.Find(path);
        var te = go != null ? go.GetComponent<TextElement>() : null;
        if (te != null) te.text = text;
    }

    /// <summary>
    /// Map window and hint window are switched as a pair, so one hides as the other shows;
    /// OnMapCloseButtonClicked is the exact reverse.
    /// </summary>
    public void OnMapButtonClicked()
    {
        _mapWindow?.SetActive(true);
        _hintWindowSwitch?.GetComponent<HintWindowSwitch>()?.HintWindowSetActive(false);
    }

    public void OnMapCloseButtonClicked()
    {
        _mapWindow?.SetActive(false);
        _hintWindowSwitch?.GetComponent<HintWindowSwitch>()?.HintWindowSetActive(true);
    }

    public void OnClick() => Record();

    public void OnMapButtonDown() => Record();

    public void OnButtonUp() { }
}
