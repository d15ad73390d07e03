/*
 * Checks submesh extraction, the change report of a watched light, and the defaults of the editing
 * components. Meshes are built in memory with attributes that reveal which source vertex each
 * result vertex came from. The engine is reset around each test, and a headless host is created
 * for it.
 */
using System.Numerics;
using Lumbra.Engine;
using Mv;
using Quorvel.Lumbra.Map.Edit;

namespace Lumbra.Tests.MapEdit;

/// <summary>The mesh and light tools of the authoring side and the editing components' edge cases.</summary>
public class MeshToolTests : IDisposable
{
    private readonly HeadlessHost _host;

    public MeshToolTests()
    {
        EngineHost.Reset();
        _host = new HeadlessHost();
    }

    public void Dispose() => EngineHost.Reset();

    /// <summary>
    /// Each vertex carries its own index in its x position, uv and red channel, so vertex 7 is
    /// recognisable after renumbering. The second submesh names its vertices out of order and
    /// repeats one, which tests both ordering and reuse.
    /// </summary>
    private static Mesh TwoParts()
    {
        var m = new Mesh { name = "chip" };
        m.vertices = Enumerable.Range(0, 8).Select(i => new Vector3(i, 0, 0)).ToArray();
        m.uv = Enumerable.Range(0, 8).Select(i => new Vector2(i / 8f, 0)).ToArray();
        m.colors32 = Enumerable.Range(0, 8).Select(i => new Color32((byte)i, 0, 0, 255)).ToArray();
        m.subMeshCount = 2;
        m.SetTriangles(new[] { 0, 1, 2 }, 0);
        m.SetTriangles(new[] { 7, 3, 7 }, 1);
        return m;
    }

    [Fact]
    public void A_submesh_keeps_its_vertices_in_first_use_order_with_every_attribute_the_source_has()
    {
        var part = TwoParts().GetSubmesh(1)!;
        Assert.Equal(new[] { new Vector3(7, 0, 0), new Vector3(3, 0, 0) }, part.vertices);
        // Indices 7, 3, 7 are renumbered by first use: 7 becomes 0, 3 becomes 1, and the second 7
        // reuses 0.
        Assert.Equal(new[] { 0, 1, 0 }, part.triangles);
        Assert.Equal(new[] { new Vector2(7 / 8f, 0), new Vector2(3 / 8f, 0) }, part.uv);
        Assert.Equal(7, part.colors32[0].r);
        // The source has neither normals nor bone weights, so the part must leave them empty and
        // not fill in defaults.
        Assert.Empty(part.normals);
        Assert.Empty(part.boneWeights);
        Assert.Equal(IndexFormat.UInt16, part.indexFormat);
        Assert.Equal(new[] { 0, 1, 2, 7, 3, 7 }, TwoParts().triangles);
        Assert.Equal(2, TwoParts().GetAllSubmeshes().Length);
    }

    /// <summary>
    /// The mesh has one submesh, at index 0, so -1 and 1 are the nearest values outside the range
    /// on either side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void An_index_outside_the_submeshes_gives_nothing(int index)
    {
        var single = new Mesh { vertices = new Vector3[3], triangles = new[] { 0, 1, 2 } };
        Assert.Null(single.GetSubmesh(index));
    }

    [Fact]
    public void A_submesh_of_more_than_65535_vertices_uses_32_bit_indices()
    {
        const int n = 66000;
        var big = new Mesh { vertices = new Vector3[n], indexFormat = IndexFormat.UInt32 };
        // The index count must be a multiple of three. The two extra indices are padding for an n
        // that does not divide evenly; 66000 does, so Take drops them and every vertex is used
        // once.
        big.triangles = Enumerable.Range(0, n).Concat(new[] { 0, 1 }).Take(n / 3 * 3).ToArray();
        var part = big.GetSubmesh(0)!;
        Assert.Equal(IndexFormat.UInt32, part.indexFormat);
        Assert.Null(part.Validate());
    }

    [Fact]
    public void A_watched_light_reports_a_change_once_and_a_move_once()
    {
        var go = new GameObject("lamp");
        var light = go.AddComponent<Light>();
        var watch = go.AddComponent<MvLight>();
        // First the light's values are taken in, then the new object's transform report is cleared.
        Assert.True(watch.HasChanged());
        Assert.True(watch.HasChanged());
        Assert.False(watch.HasChanged());
        light.intensity = 2f;
        Assert.True(watch.HasChanged());
        Assert.False(watch.HasChanged());
        // A move touches the transform and none of the light's values, so it tests the second
        // source of change separately from the intensity.
        go.transform.position = new Vector3(1, 0, 0);
        Assert.True(watch.HasChanged());
        Assert.False(watch.HasChanged());
    }

    [Fact]
    public void Editing_components_hold_their_defaults_and_a_colour_scope_gives_the_colour_back()
    {
        var go = new GameObject("map");
        var editing = go.AddComponent<EventMapEditing>();
        Assert.Equal(new Vector3(0.1f, 0.1f, 0.1f), editing.GridSize);
        Assert.Equal(new Vector3(1f, 0.1f, 1f), editing.ObjectSize);
        Assert.Empty(editing.PhaseList);
        var before = BackgroundClorScope.Current;
        // The scope is disposed at the end of this statement, so the next line already reads the
        // restored colour.
        using (new BackgroundClorScope(Color.red)) Assert.Equal(Color.red, BackgroundClorScope.Current);
        Assert.Equal(before, BackgroundClorScope.Current);
        var meta = go.AddComponent<MapChipMeta>();
        Assert.Equal(MapChipMeta.LightMapSupportType.None, meta.CurrentLightMapSupportType);
    }
}
