using System.Globalization;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.SaveData;

namespace Quorvel.Lumbra.Cameras;

/// <summary>
/// Chooses the camera's field of view from the screen's shape once per run: 51 on a screen as wide as
/// 3:4 or wider, 61 on one as narrow as 9:16 or narrower, rising linearly between; the camera rig adds
/// its difference from 61 to every preset.
/// </summary>
public class FoVCalculator : MonoBehaviour
{
    public const int DEFAULT_FIELD_OF_VIEW = 61;
    public const int MIN_FIELD_OF_VIEW = 51;

    // Per engine: a fresh engine context starts with it cleared.
    private sealed class LocalIsDoneFoVCalculate { public bool value; }

    internal static bool _isDoneFoVCalculate
    {
        get => EngineContext.Current.Local<LocalIsDoneFoVCalculate>().value;
        set => EngineContext.Current.Local<LocalIsDoneFoVCalculate>().value = value;
    }
    [Inject(Optional = true)] internal ISystemManager? _systemManager;

    protected override void Start()
    {
        if (_isDoneFoVCalculate) return;
        float fov = Calculate(Screen.width, Screen.height);
        if (_systemManager != null) _systemManager.PerformanceData.CameraFoV = fov;
        Debug.Log("[FoV] DefaultFoV: " + fov.ToString(CultureInfo.InvariantCulture));
        _isDoneFoVCalculate = true;
    }

    /// <summary>The field of view for a screen of width × height (logs the aspect line).</summary>
    public static int Calculate(int width, int height)
    {
        float ratio = width / (float)height;
        Debug.Log("[FoV] Aspect: 9:" + (9f / ratio).ToString(CultureInfo.InvariantCulture)
            + ", 3:" + (3f / ratio).ToString(CultureInfo.InvariantCulture) + " (" + ratio.ToString(CultureInfo.InvariantCulture) + ")");
        if (ratio >= 0.75f) return MIN_FIELD_OF_VIEW;
        if (ratio <= 0.5625f) return DEFAULT_FIELD_OF_VIEW;
        return MIN_FIELD_OF_VIEW + (int)((1f / ratio - 4f / 3f) / (4f / 9f) * 10f);
    }
}
