using Lumbra.Engine;
using Lumbra.Engine.Injection;

namespace Quorvel.Lumbra.Map;

/// <summary>On a map scene: places the map's events, then its event layers, on the scene's first frame.</summary>
public class EventMapInitializer : MonoBehaviour
{
    [Inject(Optional = true)] internal IEventMapManager? _eventMapManager;
    [Inject(Optional = true)] internal IEventLayerManager? _layerManager;

    protected override void Start()
    {
        if (_eventMapManager == null || _layerManager == null)
            Debug.LogWarning("[EventMapInitializer] No event-map or event-layer service is bound; the map's events and layers are not set up.");
        _eventMapManager?.InitEvent();
        _layerManager?.InitLayer();
    }
}
