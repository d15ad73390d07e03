using System.Collections;
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Testing;
using Quorvel.Lumbra.Chara;
using Quorvel.Lumbra.Inputs;
using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.Tests;

/// <summary>
/// The actions: walking, tapping and pressing like a player, answering dialogs, a faked screen tap
/// and pressing through the message windows until an event is over. Failures are texts in
/// <see cref="_errorMes"/>, except <see cref="Tap"/> and <see cref="MoveEventPoint"/>, which fail the
/// test at once.
/// </summary>
public abstract partial class SceneBaseTest
{
    private static bool Within(Vector3 p, Vector3 target, float d) =>
        p.X >= target.X - d && p.X <= target.X + d && p.Z >= target.Z - d && p.Z <= target.Z + d;

    /// <summary>Asks the character to walk to the point and waits until it stands within 0.25 in x and z.</summary>
    public IEnumerator MoveChara(GameObject chara, Vector3 pos, bool isPosCheck)
    {
        chara.GetComponent<ICharaInput>()?.TryWalkTo(pos, 1.0f);
        float counter = 0f;
        while (true)
        {
            yield return new WaitForSeconds(WAIT_MOVE_TIME);
            if (chara != null && Within(chara.transform.position, pos, 0.25f)) yield break;
            counter += WAIT_MOVE_TIME;
            if (counter >= WAIT_MOVE_MAX_TIME) break;
        }
        if (!isPosCheck) yield break;
        var at = chara != null ? chara.transform.position : Vector3.Zero;
        _errorMes = (chara != null ? chara.name : "") + "は (" + Num(pos.X) + ", " + Num(pos.Y) + ", " + Num(pos.Z)
                    + ") への移動に失敗しました。キャラの座標は (" + Num(at.X) + ", " + Num(at.Y) + ", " + Num(at.Z) + ")";
    }

    /// <summary>
    /// Walks toward an event point until an event starts, the player stops or the point is reached
    /// exactly; fails the test at once after 30 steps.
    /// </summary>
    public IEnumerator MoveEventPoint(GameObject chara, Vector3 pos)
    {
        chara.GetComponent<ICharaInput>()?.TryWalkTo(pos, 1.0f);
        var player = GetPlayer();
        var move = player != null ? player.GetComponent<ICharaMove>() : null;
        float counter = 0f;
        while (true)
        {
            var p = chara.transform.position;
            if (p.X == pos.X && p.Z == pos.Z) yield break;
            yield return new WaitForSeconds(WAIT_MOVE_TIME);
            counter += WAIT_MOVE_TIME;
            if (counter >= WAIT_MOVE_MAX_TIME) PlayAssert.Fail("イベントが開始されませんでした");
            if (Status() == GameCacheEntity.MainGameStatus.Event) yield break;
            if (move == null || !move.IsMoving()) yield break;
        }
    }

    /// <summary>
    /// Walks onto an event's spot, checks that the event has started and, once its first page has
    /// had time to show, presses it on.
    /// </summary>
    public IEnumerator WalkIntoEvent(GameObject chara, Vector3 spot)
    {
        yield return MoveEventPoint(chara, spot);
        yield return new WaitForSeconds(2f);
        yield return CheckGameStatus(GameCacheEntity.MainGameStatus.Event);
        if (_errorMes.Length > 0) yield break;
        yield return new WaitForSeconds(1.5f);
        yield return ClickEventButton(3);
    }

    /// <summary>Presses the object once it is there; fails the test at once after 10 s of waiting.</summary>
    public IEnumerator Tap(string tapName)
    {
        float counter = 0f;
        while (true)
        {
            if (GameObject.Find(tapName) != null)
            {
                Debug.Log(tapName + "をタップします");
                yield return Press(tapName);
                yield break;
            }
            yield return new WaitForSeconds(WAIT_COMMON_TIME);
            counter += WAIT_COMMON_TIME;
            if (counter >= WAIT_COMMON_MAX_TIME) PlayAssert.Fail(tapName + "をタップ出来ませんでした");
        }
    }

    public IEnumerator ClickButton(string buttonName)
    {
        yield return new WaitForSeconds(WAIT_BUTTON_TIME);
        yield return Press(buttonName);
    }

    /// <summary>
    /// Presses every message-window target that is shown, in table order. With nothing shown it
    /// fails only once the caller has already waited <see cref="CLICK_WAIT_MAX_TIME"/>.
    /// </summary>
    public IEnumerator ClickEventButton(float waitTime)
    {
        List<int>? shown = null;
        for (int i = 0; i < CLICK_BUTTON.Length; i++)
        {
            var go = GameObject.Find(CLICK_BUTTON[i]);
            if (go != null && go.activeSelf) (shown ??= new List<int>()).Add(i);
        }
        if (shown is null)
        {
            if (waitTime >= CLICK_WAIT_MAX_TIME)
            {
                _errorMes = "ボタンのクリック先が存在しませんでした";
                yield return null;
            }
            yield break;
        }
        foreach (var i in shown) yield return Press(CLICK_BUTTON_PATH[i]);
    }

    /// <summary>Presses the message on twice, the given gap apart; the second press is not made once a check has failed.</summary>
    public IEnumerator PressTwice(float gap)
    {
        yield return ClickEventButton(3);
        if (_errorMes.Length > 0) yield break;
        yield return new WaitForSeconds(gap);
        yield return ClickEventButton(3);
    }

    public IEnumerator ClickDialogButton(CLICK_DIALOG_BUTTON_INDEX buttonIndex)
    {
        int i = (int)buttonIndex;
        return WaitThenPress(CLICK_DIALOG_BUTTON[i], CLICK_DIALOG_BUTTON_PATH[i], false);
    }

    public IEnumerator ClickObject(string objPath)
    {
        int slash = objPath.LastIndexOf('/');
        return WaitThenPress(slash < 0 ? objPath : objPath[(slash + 1)..], objPath, true);
    }

    // Waits up to 60 s for an active object of the name, then presses the path, found or not.
    private IEnumerator WaitThenPress(string name, string path, bool withDown)
    {
        float counter = 0f;
        while (true)
        {
            if (GameObject.Find(name) != null && counter < CLICK_WAIT_MAX_TIME) break;
            if (counter < CLICK_WAIT_MAX_TIME)
            {
                yield return new WaitForSeconds(WAIT_COMMON_TIME);
                counter += WAIT_COMMON_TIME;
                continue;
            }
            _errorMes = "Dialog" + name + "ボタンのクリック先が存在しませんでした";
            yield return null;
            break;
        }
        if (withDown) yield return Down(path);
        yield return Press(path);
    }

    /// <summary>Reports the release of a tap for 1 s, then leaves <see cref="CancelTouchScreen"/> running.</summary>
    public IEnumerator OnTouchScreen()
    {
        GetScreenTouch()?.ChangeDebugState(TouchState.TouchEnded);
        yield return new WaitForSeconds(WAIT_MESSAGE_TIME);
        StartRoutine(CancelTouchScreen());
    }

    public IEnumerator CancelTouchScreen()
    {
        yield return new WaitForSeconds(0.5f);
        GetScreenTouch()?.ChangeDebugState(TouchState.None);
    }

    /// <summary>Presses through the message windows while the status is Event, pressing at least once.</summary>
    public IEnumerator SkipEventMessage()
    {
        float counter = 0f;
        do
        {
            yield return new WaitForSeconds(WAIT_EVENT_TIME);
            yield return ClickEventButton(counter);
            counter += WAIT_EVENT_TIME;
        } while (Status() == GameCacheEntity.MainGameStatus.Event && counter < WAIT_EVENT_MAX_TIME);
        if (counter >= WAIT_EVENT_MAX_TIME) _errorMes = "イベントが終わりませんでした";
    }

    /// <summary>
    /// Presses through the event of the named object (an event layer, usually) until it has ended,
    /// the object is gone or the fixture's scene is no longer loaded.
    /// </summary>
    public IEnumerator SkipEventMessage(string eventName)
    {
        yield return CheckEventObject(eventName);
        if (_errorMes.Length > 0) yield break;
        yield return CheckEventStart();
        if (_errorMes.Length > 0) yield break;
        float counter = 0f;
        do
        {
            yield return new WaitForSeconds(WAIT_EVENT_TIME);
            yield return ClickEventButton(counter);
            if (_errorMes.Length > 0) yield break;
            counter += WAIT_EVENT_TIME;
        } while (Status() == GameCacheEntity.MainGameStatus.Event && counter < WAIT_EVENT_MAX_TIME
                 && GameObject.Find(eventName) != null && IsActiveScene(_screenName));
        if (counter >= WAIT_EVENT_MAX_TIME) _errorMes = "イベントが終わりませんでした";
    }

    public IEnumerator NextEventMessage()
    {
        yield return new WaitForSeconds(WAIT_MESSAGE_TIME);
    }

    public IEnumerator SelectEventButton()
    {
        yield return new WaitForSeconds(WAIT_MESSAGE_TIME);
    }

    /// <summary>
    /// The test screen touch on "ScreenTouch(Clone)", swapped in for the real one on first use and
    /// injected through the executor's container; null when there is no screen-touch object.
    /// </summary>
    public TestScreenTouch? GetTestScreenTouch()
    {
        var go = GameObject.Find(SCREEN_TOUCH_NAME);
        if (go == null) return null;
        var existing = go.GetComponent<TestScreenTouch>();
        if (existing != null) return existing;
        var real = go.GetComponent<ScreenTouch>();
        if (real != null) EngineObject.Destroy(real);
        var test = go.AddComponent<TestScreenTouch>();
        var container = GetEventExecutor()?.Container;
        if (container != null)
        {
            container.Inject(test);
            container.InjectGameObject(go);
        }
        return test;
    }
}
