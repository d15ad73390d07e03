using Lumbra.Engine;

namespace Quorvel;

/// <summary>Where push messaging would start: marks itself started once per process.</summary>
public class CloudMessaging : MonoBehaviour
{
    internal static bool _isCloudMessageingInit;

    static CloudMessaging() => EngineLoop.OnReset(ResetStatics);

    public static void ResetStatics() => _isCloudMessageingInit = false;

    public static bool IsStarted => _isCloudMessageingInit;

    protected override void Start()
    {
        if (_isCloudMessageingInit) return;
        Debug.Log("[CloudMessaging] Awake start");
        _isCloudMessageingInit = true;
        Debug.Log("[CloudMessaging] Awake end");
    }

    private void OnApplicationPause(bool pauseStatus) =>
        Debug.Log("OnApplicationPause pauseStatus=" + (pauseStatus ? "True" : "False"));
}

/// <summary>Where crash reporting would start: marks itself started once per process.</summary>
public class CrashlyticsInit : MonoBehaviour
{
    internal static bool _isCrashlyticsInit;

    static CrashlyticsInit() => EngineLoop.OnReset(ResetStatics);

    public static void ResetStatics() => _isCrashlyticsInit = false;

    public static bool IsStarted => _isCrashlyticsInit;

    protected override void Start() => _isCrashlyticsInit = true;
}
