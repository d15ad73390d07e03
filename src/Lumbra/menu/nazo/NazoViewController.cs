/*
 * Turns the save's puzzle lists into rows and opens the details card on a press. Start loads the
 * templates, sorts the ids with Ordered, creates a row for each known puzzle and lets Fill set its
 * texts, marks and button. OnClick then clears the NEW mark in the row and in the save data, and
 * loads the card's scene with the chosen id. The save keeps parallel lists, so an id's index in
 * _quizList is also its index in the NEW and solved lists.
 */
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.Scenario.Event;

namespace Quorvel.Lumbra.Menu.Nazo;

/// <summary>
/// The puzzle list "Nazos": one node per puzzle the player knows, the town's seven wonders first, each
/// with its kind, title, NEW mark and solved stamp; a node's button opens its details.
/// </summary>
public class NazoViewController : MonoBehaviour
{
    public const string OBJECT_NAME = "NazoViewController";
    public const string DETAILS_SCENE_NAME = "NazoDetails";
    public const string SEVEN_TEMPLATE_PATH = "Prefabs/Nazo/NazoNode_Seven";
    public const string PERSON_TEMPLATE_PATH = "Prefabs/Nazo/NazoNode_Person";
    public const string OTHER_TEMPLATE_PATH = "Prefabs/Nazo/NazoNode_Other";

    internal GameObject? _nazoNodeSevenTemplate;
    internal GameObject? _nazoNodePersonTemplate;
    internal GameObject? _nazoNodeOtherTemplate;
    internal GameObject? _nazoNode;
    /// <summary>
    /// Puzzle id to the NEW object of its row, filled by Fill so that OnClick can hide the mark
    /// without searching the list again.
    /// </summary>
    internal Dictionary<int, GameObject> _nazoBadgeList = new();
    [Inject(Optional = true)] internal ISaveManager? _saveManager;
    [Inject(Optional = true)] internal DiContainer? _container;
    [Inject(Optional = true)] internal ConstantManager? _constant;
    [SerializeField] internal ScrollRect? _scrollRect;
    [SerializeField] internal GameObject? _noneText;
    /// <summary>
    /// The value -1 means that nothing has been clicked; Start sets it again.
    /// </summary>
    public int latestClickID = -1;

    public ConstantManager? GetConstantForTest() => _constant;

    public ISaveManager? GetSaveManagerForTest() => _saveManager;

    protected override void Start()
    {
        latestClickID = -1;
        var content = GameObject.Find("Scroll View/Viewport/Content")?.transform ?? GameObject.Find("Content")?.transform;
        _nazoNodeSevenTemplate = Resources.Load<GameObject>(SEVEN_TEMPLATE_PATH);
        _nazoNodePersonTemplate = Resources.Load<GameObject>(PERSON_TEMPLATE_PATH);
        _nazoNodeOtherTemplate = Resources.Load<GameObject>(OTHER_TEMPLATE_PATH);
        _nazoBadgeList = new Dictionary<int, GameObject>();
        var main = _saveManager?.MainData;
        if (main == null || _constant == null || content == null) return;
        // The rows are created through a container; when none was injected, the one belonging to
        // this object's scene is used.
        var container = _container ?? SceneContainers.For(gameObject);
        foreach (var id in Ordered(main._quizList))
        {
            var quiz = _constant.GetQuizByID(id);
            // An id without constant data gets no row. If that leaves the content empty, the
            // "none" text shows even though the save has ids.
            if (quiz == null) continue;
            var template = TypeId(quiz) switch
            {
                1 => _nazoNodeSevenTemplate,
                2 => _nazoNodePersonTemplate,
                // A kind outside the three tables shows as one of the others.
                _ => _nazoNodeOtherTemplate,
            };
            if (template == null) continue;
            _nazoNode = container.InstantiateTemplate(template, content);
            // The index comes from the saved list and not from the sorted one. With saved ids 12,
            // 3, 7 and only 3 of kind 1, the rows run 3, 12, 7, yet the marks of 3 are read at
            // index 1.
            int index = main._quizList.IndexOf(id);
            Fill(_nazoNode, id, quiz, At(main._quizNewList, index), At(main._quizResolveList, index));
        }
        _noneText?.SetActive(content.childCount == 0);
        // A normalized position of 1 is the top of the list.
        if (_scrollRect != null) _scrollRect.verticalNormalizedPosition = 1f;
    }

    /// <summary>The ids of kind 1 first, then the rest, each in saved order.</summary>
    public List<int> Ordered(IReadOnlyList<int> ids)
    {
        var first = new List<int>();
        var rest = new List<int>();
        foreach (var id in ids)
        {
            var quiz = _constant?.GetQuizByID(id);
            (quiz != null && TypeId(quiz) == 1 ? first : rest).Add(id);
        }
        first.AddRange(rest);
        return first;
    }

    /// <summary>
    /// A puzzle without a kind gives -1, which falls to the "other" template and never sorts first.
    /// </summary>
    private static int TypeId(QuizData quiz) => quiz._type != null ? quiz._type.Id : -1;

    /// <summary>
    /// A flag list shorter than the id list reads as false, so such a puzzle shows neither NEW nor
    /// solved.
    /// </summary>
    private static bool At(List<bool> list, int index) => index >= 0 && index < list.Count && list[index];

    private void Fill(GameObject node, int id, QuizData quiz, bool isNew, bool isSolved)
    {
        var t = node.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            var button = child.GetComponent<Button>();
            // The id is this call's own parameter, so each row's listener keeps its own puzzle.
            if (button != null) button.onClick.AddListener(() => OnClick(id));
            switch (child.name)
            {
                case "Text_FlavorTitle": SetText(child, quiz._type != null ? quiz._type.name : ""); break;
                case "Text_FlavorDetail": SetText(child, quiz._title); break;
                case "New":
                    child.SetActive(isNew);
                    _nazoBadgeList[id] = child;
                    break;
                case "Stamp": child.SetActive(isSolved); break;
            }
        }
    }

    /// <summary>
    /// Clears the NEW mark first in the row, then in the save data, and only then updates the HUD
    /// badge. All this happens even when a card is already open and no second one is loaded.
    /// </summary>
    public void OnClick(int quizID)
    {
        if (_nazoBadgeList.TryGetValue(quizID, out var badge) && badge != null) badge.SetActive(false);
        var main = _saveManager?.MainData;
        if (main != null)
        {
            int index = main._quizList.IndexOf(quizID);
            if (index >= 0 && index < main._quizNewList.Count) main._quizNewList[index] = false;
        }
        ProgressHud.UpdateNewBadge(NewBadgeType.Mystery);
        // One card at a time.
        if (SceneManager.GetSceneByName(DETAILS_SCENE_NAME).IsValid()) return;
        var param = new NazoMenuParam(quizID);
        // The parameter is bound while the scene loads, so the card's controller can have it
        // injected before it starts. Additive loading keeps the list alive, which the card needs
        // to fill itself.
        SceneContainers.LoadSceneAsync(DETAILS_SCENE_NAME, LoadSceneMode.Additive, c => c.BindInstance(param));
    }

    /// <summary>Sets the text element found at a scene path.</summary>
    public static void SetText(string path, string text)
    {
        var go = GameObject.Find(path);
        if (go != null) SetText(go, text);
    }

    private static void SetText(GameObject go, string text)
    {
        var te = go.GetComponent<TextElement>();
        if (te != null) te.text = text;
    }
}
