using System.Globalization;
using Lumbra.Engine;
using Lumbra.Engine.UI;

/// <summary>
/// Shows every log message on screen with its time, colouring the ad and configuration services'
/// lines by their bracketed tag.
/// </summary>
public class LogHandler : MonoBehaviour
{
    public TextElement? textUI;

    /// <summary>The bracketed tag of the further rewarded-video network.</summary>
    public static string VendorTag => "[" + Quorvel.AdRewardAdaptorVendorAds.DefaultNetworkName + "]";

    private static readonly (string Prefix, string Format)[] Colours =
    {
        ("[AdBannerAdaptorAdMob]", "<color=purple>{0}</color>"),
        ("[RemoteConfigInitializer]", "<color=yellow>{0}</color>"),
        ("[AdRewardControler]", "<color=black>{0}</color>"),
        ("[Firebase]", "<color=green>{0}</color>"),
        ("", "<color=red>{0}</color>"), // the further network's tag, filled in at use
        ("[AdMob]", "<color=blue>{0}</color>"),
        ("[AppLovin]", "<color=orange>{0}</color>"),
        ("[Nend]", "<color=brown>{0}</color>"),
    };

    private Action<LogEntry>? _sink;

    protected override void Awake()
    {
        _sink = e => OnLogMessage(e.message, "", e.type);
        Debug.LogSink += _sink;
    }

    protected override void OnDestroy()
    {
        if (_sink != null) Debug.LogSink -= _sink;
        _sink = null;
    }

    public void OnLogMessage(string? logText, string stackTrace, LogType type)
    {
        if (string.IsNullOrEmpty(logText) || textUI == null) return;
        textUI.text += DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + Colour(logText) + "\n";
    }

    /// <summary>The text wrapped in the colour of the first tag it begins with (exact case), else as it is.</summary>
    public static string Colour(string text)
    {
        foreach (var (prefix, format) in Colours)
        {
            string tag = prefix.Length == 0 ? VendorTag : prefix;
            if (text.StartsWith(tag, StringComparison.Ordinal))
                return string.Format(CultureInfo.InvariantCulture, format, text);
        }
        return text;
    }
}

/// <summary>Empties the on-screen log.</summary>
public class LogClearButton : MonoBehaviour
{
    public TextElement? textUI;

    public void ClearLog()
    {
        if (textUI != null) textUI.text = "";
    }
}
