/*
 * Plays the collection menu through coroutines that yield one step at a time; a non-empty
 * _errorMes means failure, and Stopped is read between steps to leave early. The tests build on
 * each other: the second puts items into the live save data and loads the list scene again, and
 * the third clicks a cell of that list. Cells are found by object name and by position, so id 4 is
 * read from child 3.
 */
using System.Collections;
using System.Globalization;
using Lumbra.Engine;
using Lumbra.Engine.Testing;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Menu.Collection;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Tests;

namespace PlayMode.UIs;

/// <summary>
/// The collection list opened from the map's footer: every row shown with its number on a fresh
/// game, three items granted in the save data, and the third cell's detail opened and closed.
/// </summary>
public class Map_092_Nightシーンでの図鑑メニューのテスト : SceneBaseTest
{
    private const string GRID = "Scroll View Grid";
    private const string CONTENT = GRID + "/Viewport/Content";
    /// <summary>
    /// Serves both as an item id and as a one-based cell position. It has to be one of Granted,
    /// because the second test proves its New mark is on before the third expects it off.
    /// </summary>
    private const int CHOSEN = 3;
    private static readonly int[] Granted = { 1, 3, 4 };

    public Map_092_Nightシーンでの図鑑メニューのテスト() : base() { }

    public override void OneTimeSetupTestData() => SaveAllDelete();

    public override void OneTimeTearDownData() { }

    private bool Stopped => _errorMes.Length > 0;

    private static Transform? Content() => GameObject.Find(CONTENT)?.transform;

    /// <summary>
    /// Gives an empty string when the child or its text is missing, so a broken cell fails the
    /// two-digit check instead of throwing.
    /// </summary>
    private static string Number(Transform cell) =>
        cell.Find("Number_xx")?.GetComponent<TextElement>()?.text ?? string.Empty;

    [PlayTest, Order(1), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator 図鑑メニューへの遷移と初期状態確認()
    {
        yield return ClickButton("btn_main_collection");
        if (Stopped) yield break;
        yield return CheckActiveScene(CollectionList.COLLECTION_SCENE_NAME);
        if (Stopped) yield break;
        var content = Content();
        if (content == null) { _errorMes = CONTENT + "が見つかりませんでした"; yield break; }
        // One cell per row, in id order, numbered with two digits.
        int last = 0;
        for (int i = 0; i < content.childCount; i++)
        {
            var number = Number(content.GetChild(i));
            // NumberStyles.None takes digits only, so a sign or a space fails. Ids have to rise
            // but may have gaps: 01, 02, 04 passes, while 02, 02 fails because 2 <= 2, and 00
            // fails against the starting 0.
            if (number.Length != 2 || !int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int id) || id <= last)
            {
                _errorMes = $"{i + 1}番目のセルの番号が「{number}」でした";
                break;
            }
            last = id;
        }
        yield return new WaitForSeconds(1f);
    }

    [PlayTest, Order(2), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator 図鑑を一部解放した状態を確認()
    {
        // The items go into the live record without a save, and before the scene load, so that the
        // list is built with them.
        var items = GetSaveManager().ItemData._items;
        foreach (var id in Granted) items.Add(new CollectionSavedata(id));
        yield return LoadAlone.Scene(CollectionList.COLLECTION_SCENE_NAME);
        yield return CheckActiveScene(CollectionList.COLLECTION_SCENE_NAME);
        if (Stopped) yield break;
        var content = Content();
        if (content == null) { _errorMes = CONTENT + "が見つかりませんでした"; yield break; }
        foreach (var id in Granted)
        {
            if (content.childCount < id) { _errorMes = $"図鑑{id}のセルがありません"; yield break; }
            var cell = content.GetChild(id - 1);
            var isNew = cell.Find("New")?.gameObject;
            if (isNew == null || !isNew.activeSelf) { _errorMes = $"図鑑{id}にNewが表示されていませんでした"; yield break; }
        }
        var mine = GameObject.Find("My_Count")?.GetComponent<TextElement>()?.text;
        Debug.Log($"図鑑の所持数: {mine} / {GameObject.Find("Total_Count")?.GetComponent<TextElement>()?.text}");
        yield return new WaitForSeconds(1f);
    }

    [PlayTest, Order(3), Timeout(DEFAULT_TIMEOUT)]
    public IEnumerator 詳細画面を確認()
    {
        // Run alone, the list is filled first: the detail opens from one of its cells.
        if (!_isAllRun) yield return 図鑑を一部解放した状態を確認();
        var list = GameObject.Find(GRID)?.GetComponent<CollectionList>();
        var content = Content();
        if (list == null || content == null) { _errorMes = "図鑑の一覧がありません"; yield break; }
        for (int i = 0; i < content.childCount; i++)
        {
            if (i + 1 != CHOSEN) continue;
            // Calls the click handler directly with a null event. If the frame or its listener is
            // missing nothing is clicked, and the scene check below has to catch it.
            content.GetChild(i).Find("Frame_Itemtub")?.GetComponent<CollectionClickListener>()?.OnPointerClick(null);
            break;
        }
        yield return new WaitForSeconds(0.2f);
        yield return CheckActiveScene(CollectionList.COLLECTION_DETAIL_SCENE_NAME);
        if (Stopped) yield break;
        var window = GameObject.Find("CollectionWindow")?.transform;
        var title = window?.Find("FlavorTitle")?.GetComponent<TextElement>();
        var detail = window?.Find("FlavorDetail")?.GetComponent<TextElement>();
        if (title == null || detail == null) { _errorMes = "CollectionWindowにFlavorTitleかFlavorDetailがありません"; yield break; }
        var row = list.GetConstantForTest()?.GetCollectionByID(CHOSEN);
        if (row != null && !title.text.Contains(row._collectionName, StringComparison.Ordinal)) { _errorMes = $"詳細のタイトルが「{title.text}」でした（「{row._collectionName}」を含むはず）"; yield break; }
        yield return ClickButton("CollectionDetails/Canvas/SafeArea/CloseButton");
        if (Stopped) yield break;
        yield return CheckNotActiveScene(CollectionList.COLLECTION_DETAIL_SCENE_NAME);
        if (Stopped) yield break;
        Transform? chosen = null;
        // Looks the cell up by its shown number this time. The content found before the click is
        // used again, so the list scene has to stay loaded under the detail.
        for (int i = 0; i < content.childCount; i++)
        {
            var cell = content.GetChild(i);
            if (cell.Find("Number_xx")?.GetComponent<TextElement>() == null) { _errorMes = $"{i + 1}番目のセルにNumber_xxがありません"; yield break; }
            if (Number(cell) == CHOSEN.ToString("00", CultureInfo.InvariantCulture)) chosen = cell;
        }
        // Comparing with true lets a missing New child pass like a hidden one, whereas the second
        // test treats a missing one as a failure.
        if (chosen == null) _errorMes = "番号03のセルがありません";
        else if (chosen.Find("New")?.gameObject.activeSelf == true) _errorMes = "詳細を見たあともNewが表示されていました";
        yield return new WaitForSeconds(2f);
    }
}
