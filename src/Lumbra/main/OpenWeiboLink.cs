using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.UI;

namespace Quorvel.Lumbra.Main;

/// <summary>
/// The title's link to the publisher's Weibo page, asked first. The address is the edition's setting
/// "WEIBO_PAGE_URL"; an edition without one (or with anything but an http or https address) shows no button.
/// </summary>
public class OpenWeiboLink : MonoBehaviour
{
    public const string URL_KEY = "WEIBO_PAGE_URL";

    [Inject(Optional = true)] internal LocalizeMessageManager? _localizeManager;
    [Inject(Optional = true)] internal IAnalyticsManager? _analyticsManager;

    private Action? _onYes;

    private string Url => _localizeManager?.GetId(URL_KEY) ?? "";

    protected override void Start()
    {
        if (!SafeUrl.IsAllowed(Url)) gameObject.SetActive(false);
    }

    public void OnClick()
    {
        _analyticsManager?.SendLogEvent("weibo_button_count");
        string title = _localizeManager?.GetSystem("COM_DIALOG_CONF_TITLE") ?? "";
        string detail = _localizeManager?.GetSystem("DIALOG_WEIBO") ?? "";
        DialogManager.SetDialog(title, detail, DialogManager.DialogType.Normal, false, null, null, false, true);
        DialogManager.YesAction = _onYes ??= OnYes;
    }

    private void OnYes()
    {
        _analyticsManager?.SendLogEvent("weibo_yes_count");
        SafeUrl.Open(Url);
    }
}
