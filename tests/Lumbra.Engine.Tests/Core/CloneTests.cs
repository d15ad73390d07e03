/*
 * Clones templates over and over through Cloner.Clone, so that the early copy path and the later
 * compiled one both run inside a single test. One test checks a hand-built script against known
 * values; the other sweeps the engine assembly and holds later clones against the first clone of
 * the same type. LatchScript supplies the mix of field shapes, and DoorRecord is shared with the
 * instantiation tests in this namespace.
 */
using System.Numerics;
using System.Reflection;
using Lumbra.Engine;

namespace Lumbra.Engine.Tests.Core;

/// <summary>A class cloned many times is copied by a compiled method after its first clones: both must copy alike.</summary>
public class CloneTests : EngineTest
{
    [Fact]
    public void Clones_after_the_copy_is_compiled_copy_what_the_first_clones_did()
    {
        // Made before the template and not parented to its root, so references to it must stay
        // shared, while those to root and Pin are redirected into the clone.
        var outside = new GameObject("Outside").transform;
        var template = Template.Create("Latch", root =>
        {
            var pin = new GameObject("Pin");
            pin.transform.SetParent(root.transform);
            var l = root.AddComponent<LatchScript>();
            l.pin = pin.transform;
            l.self = root;
            l.Outside = outside;
            l.offset = new Vector3(1, 2, 3);
            l.count = 4;
            l.label = "north";
            l.pins = new[] { pin.transform, outside };
            l.records.Add(new DoorRecord { code = 7 });
            l.records.Add(new DoorRecord { code = 8 });
            l.record = new DoorRecord { code = 9 };
            l.Hidden = 5;
        });
        var tl = template.root.GetComponent<LatchScript>()!;

        // The same asserts run in all forty rounds, so a difference that appears once the compiled
        // copy takes over fails in a later round.
        for (int i = 0; i < 40; i++)
        {
            var clone = Cloner.Clone(template.root, out _);
            var cl = clone.GetComponent<LatchScript>()!;
            var pin = clone.transform.Find("Pin")!;
            Assert.Same(pin, cl.pin);
            Assert.Same(clone, cl.self);
            Assert.Same(outside, cl.Outside);
            Assert.Equal(new Vector3(1, 2, 3), cl.offset);
            Assert.Equal(4, cl.count);
            Assert.Equal("north", cl.label);
            Assert.NotSame(tl.pins, cl.pins);
            // The array is new, but its elements follow the reference rule one by one: slot 0
            // becomes the clone's own Pin, slot 1 stays the shared outside transform.
            Assert.Equal(new[] { pin, outside }, cl.pins);
            Assert.NotSame(tl.records, cl.records);
            Assert.Equal(new[] { 7, 8 }, cl.records.Select(r => r.code));
            Assert.NotSame(tl.records[0], cl.records[0]);
            Assert.NotNull(cl.records[0].runtime);
            Assert.Equal(9, cl.record!.code);
            Assert.NotSame(tl.record, cl.record);
            // The template holds 5 in _hidden, a private field without [SerializeField], so the
            // clone keeps the default 0.
            Assert.Equal(0, cl.NotSerialized);
        }
    }

    [Fact]
    public void Every_engine_component_clones_alike_before_and_after_its_copy_is_compiled()
    {
        var flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        int tried = 0;
        foreach (var type in typeof(Component).Assembly.GetTypes())
        {
            if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters
                || type.GetConstructor(flags, Type.EmptyTypes) is null || typeof(Transform).IsAssignableFrom(type)) continue;
            Template template;
            try { template = Template.Create(type.Name, root => root.AddComponent(type)); }
            catch (Exception) { continue; } // a component that cannot stand alone
            tried++;
            Component? first = null;
            for (int i = 0; i < 20; i++)
            {
                var copy = Cloner.Clone(template.root, out _).GetComponent(type)!;
                first ??= copy;
                // GetFields leaves out private fields of base classes, so the walk climbs the
                // hierarchy one declared level at a time and ends at the engine's common bases.
                for (var t = type; t != typeof(Component) && t != typeof(Behaviour) && t != typeof(MonoBehaviour); t = t.BaseType!)
                    foreach (var f in t.GetFields(flags | BindingFlags.DeclaredOnly))
                    {
                        object? a = f.GetValue(first), b = f.GetValue(copy);
                        // Other references may be separate objects in two clones, so for them it
                        // is enough that both are null or have the same run-time type.
                        if (f.FieldType.IsValueType || a is string) Assert.Equal(a, b);
                        else Assert.Equal(a?.GetType(), b?.GetType());
                    }
            }
        }
        // Types that fail to build are skipped silently, so without this floor the test could pass
        // with nothing compared.
        Assert.True(tried > 10);
    }
}

public sealed class LatchScript : MonoBehaviour
{
    public Transform? pin;
    public GameObject? self;
    [SerializeField] private Transform? _outside;
    public Vector3 offset;
    public int? count;
    public string label = "";
    public Transform[] pins = Array.Empty<Transform>();
    public List<DoorRecord> records = new();
    public DoorRecord? record;
    private int _hidden;

    public Transform? Outside { get => _outside; set => _outside = value; }
    public int Hidden { set => _hidden = value; }
    public int NotSerialized => _hidden;
}
