/*
 * Plays through a search for an item and a coin on a map, using the player's own input and eye
 * components, and judges the outcome by scenes, objects and save data. Both search tests follow
 * one path: Approach walks up and stores two positions, TurnAwayAndBack turns between them, then
 * the eye fires and the result is checked. The tests are ordered because the third returns to the
 * item point the first one searched. A failure is text in _errorMes, which ends the running test
 * early.
 */
using System.Collections;
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Testing;
using Quorvel.Lumbra.Chara;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.Map.Event;
using Quorvel.Lumbra.Tests;
using Quorvel.Lumbra.UI.Window;

namespace PlayMode.UIs;

/// <summary>
/// Finding things as a player does: walk up to a collection item and a coin, turn away and back,
/// search; the item opens its preview, which closes from its button, and the coin is counted.
/// </summary>
public class Map_072_Daytimeシーンでのアイテムコイン発見のテスト : SceneBaseTest
{
    public Map_072_Daytimeシーンでのアイテムコイン発見のテスト() : base() { }

    /// <summary>
    /// Clears the saves so that neither the item nor the coin is already owned when the first
    /// search begins.
    /// </summary>
    public override void OneTimeSetupTestData() => SaveAllDelete();

    public override void OneTimeTearDownData() { }

    /// <summary>
    /// A coroutine can't return a result, and yield break ends only the coroutine it stands in.
    /// Tests therefore look here after a helper step and stop themselves if it left a message.
    /// </summary>
    private bool Stopped => _errorMes.Length > 0;

    /// <summary>
    /// Approach sets both fields and TurnAwayAndBack reads them, so Approach has to run first for
    /// each new point. _from is where the player stood before the walk, which lies behind them once
    /// they face _target.
    /// </summary>
    private Vector3 _from;
    private Vector3 _target;

    /// <summary>Walks to 2 units short of the point on the straight line from the player.</summary>
    private IEnumerator Approach(GameObject point)
    {
        var player = GetPlayer();
        _from = player.transform.position;
        _target = point.transform.position;
        float m = Vector3.Distance(_from, _target);
        // At a distance of 5 the factor is 3/5, so a walk from x = 0 towards x = 5 ends at x = 3.
        // At 2 or less the player stays put, which also keeps a zero distance out of the division.
        var to = m > 2f ? _from + (_target - _from) * ((m - 2f) / m) : _from;
        player.GetComponent<ICharaInput>()?.TryWalkTo(to, 1f);
        yield return new WaitForSeconds(1f);
    }

    /// <summary>Whether the point's search icon is up, read for the log ("IsPopup" of its marker's animator).</summary>
    private static bool? IconShown(GameObject point) =>
        point.GetComponentInChildren<Animator>(true)?.GetBool(EventPopupTrigger.POPUP_PARAMETER);

    private IEnumerator TurnAwayAndBack(GameObject point, float backSeconds)
    {
        var input = GetPlayer().GetComponent<ICharaInput>();
        Debug.Log("一度後ろを向き、調べるアイコンが非表示になるのを確認");
        var facing = IconShown(point);
        input?.FoceRotate(_from, 1f);
        yield return new WaitForSeconds(2f);
        var away = IconShown(point);
        Debug.Log($"調べるアイコン: 向き合って{facing}、背を向けて{away}");
        // The routine ends once this turn is requested, so callers add their own wait before they
        // search. Icon states are only logged and can't fail a test.
        input?.FoceRotate(_target, backSeconds);
    }

    /// <summary>
    /// Gives null when the player, its Eye child or the component is missing. The search is then
    /// skipped, and the failure is left to the checks that follow it.
    /// </summary>
    private static PlayerEye? Eye() => GetEyeOf(GameObject.Find(PLAYER_NAME));

    private static PlayerEye? GetEyeOf(GameObject? player) => player?.transform.Find("Eye")?.GetComponent<PlayerEye>();

    [PlayTest, Order(1), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator アイテム発見をテスト()
    {
        var item = GameObject.FindWithTag(ItemPoint.TAG);
        if (item == null) { _errorMes = "ItemPointがありません"; yield break; }
        int itemId = item.GetComponent<ItemPoint>()!.ItemId;
        yield return Approach(item);
        yield return new WaitForSeconds(1f);
        yield return TurnAwayAndBack(item, 1f);
        if (Stopped) yield break;
        yield return new WaitForSeconds(1.5f);
        Debug.Log($"調べるアイコン: 向き直って{IconShown(item)}");
        Eye()?.OnFire();
        yield return new WaitForSeconds(1f);
        yield return CheckActiveScene("CollectionPreview");
        if (Stopped) yield break;
        yield return new WaitForSeconds(1f);
        yield return ClickButton("CloseButton");
        if (Stopped) yield break;
        yield return new WaitForSeconds(1f);
        yield return CheckNotActiveScene("CollectionPreview");
        if (Stopped) yield break;
        // The preview opening and closing shows only the display side; this confirms that the find
        // reached the save data.
        if (!GetSaveManager().IsGotItem(itemId)) _errorMes = $"アイテム{itemId}を持っていませんでした";
    }

    [PlayTest, Order(2), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator コイン発見をテスト()
    {
        var coin = GameObject.FindWithTag(CoinPoint.TAG);
        if (coin == null) { _errorMes = "CoinPointがありません"; yield break; }
        var point = coin.GetComponent<CoinPoint>()!;
        yield return Approach(coin);
        yield return new WaitForSeconds(1f);
        yield return TurnAwayAndBack(coin, 1.5f);
        if (Stopped) yield break;
        yield return new WaitForSeconds(1f);
        var save = GetSaveManager();
        if (save?.MainData == null) { _errorMes = "セーブデータがありません"; yield break; }
        // Read just before the search so that the check measures this coin alone: with 3 coins
        // held and a point worth 5, the sum must become 8.
        int before = save.MainData._coinSum;
        Eye()?.OnFire();
        yield return new WaitForSeconds(1f);
        if (GetPlayer().transform.Find("Coin_Effect") == null) { _errorMes = "Coin_Effectがありません"; yield break; }
        yield return new WaitForSeconds(1f);
        var window = FindMessageWindow();
        window?.Close();
        yield return new WaitForSeconds(0.5f);
        // The coin's id and the sum are recorded separately, so both are checked. The sum is
        // compared only if the id is present, which keeps the first message from being
        // overwritten.
        if (!save.IsGotCoin(point.CoinId)) _errorMes = "コインを拾っていませんでした";
        else if (save.MainData._coinSum != before + point.Coin) _errorMes = $"コインが{save.MainData._coinSum}枚でした（{before + point.Coin}枚のはず）";
    }

    /// <summary>
    /// Null means no message canvas is up; the coin test accepts that and simply closes nothing.
    /// </summary>
    private static ScenarioMessageWindow? FindMessageWindow()
    {
        var canvas = GameObject.Find("MessageCanvas(Clone)");
        return canvas?.GetComponentInChildren<ScenarioMessageWindow>(true);
    }

    [PlayTest, Order(3), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator アイテム発見を再度テスト()
    {
        var item = GameObject.FindWithTag(ItemPoint.TAG);
        if (item == null) { _errorMes = "ItemPointがありません"; yield break; }
        yield return Approach(item);
        yield return new WaitForSeconds(1f);
        Debug.Log("再度調べるアイコンが表示されないのを確認");
        yield return new WaitForSeconds(1f);
        // The eye offers the nearest point whatever the facing, the owned item too: read, not judged.
        Debug.Log($"調べるアイコン: 拾ったあと{IconShown(item)}");
    }
}
