/*
 * Drives the developer panel that starts one chosen event. Start finds the executor, puts it in
 * event-test mode and keeps its list of entries. UpdateEventList turns the entries that pass the
 * id filter into buttons, and runs again whenever the filter text changes. A click sets the run
 * mode, unloads the developer scenes and only then hands the event id to the executor.
 */
using System.Globalization;
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.Scenario.Event;
using Quorvel.Lumbra.UI;

namespace Quorvel.Lumbra.Debugs;

/// <summary>
/// Lists the events of the event table, filtered by an id prefix; choosing one closes the developer
/// panels and lets the executor's event-test mode take the game there and start it.
/// </summary>
public class DebugEventTester : MonoBehaviour
{
    public GameObject? _background;
    public Transform? _parentNode;
    public RectTransform? _buttonNode;
    public Dropdown? _flagDropdown;
    public InputField? _eventIdInput;
    public EventExecutor? _executor;
    public List<string> _eventNameList = new();

    protected override void Start()
    {
        _executor = GameObject.Find("EventExecutor(Clone)")?.GetComponent<IEventExecutor>() as EventExecutor;
        if (_executor == null)
        {
            Debug.LogError("[DebugEventTester] no event executor: the event list stays empty");
            return;
        }
        _executor.InitEventTestMode();
        _eventNameList = new List<string>(_executor.EventNameList());
        _eventIdInput?.onValueChanged.AddListener(_ => InputEventId());
        UpdateEventList();
    }

    public void InputEventId() => UpdateEventList();

    public void UpdateEventList()
    {
        if (_parentNode == null || _buttonNode == null) return;
        // Counts down because rows are removed on the way, and spares the template row if it sits
        // under the same parent, since the rows below are cloned from it.
        for (int i = _parentNode.childCount - 1; i >= 0; i--)
            if (_parentNode.GetChild(i) != _buttonNode.transform) Destroy(_parentNode.GetChild(i).gameObject);
        string filter = _eventIdInput?.text ?? "";
        foreach (var entry in _eventNameList)
        {
            // An entry reads "id:name", so "120:Intro" gives the id text "120" and the name
            // "Intro". An entry without a colon, or with nothing before it, gets no row.
            int colon = entry.IndexOf(':');
            if (colon <= 0) continue;
            string idText = entry[..colon];
            // The filter is a text prefix, not a number: "12" keeps "12" and "120" but drops
            // "312".
            if (filter.Length > 0 && !idText.StartsWith(filter, StringComparison.Ordinal)) continue;
            if (!int.TryParse(idText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)) continue;
            var row = Instantiate(_buttonNode.gameObject, _parentNode, false);
            row.SetActive(true);
            row.GetComponent<Button>()?.onClick.AddListener(() => OnClick(id));
            var texts = row.GetComponentsInChildren<TextElement>(true);
            if (texts.Length > 0) texts[0].text = idText;
            if (texts.Length > 1) texts[1].text = entry[(colon + 1)..];
        }
    }

    public void OnClick(int eventId)
    {
        if (_executor == null) return;
        // Position 1 of the dropdown is the flag-only choice; any other position, or no dropdown,
        // runs the event. The option order set in DebugScenes.BuildEventTester must keep to this.
        _executor.SetRunmode(_flagDropdown != null && _flagDropdown.value == 1
            ? EventExecutor.EVENTTEST_RUN_MODE.FLAG_ONLY
            : EventExecutor.EVENTTEST_RUN_MODE.EXECUTE_EVENT);
        SceneManager.UnloadSceneAsync(DebugScenes.EVENT_TESTER);
        var unload = GameObject.Find(DialogManager.SCENE_MANAGER_NAME)?.GetComponent<UnloadScene>();
        if (unload != null) unload.UnloadMenu(DebugScenes.DEBUG);
        else if (SceneManager.GetSceneByName(DebugScenes.DEBUG).isLoaded) SceneManager.UnloadSceneAsync(DebugScenes.DEBUG);
        _executor.StartEventTest(eventId);
    }

    public void Close() => SceneManager.UnloadSceneAsync(DebugScenes.EVENT_TESTER);
}
