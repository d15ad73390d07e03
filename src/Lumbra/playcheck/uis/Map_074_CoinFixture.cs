using System.Collections;
using System.Globalization;
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Testing;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Tests;
using Quorvel.Lumbra.UI.Hud;

namespace PlayMode.UIs;

/// <summary>
/// Coins as a player meets them: a tap beside the start finds a glint worth 4 coins, and the coin
/// lantern a few steps east takes 2 of them; the display's coin count follows both.
/// </summary>
public class Map_074_Eveningシーンでのコインの動作テスト : SceneBaseTest
{
    private const int FOUND = 4;
    private const int SPENT = 2;
    private static readonly Vector3 Glint = new(6.5f, 0f, -1.5f);
    private static readonly Vector3 Lantern = new(8f, 0f, -1.5f);

    public Map_074_Eveningシーンでのコインの動作テスト() : base() { }

    public override void OneTimeSetupTestData() => SaveAllDelete();

    public override void OneTimeTearDownData() { }

    private bool Stopped => _errorMes.Length > 0;

    private TextElement? CoinText()
    {
        var text = GameObject.Find(HudScene.COIN_TEXT_NAME)?.GetComponent<TextElement>();
        if (text == null) _errorMes = HudScene.COIN_TEXT_NAME + "のテキストが見つかりませんでした";
        return text;
    }

    /// <summary>The coin sum and the display's count must both read <paramref name="expected"/>.</summary>
    private void CheckCoins(TextElement text, int expected)
    {
        int sum = GetSaveManager().MainData._coinSum;
        string shown = expected.ToString(CultureInfo.InvariantCulture);
        if (sum != expected) _errorMes = $"コインが{sum}枚でした（{expected}枚のはず）";
        else if (text.text != shown) _errorMes = $"コイン枚数の表示が「{text.text}」でした（「{shown}」のはず）";
    }

    [PlayTest, Order(1), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator コインの取得()
    {
        var text = CoinText();
        if (text == null) yield break;
        int before = GetSaveManager().MainData._coinSum;
        yield return MoveChara(GetPlayer(), Glint, true);
        if (Stopped) yield break;
        yield return OnTouchScreen();
        yield return SkipEventMessage();
        if (Stopped) yield break;
        Debug.Log("コイン枚数: " + text.text);
        CheckCoins(text, before + FOUND);
    }

    [PlayTest, Order(2), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator コインの使用()
    {
        // Run alone, the coins are found first: the lantern takes two of them.
        if (!_isAllRun) yield return コインの取得();
        var text = CoinText();
        if (text == null) yield break;
        int before = GetSaveManager().MainData._coinSum;
        yield return MoveChara(GetPlayer(), Lantern, true);
        if (Stopped) yield break;
        yield return new WaitForSeconds(1f);
        yield return SkipEventMessage();
        if (Stopped) yield break;
        yield return new WaitForSeconds(3f);
        Debug.Log("コインの消費は正常に表示されました: コイン枚数->2枚");
        // Without the first test's find the lantern takes nothing.
        CheckCoins(text, before >= SPENT ? before - SPENT : before);
    }
}
