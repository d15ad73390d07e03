/*
 * Loads templates and scenes from YAML files in a temporary content folder and checks the object
 * trees they produce. The constructor writes the files and points ContentPaths at them; the tests
 * then go through Resources, SceneManager or ObjectTreeAssets, and Dispose undoes it. Two small
 * components receive the values: Lamp covers private fields and references, Route covers lists and
 * vectors. Further tests cover bad content, which must be reported with its place, and missing
 * files.
 */
using System.Numerics;
using Lumbra.Engine;

namespace Lumbra.Engine.Tests.Core;

/// <summary>
/// The default brightness of 1 differs from the 2.5 in the file, so a value that was not loaded
/// shows up in the asserts.
/// </summary>
public sealed class Lamp : MonoBehaviour
{
    [SerializeField] private float _brightness = 1f;
    [SerializeField] private Transform? _bulb = null;
    public GameObject? partner;
    public float Brightness => _brightness;
    public Transform? Bulb => _bulb;
}

public sealed class Route : MonoBehaviour
{
    public List<Vector3> points = new();
    public Vector3 offset;
}

public class ObjectTreeAssetTests : EngineTest
{
    /// <summary>
    /// The GUID gives each test instance a folder of its own, so runs side by side cannot overwrite
    /// or delete one another's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lumbra-tree-" + Guid.NewGuid().ToString("N"));

    public ObjectTreeAssetTests()
    {
        // A YAML tag such as !Lamp resolves through the registered types, so registration has to
        // come before the first load.
        ComponentTypes.Register(typeof(Lamp));
        Directory.CreateDirectory(Path.Combine(_root, "templates"));
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        // No name is given, so the template takes the file's name, Lamp. The value of _bulb is a
        // path from the template's root and names an object defined further down, which is also
        // inactive.
        File.WriteAllText(Path.Combine(_root, "templates", "Lamp.yaml"), """
            tag: Light
            rotation: [0, -90, 0]
            components:
              - !Lamp
                _brightness: 2.5
                _bulb: Shade/Bulb
            children:
              - name: Shade
                children:
                  - name: Bulb
                    position: [0, 1, 0]
                    active: false
            """);
        // The second root places a template and overrides parts of it. Its partner refers to
        // Floor, an object of the scene and not of the template.
        File.WriteAllText(Path.Combine(_root, "scenes", "Hall.yaml"), """
            roots:
              - name: Floor
                layer: Water
                scale: [10, 1, 10]
              - template: templates/Lamp
                name: LeftLamp
                position: [-2, 0, 0]
                components:
                  - !Lamp
                    partner: Floor
            """);
        ContentPaths.Root = _root;
    }

    /// <summary>
    /// The engine is torn down first and the content root released next, so the folder is no longer
    /// in use as content when it is deleted.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        ContentPaths.Reset();
        Directory.Delete(_root, true);
    }

    [Fact]
    public void A_template_read_again_by_a_fresh_engine_shares_nothing_with_the_first_and_sees_its_file_change()
    {
        ComponentTypes.Register(typeof(Route));
        string file = Path.Combine(_root, "templates", "Route.yaml");
        File.WriteAllText(file, "components:\n  - !Route\n    points: [[1, 0, 2], [3, 0, 4]]\n    offset: [0, 1, 0]\n");
        var first = Resources.Load<Template>("templates/Route")!.root.GetComponent<Route>()!;
        var placed = EngineObject.Instantiate(first.gameObject).GetComponent<Route>()!;
        Assert.NotSame(first.points, placed.points);
        // Spoils the loaded template on purpose: if the next engine were handed the same list or
        // component, the extra point and the zero offset would show in its result.
        first.points.Add(Vector3.One);
        first.offset = Vector3.Zero;

        EngineHost.Reset();
        var again = Resources.Load<Template>("templates/Route")!.root.GetComponent<Route>()!;
        Assert.NotSame(first, again);
        Assert.NotSame(first.points, again.points);
        Assert.Equal(new[] { new Vector3(1, 0, 2), new Vector3(3, 0, 4) }, again.points);
        Assert.Equal(new Vector3(0, 1, 0), again.offset);

        // Only one digit changes, from 4 to 5, so the text keeps its length and a comparison of
        // file sizes would miss the edit.
        File.WriteAllText(file, "components:\n  - !Route\n    points: [[1, 0, 2], [3, 0, 5]]\n    offset: [0, 1, 0]\n");
        EngineHost.Reset();
        Assert.Equal(new Vector3(3, 0, 5), Resources.Load<Template>("templates/Route")!.root.GetComponent<Route>()!.points[1]);
    }

    [Fact]
    public void TemplateFileLoadsByResourcePathAndInstantiates()
    {
        var tpl = Resources.Load<Template>("templates/Lamp")!;
        Assert.Equal("Lamp", tpl.name);
        // The path with the extension leads to the same template object, so both spellings share
        // one cached load.
        Assert.Same(tpl, Resources.Load<Template>("templates/Lamp.yaml"));
        var go = EngineObject.Instantiate(tpl);
        var lamp = go.GetComponent<Lamp>()!;
        Assert.Equal("Lamp(Clone)", go.name);
        Assert.Equal(2.5f, lamp.Brightness);
        Assert.Same(go.transform.Find("Shade/Bulb"), lamp.Bulb);
        Assert.False(lamp.Bulb!.gameObject.activeSelf);
        Assert.Equal(new Vector3(0, -90, 0), go.transform.localEulerAngles); // kept as written
        Assert.Equal("Light", go.tag);
    }

    [Fact]
    public void SceneFileLoadsByNameWithTemplateInstancesAndOverrides()
    {
        SceneRegistry.Register("Menu", _ => { });
        // Menu is registered in code and Hall comes from the scenes folder; names from code are
        // listed first.
        Assert.Equal(new[] { "Menu", "Hall" }, SceneRegistry.AllNames());
        SceneManager.LoadScene("Hall");
        Host.Step();
        var floor = GameObject.Find("Floor")!;
        Assert.Equal(Layers.Water, floor.layer);
        var left = GameObject.Find("LeftLamp")!;
        var lamp = left.GetComponent<Lamp>()!;
        Assert.Single(left.GetComponents<Lamp>()); // the listed component fills the template's own
        Assert.Same(floor, lamp.partner);
        // The scene lists just partner for this component, so the template's brightness must
        // survive the merge.
        Assert.Equal(2.5f, lamp.Brightness);
        Assert.Same(left.transform.Find("Shade/Bulb"), lamp.Bulb);
        Assert.Equal(new Vector3(-2, 0, 0), left.transform.position);
        // The bulb is inactive in the template and stays so in the scene, which hides it from the
        // plain lookup.
        Assert.Null(GameObject.Find("LeftLamp/Shade/Bulb"));
        Assert.NotNull(GameObject.FindIncludingInactive("LeftLamp/Shade/Bulb"));
    }

    [Theory]
    [InlineData("components:\n  - !Nope {}\n", 2, "components[0]", "tag '!Nope' is unknown")]
    [InlineData("components:\n  - !Lamp\n    _bulb: Missing\n", 3, "components[0]._bulb", "missing reference 'Missing'")]
    [InlineData("colour: red\n", 1, "colour", "no field 'colour'")]
    [InlineData("layer: 40\n", 1, "layer", "0-31")]
    [InlineData("components: [ !Lamp { _brightness: bright } ]\n", 1, "components[0]._brightness", "")]
    [InlineData("name: [unclosed\n", 0, "", "bad YAML")]
    public void BadContentNamesFileLineAndField(string yaml, int line, string field, string problem)
    {
        var e = Assert.Throws<AssetLoadException>(() => ObjectTreeAssets.TemplateFromText(yaml, "templates/Bad.yaml"));
        Assert.Equal("templates/Bad.yaml", e.File);
        // A line of 0 in the data means that the position is not checked, as for the text that
        // does not parse.
        if (line > 0) Assert.Equal(line, e.Line);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void BrokenSceneFileIsLoggedWithItsNameAndLine()
    {
        // The position list is not closed, so the file fails as YAML. The load must log that and
        // not throw into the frame.
        File.WriteAllText(Path.Combine(_root, "scenes", "Broken.yaml"), "roots:\n  - name: A\n    position: [1, 2\n");
        Log.Expect("Broken");
        SceneManager.LoadScene("Broken");
        Host.Step();
        Assert.Contains(Debug.Errors, e => e.message.Contains("scenes/Broken.yaml"));
        Assert.True(SceneManager.GetSceneByName("Broken").isLoaded); // the game goes on with what loaded
    }

    [Fact]
    public void MissingTemplateIsNullWithAWarning()
    {
        Assert.Null(Resources.Load<Template>("templates/Nothing"));
        Assert.True(Log.Contains("templates/Nothing", LogType.Warning));
        Assert.Null(Resources.Load<Template>("../outside")); // paths never leave the content folder
    }
}
