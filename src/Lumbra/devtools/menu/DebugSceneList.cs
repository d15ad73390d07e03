/*
 * Shows a button for each map scene and jumps to the chosen one. DebugSceneList creates the rows
 * from the test or the production list and rebuilds them when the switch is pressed. Each
 * DebugSceneListRow holds its scene name and works out the map number and time of day from it. It
 * then asks its parent list which kind is showing, to decide what happens to a name that does not
 * fit.
 */
using System.Text.RegularExpressions;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Datas.Debugs;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.Debugs;

/// <summary>A button per map scene of the test or the production list; a switch changes lists.</summary>
public class DebugSceneList : MonoBehaviour
{
    public GameObject? MapSelectButton;
    public DebugSceneSelectData? DebugSceneData;
    public ProductSceneSelectData? ProductSceneData;
    public TextElement? SwitchButtonText;
    [Inject(Optional = true)] internal DiContainer? _container;
    public bool _isDebugScene;

    protected override void Start() => ShowListData();

    public void ShowListData()
    {
        if (SwitchButtonText != null) SwitchButtonText.text = _isDebugScene ? "テスト用" : "本番用";
        if (MapSelectButton == null) return;
        var names = _isDebugScene ? DebugSceneData?.SceneNames : ProductSceneData?.SceneNames;
        // A list asset that is missing gives an empty list, not an error; the switch label has
        // already been set by then.
        if (names == null) return;
        foreach (var name in names)
        {
            var container = _container ?? DiContainer.Project;
            // Rows are created through a container, since the row component has an injected save
            // manager that Jump needs.
            var row = container.InstantiateTemplate(MapSelectButton, transform);
            row.SetActive(true);
            row.GetComponent<DebugSceneListRow>()?.SetMapName(name);
            var label = row.transform.Find("Text")?.GetComponent<TextElement>();
            if (label != null) label.text = name;
            row.transform.localScale = System.Numerics.Vector3.One;
        }
    }

    public void OnSwitchSceneList()
    {
        _isDebugScene = !_isDebugScene;
        // Removes every child of this object, so the row template and the switch button must live
        // outside it.
        for (int i = transform.childCount - 1; i >= 0; i--) Destroy(transform.GetChild(i).gameObject);
        ShowListData();
    }

    public bool IsDebugScene() => _isDebugScene;
}

/// <summary>One row of the scene list: jumps to its map the way the game loads maps.</summary>
public class DebugSceneListRow : MonoBehaviour
{
    public const string NamingRuleMessage = "シーン名の命名規則に反しています。 SceneName={0}";

    public string _mapName = "";
    public DebugSceneList? _list;
    [Inject(Optional = true)] internal ISaveManager? _saveManager;

    protected override void Start()
    {
        // Finds the list only if the row is its direct child.
        _list = transform.parent?.GetComponent<DebugSceneList>();
        GetComponent<Button>()?.onClick.AddListener(Jump);
    }

    public void SetMapName(string name) => _mapName = name;

    public void Jump()
    {
        // Takes the first run of digits and the first zone word: "Map012_Night" gives map 12 and
        // Night. Without both, or without a save manager, the naming message is logged, and only
        // the test list then loads the scene by its plain name.
        var id = Regex.Match(_mapName, "[0-9]+");
        var zone = Regex.Match(_mapName, "Daytime|Evening|Night");
        if (zone.Success && id.Success && _saveManager != null)
        {
            _saveManager.SetMapTransitionDatas(int.Parse(id.Value, System.Globalization.CultureInfo.InvariantCulture),
                Enum.Parse<GameCacheEntity.MapZoneType>(zone.Value), -1, -1);
            GameSceneManager.LoadMain(this, _saveManager, true);
            return;
        }
        string message = string.Format(System.Globalization.CultureInfo.InvariantCulture, NamingRuleMessage, _mapName);
        if (_list != null && _list.IsDebugScene())
        {
            Debug.LogWarning(message);
            SceneManager.LoadScene(_mapName);
        }
        else
        {
            Debug.LogError(message);
        }
    }
}
