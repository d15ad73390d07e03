using System.Globalization;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Common;
using Quorvel.Plugins;
using Quorvel.Plugins.Desktop;

namespace Quorvel;

/// <summary>
/// Hands a text, a link and optionally a picture to the platform's share sheet. Every call makes a new
/// object of the share class and releases it, also when the call fails (the failure goes to the caller).
/// </summary>
public class PostSNS : MonoBehaviour
{
    public const string LinkKey = "SNS_URL";

    /// <summary>The platform's share class, relative to the maker's plug-in package.</summary>
    public string javaClassName = DesktopPlugins.ShareClass;
    /// <summary>Localisation key of the share text.</summary>
    public string _localizeMessageId = "";
    /// <summary>Text put into the share text as {0}.</summary>
    public string AddText = "";

    internal LocalizeMessageManager? _localizeManager;

    [Inject]
    public void Construct([Inject(Optional = true)] LocalizeMessageManager? localize) => _localizeManager = localize;

    private string ClassName => PluginRuntime.Maker(javaClassName);

    public void Share(string message, string url)
    {
        Debug.Log("SharePost message = " + message);
        PluginRuntime.CallOnce(ClassName, "execShare", message, url);
    }

    public void ShareWithImage(string message, string url, string imagePath) =>
        PluginRuntime.CallOnce(ClassName, "execShareWithImage", message, url, imagePath);

    public void ShareWithImageLocalize(string imagePath) => ShareWithImage(Message(), Link(), imagePath);

    public void ShareWithImageLocalizeAddText(string imagePath) =>
        ShareWithImage(string.Format(CultureInfo.InvariantCulture, Message(), AddText ?? ""), Link(), imagePath);

    private string Message() => _localizeManager?.GetSystem(_localizeMessageId) ?? _localizeMessageId;
    private string Link() => _localizeManager?.GetId(LinkKey) ?? "";
}
