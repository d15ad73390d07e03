using Lumbra.Engine;

namespace Quorvel;

/// <summary>
/// Local notifications. The desktop has no notification plug-in, so scheduled notifications are
/// recorded (and logged) instead of shown; the calls keep the effects callers rely on.
/// </summary>
public class LocalNotification : MonoBehaviour
{
    public const string ChannelName = "通知用のチャンネル";
    public const string ProductName = "Lumbra";

    /// <summary>Whether notifications may be scheduled.</summary>
    public bool canNotification = true;
    /// <summary>The platform plug-in class the mobile build calls; unused on the desktop.</summary>
    public string javaClassName = "";

    /// <summary>One scheduled notification, as the plug-in would receive it.</summary>
    public readonly record struct Scheduled(int Tag, string Title, string Message, int Seconds);

    private readonly Dictionary<int, Scheduled> _scheduled = new();

    /// <summary>The notifications now scheduled, by tag.</summary>
    public IReadOnlyDictionary<int, Scheduled> ScheduledByTag => _scheduled;

    /// <summary>Every cancel request in order (tests check the order of tags).</summary>
    public List<int> CancelRequests { get; } = new();

    public string? CreatedChannel { get; private set; }

    /// <summary>The service asks for its notification channel as soon as it is made.</summary>
    protected override void Awake() => CreatedChannel = ChannelName;

    /// <summary>Replaces the notification of <paramref name="tag"/>; with time 0 or notifications off it only cancels.</summary>
    public void addLocalNotification(string message, int tag, long timeSeconds)
    {
        CancelLocalNotification(tag);
        if (timeSeconds == 0 || !canNotification)
            return;
        // The plug-in takes the delay as a 32-bit number of seconds.
        int seconds = (int)Math.Clamp(timeSeconds, int.MinValue, int.MaxValue);
        _scheduled[tag] = new Scheduled(tag, ProductName, message, seconds);
    }

    public void CancelLocalNotification(int tag)
    {
        CancelRequests.Add(tag);
        _scheduled.Remove(tag);
    }
}
