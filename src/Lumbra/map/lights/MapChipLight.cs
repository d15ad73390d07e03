using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.SaveData;

namespace Quorvel.Lumbra.Map.Lights;

/// <summary>How a chip looks in one zone: its lamps, and whether it glows and in which colour.</summary>
[Serializable]
public class MapChipLightData
{
    public bool IsPointLight;
    public bool IsEmission;
    public bool IsEmissionColor;
    public Color EmissionColor = Color.white;

    public MapChipLightData()
    {
    }

    /// <summary>The default of a zone: lamps and glow everywhere except in the Daytime zone.</summary>
    public MapChipLightData(int zoneIndex)
    {
        IsPointLight = zoneIndex != 0;
        IsEmission = zoneIndex != 0;
        IsEmissionColor = false;
        EmissionColor = Color.white;
    }
}

/// <summary>Switches a chip's lamps and glow by zone. Chips sharing a material share one instanced copy.</summary>
public class MapChipLight : MonoBehaviour
{
    public const string UNLIT_SHADER = "Mobile/Diffuse";
    public const string POINT_LIGHT_NAME = "Point Light";

    // Per engine: a fresh game (and each test fixture) starts without copies from an earlier map.
    private sealed class LocalS_instances { public readonly Dictionary<Material, Material> value = new(ReferenceEqualityComparer.Instance); }

    private static Dictionary<Material, Material> s_instances
    {
        get => EngineContext.Current.Local<LocalS_instances>().value;
    }

    public List<MapChipLightData> LightDatas = new() { new(0), new(1), new(2) };

    [Inject(Optional = true)] internal ISaveManager? _saveManager;

    /// <summary>Shared material → its one instanced copy, for the whole map visit.</summary>
    public static IReadOnlyDictionary<Material, Material> sharedMaterialToInstanceDictionary => s_instances;

    protected override void Awake()
    {
        if (_saveManager is null) return;
        var d = Data((int)_saveManager.CacheData.TimezoneId);
        if (d is not null && !d.IsEmission) RemoveEmission();
    }

    public void InitLight(int zoneIndex)
    {
        var d = Data(zoneIndex);
        if (d is null)
        {
            Debug.LogWarning($"MapChipLight \"{name}\": no look for zone {zoneIndex}");
            return;
        }
        if (!d.IsPointLight) RemotePointLight();
        if (!d.IsEmission) RemoveEmission();
        else if (d.IsEmissionColor) AddEmission(d.EmissionColor);
    }

    /// <summary>Removes the lamps beside the chip (children of its parent named "Point Light…").</summary>
    public void RemotePointLight()
    {
        var parent = transform.parent;
        if (parent is null) return;
        for (int i = parent.childCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i);
            if (child.name.Contains(POINT_LIGHT_NAME, StringComparison.Ordinal)) DestroyImmediate(child.gameObject);
        }
    }

    public void RemoveEmission()
    {
        var r = GetComponent<Renderer>();
        var shared = r == null ? null : r.sharedMaterial;
        if (shared is null || shared.shader.name == UNLIT_SHADER) return;
        var copy = GetInstancedMaterial(shared);
        copy.EnableKeyword("_EMISSION");
        copy.SetColor("_EmissionColor", new Color(0f, 0f, 0f, 1f));
        copy.DisableKeyword("_EMISSION");
        r!.sharedMaterial = copy;
    }

    public void AddEmission(Color color)
    {
        var r = GetComponent<Renderer>();
        var shared = r == null ? null : r.sharedMaterial;
        if (shared is null || shared.shader.name == UNLIT_SHADER) return;
        var copy = GetInstancedMaterial(shared);
        copy.SetColor("_EmissionColor", color);
        r!.sharedMaterial = copy;
    }

    /// <summary>The instanced copy of a shared material (a copy is never copied again).</summary>
    public static Material GetInstancedMaterial(Material shared)
    {
        if (s_instances.TryGetValue(shared, out var copy)) return copy;
        foreach (var made in s_instances.Values)
            if (ReferenceEquals(made, shared)) return shared;
        copy = new Material(shared) { name = shared.name + " (Instance)" };
        s_instances[shared] = copy;
        return copy;
    }

    /// <summary>Forgets every instanced copy; called when the map scene ends.</summary>
    public static void ClearInstancedMaterialDictionary() => s_instances.Clear();

    /// <summary>Count of live copies (tests).</summary>
    internal static int InstancedCount => s_instances.Count;

    private MapChipLightData? Data(int zoneIndex) =>
        zoneIndex >= 0 && zoneIndex < LightDatas.Count ? LightDatas[zoneIndex] : null;
}

/// <summary>Gives every building and object chip (tags "Obj" and "Build") the look of the current zone.</summary>
public class LightInitializer : MonoBehaviour
{
    [Inject(Optional = true)] internal ISaveManager? _saveManager;

    protected override void Awake()
    {
        if (_saveManager is null) return;
        int zone = (int)_saveManager.CacheData.TimezoneId;
        Apply("Obj", zone);
        Apply("Build", zone);
    }

    private static void Apply(string tag, int zone)
    {
        foreach (var go in GameObject.FindGameObjectsWithTag(tag))
        {
            var light = go.GetComponent<MapChipLight>();
            if (light != null) light.InitLight(zone);
        }
    }
}
