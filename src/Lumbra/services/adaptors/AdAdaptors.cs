using Lumbra.Engine;

namespace Quorvel;

/// <summary>A banner network. The base is an ad that never loads.</summary>
public abstract class AdBannerAdaptor : MonoBehaviour
{
    public virtual string GetAdName() => "";
    public virtual void Initalize() { }
    public virtual bool IsReady() => false;
    public virtual void Prepare() { }
    public virtual void Show() { }
    public virtual void Hide() { }
}

/// <summary>A rectangle-ad network. The base is an ad that never loads.</summary>
public abstract class AdRectangleAdaptor : MonoBehaviour
{
    public virtual string GetAdName() => "";
    public virtual void Initalize() { }
    public virtual bool IsReady() => false;
    public virtual void Prepare() { }
    public virtual void Show() { }
    public virtual void Hide() { }
}

/// <summary>An interstitial network; it reports the close through <see cref="completeDelegate"/>.</summary>
public abstract class AdInterstitialAdaptor : MonoBehaviour
{
    public enum Result { CLOSED = 0 }

    public delegate void CompleteDelegate(Result result);

    public CompleteDelegate? completeDelegate;

    public virtual string GetAdName() => "";
    public virtual void Initalize() { }
    public virtual bool IsReady() => false;
    public virtual void Prepare() { }
    public virtual void Show() { }
}

/// <summary>A rewarded-video network for the draw; it reports the reward through <see cref="completeDelegate"/>.</summary>
public abstract class AdRewardAdaptor : MonoBehaviour
{
    public enum Result { REWARDED = 0 }

    public delegate void CompleteDelegate(Result result);

    public CompleteDelegate? completeDelegate;

    public virtual string GetAdName() => "";
    public virtual string GetRemoteConfigKey() => "";
    public virtual void Initalize() { }
    public virtual bool IsReady() => false;
    public virtual void Prepare() { }
    public virtual void Show() { }
}

/// <summary>An ad event with two texts: the result and the ad's name.</summary>
public class AdInterstitialEvent
{
    private readonly List<Action<string, string>> _listeners = new();
    public void AddListener(Action<string, string> listener) => _listeners.Add(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke(string result, string adName)
    {
        foreach (var l in _listeners.ToArray()) l(result, adName);
    }
}

/// <summary>An ad event with two texts: the result and the ad's name.</summary>
public class AdRewardEvent : AdInterstitialEvent
{
}

/// <summary>Unit ids appear in the log only by their last characters: they are settings, not for log files.</summary>
internal static class AdIds
{
    public static string Masked(string id) =>
        string.IsNullOrEmpty(id) ? "(none)" : id.Length <= 4 ? "****" : "****" + id[^4..];

    internal static T Make<T>() where T : MonoBehaviour, new() =>
        new GameObject(typeof(T).Name + "Object").AddComponent<T>();
}
