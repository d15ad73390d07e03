using System.Text.RegularExpressions;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.Main;

/// <summary>On the map's main camera: applies the graphics option to the map's post-processing volume.</summary>
public class MainGraphicsSetting : MonoBehaviour
{
    public const int SPECIAL_NIGHT_ID = 5;
    public const int SPECIAL_SPECIAL_NIGHT_MAP_ID = 111;
    public const string POST_PROCESSING_OBJECT_NAME = "PostProcessingStack";

    [Inject(Optional = true)] internal ISystemManager? _systemManager;
    [Inject(Optional = true)] internal ISaveManager? _saveManager;

    protected override void Awake() => ApplyPps(true);

    /// <summary>Bloom unless Low (Low also turns fog off); depth of field for High and None, not on map 111 on the special night.</summary>
    public void ApplyPps(bool isInit)
    {
        // Without the system save there is no option to apply: the volume keeps its authored settings.
        if (_systemManager == null) return;
        var option = _systemManager.PerformanceData.GraphicOption;
        bool depth = option != PerformanceEntity.GraphicOptionType.Normal && option != PerformanceEntity.GraphicOptionType.Low;
        bool bloom = option != PerformanceEntity.GraphicOptionType.Low;
        if (option == PerformanceEntity.GraphicOptionType.Low) RenderSettings.fog = false;
        var cache = _saveManager?.CacheData;
        if (cache != null && cache.TimezoneId == GameCacheEntity.MapZoneType.Night
            && _saveManager!.MainData.GetIntegerByID(SPECIAL_NIGHT_ID, 0) != 0
            && cache.CurrentMapId == SPECIAL_SPECIAL_NIGHT_MAP_ID)
            depth = false;
        // Both wanted at the start: the volume keeps its authored settings.
        if (bloom && depth && isInit) return;

        var volume = FindVolume();
        if (volume?.profile == null) return;
        var settings = volume.profile.settings;
        for (int i = 0; i < settings.Count; i++)
        {
            var effect = settings[i];
            if (InitPpsDisplay("Bloom", effect)) effect.active = bloom;
            else if (InitPpsDisplay("DepthOfField", effect)) effect.active = depth;
        }
    }

    // A plain name is matched as the pattern would match it, without building a pattern: the first
    // pattern of a run costs milliseconds, and the map's first frame asks for two.
    public static bool InitPpsDisplay(string ppsName, PostProcessEffectSettings settings) =>
        ppsName.IndexOfAny(PatternCharacters) < 0
            ? settings.name.Contains(ppsName, StringComparison.Ordinal)
            : Regex.IsMatch(settings.name, ppsName, RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(100));

    private static readonly char[] PatternCharacters = "\\*+?|{}[]()^$.# \t\n\r\f\v".ToCharArray();

    // Only the first loaded scene whose name holds "Map" is looked at.
    private static PostProcessVolume? FindVolume()
    {
        for (int i = 0; i < SceneManager.sceneCount; i++)
        {
            var scene = SceneManager.GetSceneAt(i);
            if (!scene.isLoaded || !scene.name.Contains("Map", StringComparison.Ordinal)) continue;
            foreach (var root in scene.GetRootGameObjects())
            {
                var found = root.name == POST_PROCESSING_OBJECT_NAME ? root.transform : root.transform.Find(POST_PROCESSING_OBJECT_NAME);
                if (found != null) return found.GetComponent<PostProcessVolume>();
            }
            return null;
        }
        return null;
    }
}

/// <summary>Sets the engine's shadow distance while its scene is loaded, and gives the old one back when it goes.</summary>
public class ShadowDistanceSetting : MonoBehaviour
{
    [SerializeField] internal float _changeShadowDistance = 7f;
    private float _defaultShadowDistance;

    protected override void Start()
    {
        _defaultShadowDistance = RenderSettings.shadowDistance;
        RenderSettings.shadowDistance = _changeShadowDistance;
    }

    protected override void OnDestroy() => RenderSettings.shadowDistance = _defaultShadowDistance;
}

/// <summary>Gives the collection detail screen its ambient light while it is open.</summary>
public class EnvironmentLightReplacer : MonoBehaviour
{
    public const string COLLECTION_DETAILS_OBJECT_NAME = "CollectionDetailsManager";
    public static readonly Color CollectionAmbient = new(0.494f, 0.466f, 0.439f, 1f);

    private Color _ambientLightColor;
    private bool _switched;

    protected override void Start()
    {
        if (GameObject.Find(COLLECTION_DETAILS_OBJECT_NAME) != null) SwitchLight();
    }

    public void SwitchLight()
    {
        _ambientLightColor = RenderSettings.ambientLight;
        _switched = true;
        RenderSettings.ambientLight = CollectionAmbient;
    }

    // A replacer that never switched has nothing of its own to give back.
    protected override void OnDestroy()
    {
        if (_switched) RenderSettings.ambientLight = _ambientLightColor;
    }
}

/// <summary>Switches the physics step of the fixed update on and off.</summary>
public sealed class PlayerLoopManager
{
    public void PhysicsON() => Physics.autoSimulation = true;

    public void PhysicsOFF() => Physics.autoSimulation = false;
}
