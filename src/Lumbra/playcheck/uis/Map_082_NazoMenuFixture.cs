/*
 * Drives the puzzle menu through its buttons and compares its cells with the quiz constants and
 * the granted save data. The tests build on one another: the first opens the menu, the second
 * fills the save lists and reloads the scene, and the third opens a card from the cells that
 * reload produced. A test run alone first runs the one before it, so the third alone goes through
 * all three. Failures are text in _errorMes, checked after the button and scene steps because
 * those can't return a result.
 */
using System.Collections;
using Lumbra.Engine;
using Lumbra.Engine.Testing;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Menu.Nazo;
using Quorvel.Lumbra.Tests;

namespace PlayMode.UIs;

/// <summary>
/// The puzzle list opened from the map's footer: empty on a fresh game, then three puzzles granted
/// in the save data (the wonders first), and the detail card of the first one opened and closed.
/// </summary>
public class Map_082_Daytimeシーンでのナゾメニューのテスト : SceneBaseTest
{
    /// <summary>
    /// Serves both as the lookup path of the cell container and as the prefix of the detail
    /// button's path, so a change in the scene's hierarchy affects both uses.
    /// </summary>
    private const string CONTENT = "Scroll View/Viewport/Content";

    // Granted in this order: (puzzle, level, solved).
    private static readonly (int Id, int Level, bool Solved)[] Granted = { (1, 1, true), (2, 1, false), (4, 1, false) };

    public Map_082_Daytimeシーンでのナゾメニューのテスト() : base() { }

    public override void OneTimeSetupTestData() => SaveAllDelete();

    public override void OneTimeTearDownData() { }

    /// <summary>
    /// Looked up on each call and not kept, because reloading the menu scene replaces the
    /// controller; the same goes for Content.
    /// </summary>
    private static NazoViewController? Controller() =>
        GameObject.Find(NazoViewController.OBJECT_NAME)?.GetComponent<NazoViewController>();

    private static Transform? Content() => GameObject.Find(CONTENT)?.transform;

    /// <summary>
    /// Stamp and New have to be found even while hidden, since the tests read activeSelf from them;
    /// a null here counts as a missing child, not a hidden one.
    /// </summary>
    private static GameObject? Child(Transform parent, string name) => parent.Find(name)?.gameObject;

    [PlayTest, Order(1), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator ナゾメニューへの遷移と初期状態確認()
    {
        yield return ClickButton("btn_main_mystery");
        if (_errorMes.Length > 0) yield break;
        yield return CheckActiveScene("Nazos");
        if (_errorMes.Length > 0) yield break;
        var content = Content();
        if (content == null) { _errorMes = CONTENT + "が見つかりませんでした"; yield break; }
        // Relies on the saves having been cleared in the one-time setup: with no puzzles owned,
        // any cell at all is an error.
        if (content.childCount != 0) _errorMes = $"ナゾを持っていないのに{content.childCount}件表示されていました";
        yield return new WaitForSeconds(1f);
    }

    [PlayTest, Order(2), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator ナゾを一部解放した状態を確認()
    {
        // Run alone, the menu is opened first: the puzzles are granted through its controller.
        if (!_isAllRun) yield return ナゾメニューへの遷移と初期状態確認();
        var controller = Controller();
        if (controller == null) { _errorMes = "NazoViewControllerが見つかりませんでした"; yield break; }
        var save = controller.GetSaveManagerForTest();
        if (save == null) { _errorMes = "セーブマネージャーが見つかりませんでした"; yield break; }
        var main = save.MainData;
        foreach (var (id, level, solved) in Granted)
        {
            // The four lists run in parallel, one index per puzzle, so each grant must add to all
            // of them. Starting empty, they end as ids 1, 2, 4; levels 1, 1, 1; solved true,
            // false, false; and new true three times.
            main._quizList.Add(id);
            main._quizLevelList.Add(level);
            main._quizResolveList.Add(solved);
            main._quizNewList.Add(true);
        }
        // The menu is loaded again so that its cells are built from the lists just filled. Waiting
        // for the old scene to go matters, as its empty Content has the same path and could be
        // read instead.
        yield return LoadAlone.Scene("Nazos");
        yield return CheckActiveScene("Nazos");
        if (_errorMes.Length > 0) yield break;

        var constant = Controller()?.GetConstantForTest();
        var content = Content();
        if (constant == null || content == null) { _errorMes = "ナゾメニューが開いていませんでした"; yield break; }
        var expected = ExpectedOrder(constant);
        if (content.childCount != expected.Count) _errorMes = $"ナゾが{content.childCount}件表示されていました（{expected.Count}件のはず）";
        // Stops at the first error, so a wrong count skips the cell checks and a bad cell's
        // message isn't overwritten by a later one.
        for (int i = 0; i < content.childCount && _errorMes.Length == 0; i++)
        {
            if (i >= expected.Count) { _errorMes = $"{i + 1}件目のナゾは付与していません"; break; }
            var (id, _, solved) = expected[i];
            var quiz = constant.GetQuizByID(id);
            var cell = content.GetChild(i);
            var stamp = Child(cell, "Stamp");
            var isNew = Child(cell, "New");
            var title = Child(cell, "Text_FlavorDetail")?.GetComponent<TextElement>();
            // The missing-data and missing-child cases come first because the branches below read
            // from those objects. Each cell must show its quiz title, a stamp only if solved, and
            // the New mark.
            if (quiz == null) _errorMes = $"ナゾ{id}のデータがありません";
            else if (stamp == null || isNew == null || title == null) _errorMes = $"{i + 1}件目のセルにStampかNewかText_FlavorDetailがありません";
            else if (title.text != quiz._title) _errorMes = $"{i + 1}件目は「{title.text}」でした（「{quiz._title}」のはず）";
            else if (stamp.activeSelf != solved) _errorMes = $"ナゾ{id}の解決スタンプが{(stamp.activeSelf ? "表示" : "非表示")}でした";
            else if (!isNew.activeSelf) _errorMes = $"ナゾ{id}にNewが表示されていませんでした";
        }
    }

    /// <summary>The granted puzzles of the wonders' kind first, then the rest, each in grant order.</summary>
    private static List<(int Id, int Level, bool Solved)> ExpectedOrder(ConstantManager constant)
    {
        var first = new List<(int, int, bool)>();
        var rest = new List<(int, int, bool)>();
        var wonders = constant.GetQuizTypeByID(1);
        foreach (var g in Granted)
        {
            // Puzzles are split by type, keeping grant order within each half. If only puzzle 4
            // were of type 1, the result would be 4, 1, 2. If that type is missing from the
            // constants, all go to rest and plain grant order remains.
            var type = constant.GetQuizByID(g.Id)?._type;
            (wonders != null && type != null && type.Id == wonders.Id ? first : rest).Add(g);
        }
        first.AddRange(rest);
        return first;
    }

    [PlayTest, Order(3), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator 詳細画面を確認()
    {
        // Run alone, the list is filled first: the detail opens from one of its cells.
        if (!_isAllRun) yield return ナゾを一部解放した状態を確認();
        var content = Content();
        var constant = Controller()?.GetConstantForTest();
        if (content == null || content.childCount == 0 || constant == null) { _errorMes = "ナゾの一覧がありません"; yield break; }
        var first = content.GetChild(0);
        var title = Child(first, "Text_FlavorDetail")?.GetComponent<TextElement>();
        // The quiz is found from the title the cell shows, so the checks below follow whichever
        // puzzle is listed first.
        var quiz = constant.GetQuizByName(title?.text);
        if (quiz == null) { _errorMes = "先頭のナゾが見つかりませんでした"; yield break; }
        // The cell's object name depends on the puzzle's type, so the button path does too: type 2
        // gives NazoNode_Person(Clone). A missing type falls under Other.
        var kind = quiz._type?.Id switch { 1 => "Seven", 2 => "Person", _ => "Other" };

        yield return ClickButton(CONTENT + "/NazoNode_" + kind + "(Clone)/DetailButton");
        if (_errorMes.Length > 0) yield break;
        yield return CheckActiveScene(NazoViewController.DETAILS_SCENE_NAME);
        if (_errorMes.Length > 0) yield break;
        var window = GameObject.Find("NazoDetailWindow")?.transform;
        var texts = new[] { "Label/Text_FlavorKind", "Label/Text_FlavorTitle", "Window/Text_FlavorDetail" };
        foreach (var path in texts)
        {
            // A missing window also fails here, on the first path, which is what lets the title be
            // read below without null checks.
            if (window?.Find(path)?.GetComponent<TextElement>() == null) { _errorMes = "NazoDetailWindow/" + path + "がありません"; yield break; }
        }
        var shownTitle = window!.Find("Label/Text_FlavorTitle")!.GetComponent<TextElement>()!.text;
        if (shownTitle != quiz._title) { _errorMes = $"詳細のタイトルが「{shownTitle}」でした（「{quiz._title}」のはず）"; yield break; }

        yield return ClickButton("NazoDetailWindow/CloseButton");
        if (_errorMes.Length > 0) yield break;
        yield return CheckNotActiveScene(NazoViewController.DETAILS_SCENE_NAME);
        if (_errorMes.Length > 0) yield break;
        // Uses the cell taken before the card was opened, so the list must still be loaded beneath
        // it. Viewing the card should have hidden the New mark, which was showing in the second
        // test.
        var isNew = Child(first, "New");
        if (isNew == null) _errorMes = "先頭のセルにNewがありません";
        else if (isNew.activeSelf) _errorMes = "詳細を見たあともNewが表示されていました";
        yield return new WaitForSeconds(2f);
    }
}
