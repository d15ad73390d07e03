using Lumbra.Engine;
using Quorvel.Plugins;
using Quorvel.Plugins.Desktop;

namespace Quorvel;

/// <summary>
/// Schedules and cancels the device's local notifications through the platform's notification class.
/// A notification is known by its tag; scheduling a tag replaces what was pending under it.
/// </summary>
public class LocalNotification : MonoBehaviour
{
    public const string ChannelName = "通知用のチャンネル";
    public const string ProductName = "Lumbra";

    /// <summary>Whether notifications may be scheduled.</summary>
    public bool canNotification = true;
    /// <summary>The platform class, relative to the maker's plug-in package.</summary>
    public string javaClassName = DesktopPlugins.NotificationClass;

    private string ClassName => PluginRuntime.Maker(javaClassName);

    protected override void Awake() => createNotificationChannelAndroid(ChannelName);

    public void createNotificationChannelAndroid(string channelId)
    {
        Debug.Log("[LocalNotification]create channel start");
        using (var plugin = PluginRuntime.New(ClassName))
        {
            Debug.Log("[LocalNotification]create channel call");
            plugin.Call("createChannel", channelId);
            Debug.Log("[LocalNotification]create channel call end");
        }
        Debug.Log("[LocalNotification]create channel end");
    }

    /// <summary>Replaces the notification of <paramref name="tag"/>; with time 0 or notifications off it only cancels.</summary>
    public void addLocalNotification(string message, int tag, long time)
    {
        CancelLocalNotification(tag);
        if (time == 0 || !canNotification)
            return;
        // The platform takes the delay as a 32-bit number of seconds.
        int seconds = (int)Math.Clamp(time, int.MinValue, int.MaxValue);
        PluginRuntime.CallOnce(ClassName, "addLocalNotification", message, ProductName, seconds, tag);
    }

    public void CancelLocalNotification(int tag) => PluginRuntime.CallOnce(ClassName, "cancelLocalNotification", tag);
}
