using System.Globalization;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Common;

namespace Quorvel;

/// <summary>
/// Sharing with a picture. The desktop has no share sheet: a share is logged and kept as the last
/// request, with the message, link and picture a platform sheet would have been given.
/// </summary>
public class PostSNS : MonoBehaviour
{
    public const string LinkKey = "SNS_URL";

    /// <summary>Localisation key of the message.</summary>
    public string _messageKey = "";
    /// <summary>Text put into the message as {0} by <see cref="ShareWithImageLocalizeAddText"/>.</summary>
    public string AddText = "";
    /// <summary>The platform plug-in class the mobile build calls; unused on the desktop.</summary>
    public string javaClassName = "";

    private LocalizeMessageManager? _localize;

    public readonly record struct ShareRequest(string Message, string Link, string ImagePath);

    public ShareRequest? LastShare { get; private set; }

    [Inject]
    public void Construct([Inject(Optional = true)] LocalizeMessageManager? localize) => _localize = localize;

    public void ShareWithImageLocalize(string imagePath) => Share(Message(), imagePath);

    public void ShareWithImageLocalizeAddText(string imagePath) =>
        Share(string.Format(CultureInfo.InvariantCulture, Message(), AddText), imagePath);

    private string Message() => _localize?.GetSystem(_messageKey) ?? _messageKey;

    private void Share(string message, string imagePath)
    {
        string link = _localize?.GetId(LinkKey) ?? "";
        LastShare = new ShareRequest(message, link, imagePath);
        Debug.Log("[PostSNS] share: " + message + " " + link + " " + imagePath);
    }
}
