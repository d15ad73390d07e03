using Lumbra.Engine;

namespace Quorvel;

/// <summary>Where push messaging would start: marks itself started once per process.</summary>
public class CloudMessaging : MonoBehaviour
{
    // Per engine: a fresh engine context starts with it cleared.
    private sealed class LocalIsCloudMessageingInit { public bool value; }

    internal static bool _isCloudMessageingInit
    {
        get => EngineContext.Current.Local<LocalIsCloudMessageingInit>().value;
        set => EngineContext.Current.Local<LocalIsCloudMessageingInit>().value = value;
    }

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
    // Per engine: a fresh engine context starts with it cleared.
    private sealed class LocalIsCrashlyticsInit { public bool value; }

    internal static bool _isCrashlyticsInit
    {
        get => EngineContext.Current.Local<LocalIsCrashlyticsInit>().value;
        set => EngineContext.Current.Local<LocalIsCrashlyticsInit>().value = value;
    }

    public static void ResetStatics() => _isCrashlyticsInit = false;

    public static bool IsStarted => _isCrashlyticsInit;

    protected override void Start() => _isCrashlyticsInit = true;
}
