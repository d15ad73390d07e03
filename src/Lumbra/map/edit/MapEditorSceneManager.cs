using Lumbra.Engine;
using Quorvel.Lumbra.Datas.Save;

namespace Quorvel.Lumbra.Map.Edit;

/// <summary>The map editor scene's holder: where its map templates live, the map being edited and its backup, and the zone shown.</summary>
public class MapEditorSceneManager : MonoBehaviour
{
    public const string MAP_TEMPLATE_FOLDER = "content/maps";

    [SerializeField] internal GameObject? _mapFoloder;
    [SerializeField] internal SaveMapData? _mapData;
    [SerializeField] internal SaveMapData? _mapDataBackup;
    [SerializeField] internal SaveMapData.MapZoneType _timeZone;
}

/// <summary>Builds its object's navigation surface when it is created.</summary>
public class NavMeshBuild : MonoBehaviour
{
    internal NavMeshSurface? _navMesh;

    protected override void Awake() => Build();

    public NavMeshSurface? GetNavMeshSurface() => _navMesh != null ? _navMesh : _navMesh = GetComponent<NavMeshSurface>();

    public void Build() => GetNavMeshSurface()?.BuildNavMesh();

    public void Clear() => GetNavMeshSurface()?.RemoveData();
}

/// <summary>
/// A scope of the authoring tools' interface that paints its background in a colour and gives the
/// previous colour back when closed. The desktop build has no immediate-mode inspector, so the colour
/// is kept in <see cref="Current"/> for whatever tool draws.
/// </summary>
public sealed class BackgroundClorScope : IDisposable
{
    public static Color Current { get; private set; } = Color.white;

    private readonly Color _color;
    private bool _closed;

    public BackgroundClorScope(Color color)
    {
        _color = Current;
        Current = color;
    }

    public void CloseScope()
    {
        if (_closed) return;
        _closed = true;
        Current = _color;
    }

    public void Dispose() => CloseScope();
}
