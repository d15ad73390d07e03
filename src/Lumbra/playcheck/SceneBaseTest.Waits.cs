/*
 * Coroutine checks that play tests yield on to wait for scenes, objects, windows, animations and
 * game status, or to compare positions. Most waits pass a condition and a text builder to Poll,
 * and position checks pass a finished result to Compare. Nothing is recorded until the returned
 * enumerator is run. A failure does not throw: it sets the shared _errorMes, which SetUp clears
 * and TearDown turns into the test's failure, so the test body carries on and a later failure
 * replaces an earlier text.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.Tests;

/// <summary>
/// The waits and checks: each polls or compares once and, on failure, writes its fixed text into
/// <see cref="_errorMes"/>. A wait tests first, then waits one step of game time and adds the
/// step to its counter, and gives up when the counter reaches its limit.
/// </summary>
public abstract partial class SceneBaseTest
{
    /// <summary>Polls the condition: tested first, then once after every step until the counter reaches the limit.</summary>
    private IEnumerator Poll(Func<bool> condition, float step, float limit, Func<string> failure)
    {
        // Sums the requested steps, not measured time, so slow frames can make the real wait
        // longer than the limit.
        float counter = 0f;
        while (!condition())
        {
            yield return new WaitForSeconds(step);
            counter += step;
            // The limit is checked before the condition is tested again. With step 0.25 and limit
            // 10 the condition is tested 40 times, at counts 0 to 9.75, and the 40th step ends the
            // wait as failed.
            if (counter >= limit)
            {
                _errorMes = failure();
                yield break;
            }
        }
    }

    /// <summary>
    /// Looks the save manager up on each call. Null when it is not found, which equals no status,
    /// so the status waits keep polling until it appears.
    /// </summary>
    private static GameCacheEntity.MainGameStatus? Status()
    {
        var save = ComponentOn<Quorvel.Lumbra.SaveData.ISaveManager>(SAVE_MANAGER_NAME);
        return save?.CacheData.GameStatus;
    }

    // ---- scenes and state ----------------------------------------------------------------

    /// <summary>True when any loaded scene, the active one or one added on top, bears the name.</summary>
    public bool IsActiveScene(string sceneName) => PlayGame.IsLoaded(sceneName);

    public IEnumerator CheckActiveScene(string sceneName) =>
        Poll(() => IsActiveScene(sceneName), SCENE_TRANSITION_TIME, SCENE_TRANSITION_MAX_TIME, () => sceneName + "が起動しませんでした");

    public IEnumerator CheckNotActiveScene(string sceneName) =>
        Poll(() => !IsActiveScene(sceneName), SCENE_TRANSITION_TIME, SCENE_TRANSITION_MAX_TIME, () => sceneName + "が起動しています");

    public IEnumerator CheckEventObject(string eventName) =>
        Poll(() => GameObject.Find(eventName) != null, WAIT_COMMON_TIME, WAIT_COMMON_MAX_TIME,
            () => string.Format(CultureInfo.InvariantCulture, "{0}が存在しませんでした", eventName));

    /// <summary>
    /// The lookup sees active objects only, so an object that exists but is inactive counts as
    /// missing.
    /// </summary>
    public IEnumerator CheckSceneObject(string objName) =>
        Poll(() => GameObject.Find(objName) != null, WAIT_COMMON_TIME, WAIT_COMMON_MAX_TIME, () => "GameObject " + objName + "が存在しませんでした");

    public IEnumerator CheckFind(string name) =>
        Poll(() => GameObject.Find(name) != null, WAIT_COMMON_TIME, WAIT_COMMON_MAX_TIME, () => name + "を取得出来ませんでした");

    public IEnumerator CheckEventStart() =>
        Poll(() => Status() == GameCacheEntity.MainGameStatus.Event, WAIT_COMMON_TIME, WAIT_COMMON_MAX_TIME, () => "イベントが開始されませんでした");

    public IEnumerator CheckGameStatus(GameCacheEntity.MainGameStatus status) =>
        Poll(() => Status() == status, WAIT_COMMON_TIME, WAIT_COMMON_MAX_TIME, () => "ゲームステータスが" + status + "に変わりませんでした");

    /// <summary>
    /// Not an iterator itself: the layer manager is looked up once, when this is called, and only
    /// the layer is asked for again at each poll. Without a manager the condition stays false and
    /// the wait runs to its limit.
    /// </summary>
    public IEnumerator CheckEventLayer(int layerID)
    {
        var layers = GetEventLayerManager();
        return Poll(() => layers?.GetEventLayer(layerID) != null, WAIT_COMMON_TIME, WAIT_COMMON_MAX_TIME,
            () => string.Format(CultureInfo.InvariantCulture, "Event Layer_{0:000}が存在しませんでした", layerID));
    }

    public IEnumerator CheckDeactiveEventLayer(int layerID)
    {
        var layers = GetEventLayerManager();
        // A missing manager also gives null here, so the wait then ends at once without a failure.
        return Poll(() => layers?.GetEventLayer(layerID) == null, WAIT_COMMON_TIME, WAIT_COMMON_MAX_TIME,
            () => string.Format(CultureInfo.InvariantCulture, "Event Layer_{0:000}が存在していました", layerID));
    }

    public IEnumerator WaitDestroyObj(GameObject obj)
    {
        // Taken now: once destroyed, the object no longer tells its name.
        string name = obj != null ? obj.name : string.Empty;
        // The engine's comparison treats a destroyed object as null. An argument that is null from
        // the start therefore passes on the first test.
        return Poll(() => obj == null, WAIT_COMMON_TIME, WAIT_COMMON_MAX_TIME, () => name + "が破棄されませんでした");
    }

    // ---- message windows -----------------------------------------------------------------

    private IEnumerator WindowWait(string objectName, Func<GameObject, bool> shown, string failure)
    {
        // Two stages, each with its own limit: first the object must be found, then it must count
        // as shown. CheckFind returns no object, hence the second lookup below.
        yield return CheckFind(objectName);
        var window = GameObject.Find(objectName);
        if (window == null) yield break; // the first stage's text stands
        // The step is 0.001 against a limit of 20, so giving up takes about 20,000 steps.
        yield return Poll(() => shown(window), WAIT_TALK_WINDOW_TIME, WAIT_TALK_WINDOW_MAX_TIME, () => failure);
    }

    private static bool ImageActive(GameObject window)
    {
        var image = window != null ? window.GetComponent<Image>() : null;
        return image != null && image.isActiveAndEnabled;
    }

    /// <summary>
    /// Reads child 0 only. Null when the window is gone, has no children, or that child carries no
    /// text, and the overlay patterns below treat null as not shown.
    /// </summary>
    private static TextElement? FirstChildText(GameObject window) =>
        window != null && window.transform.childCount > 0 ? window.transform.GetChild(0).GetComponent<TextElement>() : null;

    public IEnumerator CheckFindTalkWindow() =>
        WindowWait(CLICK_BUTTON[0], ImageActive, "メッセージウィンドウが表示されていませんを取得出来ませんでした");

    public IEnumerator CheckFindScenarioWindow() =>
        WindowWait(CLICK_BUTTON[1], ImageActive, "シナリオウィンドウが表示されていませんを取得出来ませんでした");

    public IEnumerator CheckFindOverlay() =>
        WindowWait(CLICK_BUTTON[2], w => FirstChildText(w) is { enabled: true }, "Overlayが表示されていませんを取得出来ませんでした");

    /// <summary>
    /// Stricter than CheckFindOverlay: the text's alpha must be exactly 1, so partly transparent
    /// text keeps the wait going.
    /// </summary>
    public IEnumerator CheckShowOverlay() =>
        WindowWait(CLICK_BUTTON[2], w => FirstChildText(w) is { enabled: true } text && text.GetDrawColor().a == 1f,
            "Overlayが表示されていませんを取得出来ませんでした");

    public IEnumerator CheckDisableTalkWindow()
    {
        var window = GameObject.Find(CLICK_BUTTON[0]);
        // A window that is absent or inactive at the call already counts as gone. One destroyed
        // during the poll does too, since ImageActive returns false for null.
        if (window == null) return Empty();
        return Poll(() => !ImageActive(window), WAIT_TALK_WINDOW_TIME, WAIT_TALK_WINDOW_MAX_TIME, () => "メッセージウィンドウが存在し続けました");
    }

    /// <summary>
    /// Gives callers that have nothing to wait for an enumerator to yield on instead of null.
    /// </summary>
    private static IEnumerator Empty()
    {
        yield break;
    }

    // ---- animation -----------------------------------------------------------------------

    private static float NormalizedTime(Animator animator) =>
        animator != null ? animator.GetCurrentAnimatorStateInfo(0).normalizedTime : 0f;

    public IEnumerator WaitFinishAnima(Animator animator)
    {
        // Unlike Poll, this waits one step before the first reading, and the counter starts with
        // that step already included.
        yield return new WaitForSeconds(WAIT_ANIMATION_TIME);
        float counter = WAIT_ANIMATION_TIME;
        // Past 1 means the state on layer 0 has played through once. A missing animator reads as 0
        // and so runs to the limit; the negated form also keeps waiting on NaN.
        while (!(NormalizedTime(animator) > 1f))
        {
            yield return new WaitForSeconds(WAIT_ANIMATION_TIME);
            counter += WAIT_ANIMATION_TIME;
            if (counter >= WAIT_ANIMATION_MAX_TIME)
            {
                _errorMes = "アニメーションが完了しませんでした";
                yield break;
            }
        }
    }

    /// <summary>
    /// Holds while the state is still within its first pass. A missing animator reads as 0 and
    /// passes at once.
    /// </summary>
    public IEnumerator CheckStartAnimator(Animator animator, string animaName) =>
        Poll(() => NormalizedTime(animator) <= 1f, WAIT_ANIMATION_TIME, WAIT_ANIMATION_MAX_TIME, () => animaName + " アニメーションが開始されませんでした");

    // ---- positions and angles ------------------------------------------------------------

    /// <summary>The value cut down (toward minus infinity) to hundredths.</summary>
    public static float FloorSecondDecimal(float value)
    {
        // Floor, not truncation, so negatives move away from zero: 1.239 gives 123 and then 1.23,
        // while -1.231 gives -124 and then -1.24. The product must fit an int, which limits values
        // to about 21 million either way.
        int k = (int)MathF.Floor(value * 100f);
        float v = k * 0.01f;
        // Multiplying by 0.01f can leave a tiny binary error; rounding to two places returns the
        // float nearest the decimal.
        return (float)Math.Round((double)v, 2, MidpointRounding.AwayFromZero);
    }

    /// <summary>A number as the failure texts write it (general format, up to seven digits).</summary>
    public static string Num(float v) => v.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>
    /// Halves go to the even neighbour: 0.5 gives 0, while 1.5 and 2.5 both give 2.
    /// </summary>
    private static float Whole(float v) => (float)Math.Round((double)v, MidpointRounding.ToEven);

    private static string At(float x, float y, float z) => "(" + Num(x) + ", " + Num(y) + ", " + Num(z) + ")";

    /// <summary>
    /// The text says the subject is not at c but was at t, so the comparison argument is the
    /// expected place and the target the actual one.
    /// </summary>
    private static string NotThere(string label, Vector3 c, Vector3 t, Func<float, float> f) =>
        label + At(f(c.X), f(c.Y), f(c.Z)) + "に居ません。\n" + At(f(t.X), f(t.Y), f(t.Z)) + "に居ました";

    /// <summary>
    /// Both bounds are inclusive and rounded by f, as is the tested value, so rounding can widen
    /// the range. With Whole, centre 10 and range 1, a value of 11.4 becomes 11 and passes.
    /// </summary>
    private static bool InRange(Vector3 c, Vector3 t, Vector3 r, Func<float, float> f) =>
        f(c.X + r.X) >= f(t.X) && f(c.X - r.X) <= f(t.X)
        && f(c.Y + r.Y) >= f(t.Y) && f(c.Y - r.Y) <= f(t.Y)
        && f(c.Z + r.Z) >= f(t.Z) && f(c.Z - r.Z) <= f(t.Z);

    /// <summary>
    /// The result is already worked out when the check is called, so later movement does not change
    /// it. Running the enumerator only records a failure, then yields once.
    /// </summary>
    private IEnumerator Compare(bool pass, Func<string> failure)
    {
        if (!pass) _errorMes = failure();
        yield return null;
    }

    /// <summary>
    /// Compares hundredths cells, not distance: 1.231 and 1.239 match, but 1.229 and 1.231 do not.
    /// </summary>
    public IEnumerator CheckVector3(Vector3 target, Vector3 comparison, string errroMes) =>
        Compare(FloorSecondDecimal(comparison.X) == FloorSecondDecimal(target.X)
                && FloorSecondDecimal(comparison.Y) == FloorSecondDecimal(target.Y)
                && FloorSecondDecimal(comparison.Z) == FloorSecondDecimal(target.Z),
            () => NotThere(errroMes, comparison, target, FloorSecondDecimal));

    public IEnumerator CheckVector3Range(Vector3 target, Vector3 comparison, Vector3 range, string errroMes) =>
        Compare(InRange(comparison, target, range, FloorSecondDecimal), () => NotThere(errroMes, comparison, target, FloorSecondDecimal));

    /// <summary>
    /// Passes as soon as one axis lies outside the range; it fails only when all three are inside.
    /// </summary>
    public IEnumerator CheckNotVector3Range(Vector3 target, Vector3 comparison, Vector3 range, string errroMes) =>
        Compare(!InRange(comparison, target, range, FloorSecondDecimal),
            () => errroMes + At(FloorSecondDecimal(comparison.X), FloorSecondDecimal(comparison.Y), FloorSecondDecimal(comparison.Z)) + "に居ました。");

    public IEnumerator CheckVector3Integer(Vector3 target, Vector3 comparison, string errroMes) =>
        Compare(Whole(comparison.X) == Whole(target.X) && Whole(comparison.Y) == Whole(target.Y) && Whole(comparison.Z) == Whole(target.Z),
            () => NotThere(errroMes, comparison, target, Whole));

    public IEnumerator CheckVector3RangeInteger(Vector3 target, Vector3 comparison, Vector3 range, string errroMes) =>
        Compare(InRange(comparison, target, range, Whole), () => NotThere(errroMes, comparison, target, Whole));
}
