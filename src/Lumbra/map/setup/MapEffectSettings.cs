using Lumbra.Engine;

namespace Quorvel.Lumbra.Map;

/// <summary>The zone lights of the map template scene; every list is indexed by zone (Daytime, Evening, Night).</summary>
public class MapEffectSettings : MonoBehaviour
{
    [SerializeField] internal GameObject? _mainCamera;
    [SerializeField] internal Transform? _directionalFolder;
    [SerializeField] internal List<GameObject> _directionalLightKeys = new();
    [SerializeField] internal List<GameObject> _directionalLightFills = new();
    [SerializeField] internal List<GameObject> _directionalLightBacks = new();
    [SerializeField] internal List<GameObject> _sceneLights = new();

    /// <summary>The key light of the last <see cref="SetEffect"/>: the scene's sun.</summary>
    public Light? Sun { get; private set; }

    /// <summary>Creates the zone's back, fill and key lights (in that order) and takes its ambient colour.</summary>
    public void SetEffect(int zoneIndex)
    {
        Create(_directionalLightBacks, zoneIndex, "back");
        Create(_directionalLightFills, zoneIndex, "fill");
        var key = Create(_directionalLightKeys, zoneIndex, "key");
        Sun = key == null ? null : key.GetComponentInChildren<Light>();

        var sceneLight = At(_sceneLights, zoneIndex);
        var ambient = sceneLight == null ? null : sceneLight.GetComponent<SceneLight>();
        if (ambient != null) RenderSettings.ambientLight = ambient.AmbientColor;
        else Debug.LogWarning($"MapEffectSettings: no scene light for zone {zoneIndex}");
    }

    private GameObject? Create(List<GameObject> templates, int zoneIndex, string kind)
    {
        var template = At(templates, zoneIndex);
        if (template == null)
        {
            Debug.LogWarning($"MapEffectSettings: no {kind} light for zone {zoneIndex}");
            return null;
        }
        return Instantiate(template, _directionalFolder);
    }

    private static GameObject? At(List<GameObject> list, int index) =>
        index >= 0 && index < list.Count ? list[index] : null;
}
