/*
 * Presses through running events on its own while the skip switch is on. Update watches the game
 * status and starts the Skip routine when an event runs; Skip then calls ClickEventButton at a
 * fixed interval until the event ends, the switch is turned off or a time limit is reached. The
 * switch is mirrored in the system manager's developer record, from which Start reads it back.
 * _isAllSkip is that lasting switch, while _isSkip marks a run in progress.
 */
using System.Collections;
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using UITestDriver;
using Color = Lumbra.Engine.Color;

namespace Quorvel.Lumbra.Debugs;

/// <summary>
/// Plays through events without a finger on the screen: while the status is Event it keeps pressing
/// the message windows and the collection preview's close button, as a player's taps would. The
/// switch lasts for the run, so each new scene's copy picks it up.
/// </summary>
public class DebugMessageSkip : UITestComponent
{
    /// <summary>
    /// Runs parallel to CLICK_BUTTON_PATH: the same index must name the same target in both.
    /// Indices 0 to 2 are the message windows and index 3 is the close button, and ClickEventButton
    /// relies on that split.
    /// </summary>
    public static readonly string[] CLICK_BUTTON = { "TalkWindowPro", "ScenarioWindowPro", "OverlayWindow", "CloseButton" };

    public static readonly string[] CLICK_BUTTON_PATH =
    {
        "MessageCanvas(Clone)/Panel/TalkWindowPro",
        "MessageCanvas(Clone)/Panel/ScenarioWindowPro",
        "MessageCanvas(Clone)/Panel/OverlayWindow",
        "CollectionPreview/Canvas/SafeArea/CloseButton",
    };

    /// <summary>
    /// Seconds between two passes. The limits below are counted in these steps, so 300 seconds are
    /// 2400 passes and 60 seconds are 480.
    /// </summary>
    public const float WAIT_EVENT_TIME = 0.125f;
    public const float WAIT_EVENT_MAX_TIME = 300f;
    public const float CLICK_WAIT_MAX_TIME = 60f;

    public TextElement? _skipText;
    public bool _isAllSkip;
    public bool _isSkip;
    public bool _isError;
    internal ISaveManager? _saveManager;
    internal ISystemManager? _systemManager;

    /// <summary>
    /// Looked up on first use and then kept. While the object does not exist the result stays null,
    /// so the next read searches again.
    /// </summary>
    private ISaveManager? Save => _saveManager ??= GameObject.Find("SaveManager(Clone)")?.GetComponent<ISaveManager>();
    private ISystemManager? System => _systemManager ??= GameObject.Find("SystemManager(Clone)")?.GetComponent<ISystemManager>();

    protected override void Start()
    {
        _isAllSkip = System?.DebugData.IsEventSkip ?? false;
        Paint();
    }

    protected override void Update()
    {
        // A run in progress blocks a second start, which matters because starting Skip again would
        // stop the first run.
        if (!_isAllSkip || _isSkip) return;
        var status = Save?.CacheData.GameStatus;
        if (status == GameCacheEntity.MainGameStatus.Event)
        {
            Debug.Log("Update Skip処理開始");
            StartRoutine(Skip());
        }
        else if (status == GameCacheEntity.MainGameStatus.Playing)
        {
            // Once play resumes, the switch goes off by itself. Skip is still started because it
            // repaints the label; its loop ends after one pass unless an event has begun by then.
            SetSwitch(false);
            StartRoutine(Skip());
        }
    }

    public void OnClickSkip()
    {
        SetSwitch(!_isAllSkip);
        StartRoutine(Skip());
    }

    private void SetSwitch(bool on)
    {
        _isAllSkip = on;
        if (System != null) System.DebugData.IsEventSkip = on;
    }

    private void Paint()
    {
        if (_skipText != null) _skipText.color = _isAllSkip ? Color.red : Color.black;
    }

    private IEnumerator Skip()
    {
        Paint();
        // Starting the routine during a run works as a stop: it clears the flag and leaves, and
        // the running loop sees the cleared flag after its current pass and ends.
        if (_isSkip)
        {
            _isSkip = false;
            yield break;
        }
        _isError = false;
        _isSkip = true;
        float runTime = 0f, clickTime = 0f;
        while (true)
        {
            yield return new WaitForSeconds(WAIT_EVENT_TIME);
            yield return StartRoutine(ClickEventButton(clickTime));
            if (_isError) yield break;
            runTime += WAIT_EVENT_TIME;
            clickTime += WAIT_EVENT_TIME;
            if (!_isSkip || Save?.CacheData.GameStatus != GameCacheEntity.MainGameStatus.Event || runTime >= WAIT_EVENT_MAX_TIME)
            {
                _isSkip = false;
                yield break;
            }
        }
    }

    /// <summary>One pass over the four targets that can be pressed now.</summary>
    internal IEnumerator ClickEventButton(float waitTime)
    {
        var found = new List<int>(CLICK_BUTTON.Length);
        for (int i = 0; i < CLICK_BUTTON.Length; i++)
        {
            var o = GameObject.Find(CLICK_BUTTON[i]);
            if (o == null) continue;
            // A closed message window has its picture off.
            if (i < 3 && o.GetComponent<Image>() is not { enabled: true }) continue;
            found.Add(i);
        }
        if (found.Count == 0)
        {
            if (waitTime >= CLICK_WAIT_MAX_TIME)
            {
                _isError = true;
                yield return null;
            }
            yield break;
        }
        foreach (int i in found)
        {
            if (i < 3)
            {
                yield return Press(CLICK_BUTTON_PATH[i]);
            }
            else
            {
                yield return Down(CLICK_BUTTON_PATH[i]);
                yield return Press(CLICK_BUTTON_PATH[i]);
            }
        }
    }
}
