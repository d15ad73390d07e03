namespace Quorvel.Lumbra.SaveData.Entity.Variable;

/// <summary>The saved event-layer state of one scene (such as "Map_001_Daytime").</summary>
[Serializable]
public class EventLayerData
{
    public string? _name;
    public List<EventLayerItem>? _layers;

    public EventLayerData() { }

    public EventLayerData(string? name, List<EventLayerItem>? layers)
    {
        _name = name;
        _layers = layers;
    }
}
