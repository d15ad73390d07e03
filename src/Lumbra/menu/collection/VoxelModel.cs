using System.Numerics;
using Lumbra.Engine;

namespace Quorvel.Lumbra.Menu.Collection;

/// <summary>One colour of a voxel model: the character that stands for it in the layers.</summary>
[Serializable]
public sealed class VoxelColor
{
    [SerializeField] internal string _key = "";
    [SerializeField] internal Color _color = Color.white;
}

/// <summary>
/// An item's 3D model authored as a voxel grid: horizontal slices from the bottom up, each a block of
/// lines from the back (+Z) to the front, one character per voxel ('.' or a space is empty, any other
/// character a colour of the palette). When it wakes without parts it builds one mesh per colour,
/// centred on its origin.
/// </summary>
public class VoxelModel : MonoBehaviour
{
    [SerializeField] internal List<VoxelColor> _palette = new();
    [SerializeField] internal List<string> _layers = new();
    [SerializeField] internal float _voxelSize = 0.1f;

    protected override void Awake()
    {
        if (transform.childCount > 0) return;
        var cells = Parse(out int colours);
        if (cells == null) return;
        var size = new Vector3(cells.GetLength(0), cells.GetLength(1), cells.GetLength(2)) * _voxelSize;
        var meshes = VoxelMesher.Build(cells, colours, _voxelSize, -size * 0.5f);
        for (int c = 1; c < meshes.Length; c++)
        {
            if (meshes[c] is not { } mesh) continue;
            var entry = _palette[c - 1];
            var go = new GameObject("Voxels_" + entry._key) { layer = gameObject.layer };
            go.transform.SetParent(transform, false);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = new Material { name = entry._key, color = entry._color };
        }
    }

    /// <summary>The grid [x, y, z] with colour indices from 1 (palette order), or null when empty or malformed.</summary>
    internal byte[,,]? Parse(out int colours)
    {
        colours = Math.Min(_palette.Count, 254);
        if (_layers.Count == 0) return null;
        var index = new Dictionary<char, byte>();
        for (int i = 0; i < colours; i++)
        {
            var key = _palette[i]._key;
            if (key.Length != 1)
            {
                Debug.LogError($"[VoxelModel] {name}: palette key \"{key}\" is not one character");
                return null;
            }
            index[key[0]] = (byte)(i + 1);
        }
        var slices = new List<string[]>(_layers.Count);
        int width = 0, depth = 0;
        foreach (var layer in _layers)
        {
            var rows = layer.Replace("\r", "", StringComparison.Ordinal).TrimEnd('\n').Split('\n');
            slices.Add(rows);
            depth = Math.Max(depth, rows.Length);
            foreach (var r in rows) width = Math.Max(width, r.Length);
        }
        if (width == 0 || depth == 0) return null;
        var cells = new byte[width, slices.Count, depth];
        for (int y = 0; y < slices.Count; y++)
        {
            var rows = slices[y];
            for (int r = 0; r < rows.Length; r++)
            {
                // The first line is the back of the model.
                int z = depth - 1 - r;
                var row = rows[r];
                for (int x = 0; x < row.Length; x++)
                {
                    char ch = row[x];
                    if (ch == '.' || ch == ' ') continue;
                    if (!index.TryGetValue(ch, out var c))
                    {
                        Debug.LogError($"[VoxelModel] {name}: '{ch}' in layer {y} is not in the palette");
                        continue;
                    }
                    cells[x, y, z] = c;
                }
            }
        }
        return cells;
    }
}
