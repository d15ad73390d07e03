/*
 * Checks components written inline in a data asset: a good entry can be added to several objects,
 * and a bad one stops the load with a message that gives file, line and field. The asset holds a
 * ComponentEntry, and its AddTo makes the actual component on a given object.
 */
using Lumbra.Engine;

namespace Lumbra.Engine.Tests.Assets;

public sealed class PlacedThing : ScriptableObject
{
    public ComponentEntry? _component;
}

public sealed class Spinner : MonoBehaviour
{
    /// <summary>
    /// The default differs from the 2.5 in the test, so reading 2.5 proves that the written value
    /// was applied.
    /// </summary>
    [SerializeField] internal float _speed = 1f;
    [SerializeField] internal List<int> _steps = new();
}

/// <summary>A component written inline in a data asset: checked when read, filled afresh on each object.</summary>
public sealed class ComponentEntryTests : EngineTest
{
    /// <summary>
    /// Field initialisers run before the base constructor, and the constructor body runs after
    /// both. The types registered there therefore come after TempContent has cleared the registry.
    /// </summary>
    private readonly TempContent _content = new();

    public ComponentEntryTests()
    {
        AssetTypes.Register(typeof(PlacedThing));
        ComponentTypes.Register(typeof(Spinner));
    }

    public override void Dispose()
    {
        _content.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Each_object_gets_its_own_component_with_the_written_fields()
    {
        _content.Write("maps/thing.yaml", "!PlacedThing\n_component: !Spinner { _speed: 2.5, _steps: [1, 2] }\n");
        var entry = AssetDatabase.LoadChecked<PlacedThing>("maps/thing")._component!;

        var a = (Spinner)entry.AddTo(new GameObject("a"));
        var b = (Spinner)entry.AddTo(new GameObject("b"));

        Assert.Equal(2.5f, a._speed);
        Assert.Equal(new[] { 1, 2 }, a._steps);
        // A shared list would let a change on one object show up on the other.
        Assert.NotSame(a._steps, b._steps);
    }

    [Theory]
    [InlineData("_component: !Spinner { _sped: 2 }", "maps/bad.yaml:2: field '_component._sped': Spinner has no serialized field '_sped'")]
    [InlineData("_component: !Spinner { _speed: fast }", "maps/bad.yaml:2: field '_component._speed'")]
    [InlineData("_component: !Spiner { _speed: 2 }", "maps/bad.yaml:2: field '_component': tag '!Spiner' is unknown")]
    [InlineData("_component: { _speed: 2 }", "maps/bad.yaml:2: field '_component': a component needs a tag")]
    public void A_bad_entry_is_reported_with_its_file_line_and_field(string line, string expected)
    {
        _content.Write("maps/bad.yaml", "!PlacedThing\n" + line + "\n");
        var e = Assert.Throws<AssetLoadException>(() => AssetDatabase.LoadChecked<PlacedThing>("maps/bad"));
        Assert.StartsWith(expected, e.Message);
    }
}
