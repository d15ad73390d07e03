namespace Quorvel.Lumbra.SaveData.Entity.Variable;

/// <summary>Whether one event layer of a scene is active.</summary>
[Serializable]
public class EventLayerItem
{
    public int _layerId;
    public bool _isActive;

    // The stream reader builds items before it knows their members.
    internal EventLayerItem() { }

    public EventLayerItem(int layerId, bool isActive)
    {
        _layerId = layerId;
        _isActive = isActive;
    }
}
