using Lumbra.Engine;
using Quorvel.Lumbra.Chara;

namespace Quorvel.Lumbra.Cameras;

/// <summary>
/// The full-screen colour effect on the map's main camera: sepia or monochrome over the map with
/// the player left in colour, or over the whole picture (the "all" materials), or film noise.
/// The component is on exactly while an effect is chosen.
/// </summary>
public class CameraEffect : MonoBehaviour
{
    public const string CommandBufferName = "CameraEffect";

    [SerializeField] internal Material? _sepia;
    [SerializeField] internal Material? _mono;
    [SerializeField] internal Material? _allSepia;
    [SerializeField] internal Material? _allMono;
    [SerializeField] internal Material? _filmNoise;
    private Material? _currentMaterial;
    private Material? _commandBuffer;

    /// <summary>The material the picture goes through while the component is on.</summary>
    public Material? CurrentMaterial => _currentMaterial;

    protected override void Awake()
    {
        // Materials not wired in the scene fall back to the backend's tone passes by name.
        _sepia ??= Named("Sepia");
        _mono ??= Named("Mono");
        _allSepia ??= Named("AllSepia");
        _allMono ??= Named("AllMono");
        _filmNoise ??= Named("AllFilmNoise");
        if (_currentMaterial == null) enabled = false;
    }

    private static Material Named(string name) => new() { name = name, shader = Shader.Find("Hidden/CameraEffect/" + name) };

    public void Sepia(bool isAll) => Use(isAll ? _allSepia : _sepia);

    public void Monochrome(bool isAll) => Use(isAll ? _allMono : _mono);

    public void FilmNoise() => Use(_filmNoise);

    /// <summary>No effect: the plain picture.</summary>
    public void Normal() => enabled = false;

    /// <summary>The command-list form: the picture through the material until <see cref="Disable"/>.</summary>
    public void Enable(Material material)
    {
        Disable();
        _commandBuffer = material;
        ApplyToCamera();
    }

    public void Disable()
    {
        _commandBuffer = null;
        ApplyToCamera();
    }

    private void Use(Material? material)
    {
        _currentMaterial = material;
        enabled = true;
        ApplyToCamera();
    }

    protected override void OnEnable() => ApplyToCamera();

    protected override void OnDisable() => ApplyToCamera();

    private void ApplyToCamera()
    {
        var cam = GetComponent<Camera>();
        if (cam == null) return;
        var material = isActiveAndEnabled && _currentMaterial != null ? _currentMaterial : _commandBuffer;
        cam.postEffectMaterial = material;
        // The map-only materials leave the player in colour.
        bool all = material == null || material == _allSepia || material == _allMono || material == _filmNoise;
        cam.postEffectExcludeMask = all ? 0 : 1 << GameLayers.Player;
    }
}
