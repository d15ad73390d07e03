/*
 * Checks the coin count in the hint menu along one continuous play-through, so each test after the
 * first starts on the map and with the coins the one before it left. The tests are put together
 * from shared coroutines: Hint opens the menu and compares the text, SaveAndLoad goes out through
 * the title and back, RoundTrip visits the other map and PickUp takes a coin. Failures travel in
 * _errorMes, and Stopped is read between steps to end early. Hint's switches decide how far it
 * goes on after a wrong text and where it waits.
 */
using System.Collections;
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Testing;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Tests;

namespace PlayMode.UIs;

/// <summary>
/// The hint menu's coin tab counts the hidden coins of the map the player is on: both coins of the
/// first floor, kept through a trip next door and back and through an auto save loaded from the
/// title, one after a pickup, and none on the second floor once both of its coins are found.
/// </summary>
public class Map_094_Eveningシーンのテスト : SceneBaseTest
{
    private const string MAP_A = "Map_094_Evening";
    private const string MAP_B = "Map_095_Evening";
    private const string WRONG_COUNT = "テキストのコインの枚数と実際のコインの枚数が合っていません。";
    /// <summary>
    /// The same point is the way out on both maps, so RoundTrip walks to it twice.
    /// </summary>
    private static readonly Vector3 Gateway = new(0.93f, 0f, -6.67f);
    private static readonly Vector3 SecondCoinOfB = new(-8.04f, 0f, -0.17f);

    public Map_094_Eveningシーンのテスト() : base() { }

    public override void OneTimeSetupTestData() => SaveAllDelete();

    public override void OneTimeTearDownData() { }

    private bool Stopped => _errorMes.Length > 0;

    /// <summary>
    /// Must match the game's text character for character, tags and wide spaces included, since
    /// Hint compares whole strings. A count of 2 gives the sentence with 2 in it; 0 gives the one
    /// that says none are left.
    /// </summary>
    private static string Left(int n) => n > 0
        ? "今この場所には あと" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + "カ所<br>コインが隠されていそうだ。"
        : "この場所には　今はもう<br>コインは隠されて　いないようだ。";

    /// <summary>When a wrong hint text ends the sequence.</summary>
    private enum WrongStops { AtOnce, AfterPause, Never }

    /// <summary>Opens the hint menu's coin tab, compares its text and closes the menu.</summary>
    private IEnumerator Hint(int left, bool waitBeforeScene = true, WrongStops wrongStops = WrongStops.AtOnce,
        bool pauseAfterText = true, bool close = true, bool waitAfterClose = true, bool checkAfterClose = true)
    {
        yield return ClickButton("btn_hint_off");
        if (Stopped) yield break;
        if (waitBeforeScene) yield return new WaitForSeconds(1f);
        yield return CheckActiveScene("Hint");
        if (Stopped) yield break;
        yield return ClickButton("TabR");
        if (Stopped) yield break;
        var text = GameObject.Find("Text_FlavorDetail")?.GetComponent<TextElement>();
        if (text == null) { _errorMes = "Text_FlavorDetailが見つかりませんでした"; yield break; }
        if (text.text != Left(left))
        {
            Debug.Log($"コインヒント: 「{text.text}」（「{Left(left)}」のはず）");
            // Set before the choice below, so the failure stands even when the sequence goes on.
            // With Never, a wrong count still lets the menu be closed.
            _errorMes = WRONG_COUNT;
            if (wrongStops == WrongStops.AtOnce) yield break;
        }
        if (pauseAfterText) yield return new WaitForSeconds(1f);
        if (wrongStops == WrongStops.AfterPause && Stopped) yield break;
        if (!close) yield break;
        yield return ClickButton("CloseButton");
        // With checkAfterClose off, an earlier wrong count does not cut off the last wait.
        if (checkAfterClose && Stopped) yield break;
        if (waitAfterClose) yield return new WaitForSeconds(1f);
    }

    /// <summary>Auto-saves, opens the save menu, then loads the auto save from the title.</summary>
    private IEnumerator SaveAndLoad(string map)
    {
        // The state is stored first, because loading from the title replaces the live data with
        // what the slot holds.
        GetSaveManager().AutoSave();
        yield return ClickButton("btn_main_save");
        if (Stopped) yield break;
        yield return CheckActiveScene("Save");
        if (Stopped) yield break;
        yield return LoadAlone.Scene("Title");
        yield return CheckActiveScene("Title");
        if (Stopped) yield break;
        yield return ClickButton("LoadGameButton");
        if (Stopped) yield break;
        yield return CheckActiveScene("Load");
        if (Stopped) yield break;
        yield return ClickButton("AutoSaveNode(Clone)");
        if (Stopped) yield break;
        yield return ClickButton("Btn_yes");
        if (Stopped) yield break;
        yield return new WaitForSeconds(1f);
        yield return CheckActiveScene(map);
    }

    private IEnumerator RoundTrip(string from, string to, bool checkFirst = true)
    {
        // With checkFirst off, an error left by the Hint before it is looked at only after the
        // first walk.
        if (checkFirst && Stopped) yield break;
        yield return MoveChara(GetPlayer(), Gateway, true);
        if (Stopped) yield break;
        yield return CheckActiveScene(to);
        if (Stopped) yield break;
        yield return new WaitForSeconds(3f);
        // The player is fetched again, because the scene has changed since the first walk.
        yield return MoveChara(GetPlayer(), Gateway, true);
        if (Stopped) yield break;
        yield return CheckActiveScene(from);
    }

    private IEnumerator PickUp()
    {
        // Makes no move of its own: the player must already stand where the touch reaches the
        // coin.
        yield return OnTouchScreen();
        yield return ClickEventButton(3);
        if (Stopped) yield break;
        yield return ClickEventButton(3);
    }

    [PlayTest, Order(1), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator コインヘルプ画面への遷移と初期状態確認()
    {
        yield return Hint(2, waitBeforeScene: false);
    }

    [PlayTest, Order(2), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator コイン2枚のときにマップ遷移からの挙動を試す()
    {
        yield return RoundTrip(MAP_A, MAP_B);
        if (Stopped) yield break;
        yield return Hint(2);
    }

    [PlayTest, Order(3), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator コイン2枚のときにセーブしてからの挙動を試す()
    {
        yield return SaveAndLoad(MAP_A);
        if (Stopped) yield break;
        yield return Hint(2, wrongStops: WrongStops.Never, pauseAfterText: false, checkAfterClose: false);
    }

    [PlayTest, Order(4), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator 一枚とった後の挙動を確認()
    {
        // Carries on from the save loaded in the test before, so the map is confirmed before
        // anything is touched.
        yield return CheckActiveScene(MAP_A);
        if (Stopped) yield break;
        yield return new WaitForSeconds(2f);
        yield return PickUp();
        if (Stopped) yield break;
        yield return Hint(1);
        if (Stopped) yield break;
        yield return SaveAndLoad(MAP_A);
        if (Stopped) yield break;
        yield return Hint(1, waitAfterClose: false);
        yield return RoundTrip(MAP_A, MAP_B, checkFirst: false);
        if (Stopped) yield break;
        yield return Hint(1, wrongStops: WrongStops.AfterPause);
    }

    [PlayTest, Order(5), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator 二枚とった後の挙動を確認()
    {
        // One way only, unlike RoundTrip: the rest of the test starts from MAP_B.
        yield return MoveChara(GetPlayer(), Gateway, true);
        if (Stopped) yield break;
        yield return CheckActiveScene(MAP_B);
        if (Stopped) yield break;
        yield return new WaitForSeconds(3f);
        yield return PickUp();
        if (Stopped) yield break;
        yield return MoveChara(GetPlayer(), SecondCoinOfB, true);
        yield return PickUp();
        yield return Hint(0);
        if (Stopped) yield break;
        yield return SaveAndLoad(MAP_B);
        if (Stopped) yield break;
        yield return Hint(0, waitAfterClose: false);
        // One coin is still left on MAP_A from the fourth test, so a 0 after this trip shows that
        // the count belongs to the map the player is on.
        yield return RoundTrip(MAP_B, MAP_A, checkFirst: false);
        if (Stopped) yield break;
        yield return Hint(0, wrongStops: WrongStops.Never, close: false);
    }
}
