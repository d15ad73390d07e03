using Lumbra.Engine;
using Quorvel.Lumbra.Datas;
using Quorvel.Lumbra.Datas.Localize;

namespace Quorvel.Lumbra.Common;

/// <summary>The game's access to the localisation tables of its edition.</summary>
public class LocalizeMessageManager : MonoBehaviour
{
    [SerializeField] internal LocalizeManager? _localizeManager;

    public LocalizeManager? LocalizeManager => _localizeManager;

    /// <summary>The display text of a key; a missing key (or table) is logged and the key itself is shown.</summary>
    public string GetSystem(string key)
    {
        if (_localizeManager == null)
        {
            DataLog.Error($"[LocalizeMessageManager] no localisation table; showing key '{key}'");
            return key;
        }

        return _localizeManager.GetSystem(key);
    }

    /// <summary>The identifier of a key; a missing key (or table) is logged and yields "".</summary>
    public string GetId(string key)
    {
        if (_localizeManager == null)
        {
            DataLog.Error($"[LocalizeMessageManager] no localisation table; no id for '{key}'");
            return string.Empty;
        }

        return _localizeManager.GetId(key);
    }
}

/// <summary>Opens the URL that a localisation id names.</summary>
public class OpenLocalizeLink : MonoBehaviour
{
    [SerializeField] internal LocalizeMessageManager? _localizeManager;

    /// <summary>Uses <paramref name="manager"/> from now on when given, then opens the key's URL.</summary>
    public void OpenURL(string key, LocalizeMessageManager? manager)
    {
        if (manager != null)
        {
            _localizeManager = manager;
        }

        OpenURL(key);
    }

    public void OpenURL(string key)
    {
        if (_localizeManager == null)
        {
            return;
        }

        SafeUrl.Open(_localizeManager.GetId(key));
    }
}

/// <summary>
/// Opens web links in the system's browser. Only absolute http and https links are opened: the text
/// comes from content, and any other scheme (file:, javascript:, custom handlers) could run things.
/// </summary>
public static class SafeUrl
{
    // Per engine: a fresh engine context opens links in the browser again.
    private sealed class State { public Action<string> opener = OpenInBrowser; }

    /// <summary>What actually opens a checked link; tests replace it. Reset restores the browser.</summary>
    public static Action<string> Opener
    {
        get => EngineContext.Current.Local<State>().opener;
        set => EngineContext.Current.Local<State>().opener = value;
    }

    public static bool IsAllowed(string? url) => Parse(url) is not null;

    /// <summary>
    /// The link in its parsed, escaped absolute form, or null when it is not an http or https link.
    /// Spaces, quotes and line breaks in the text come out percent-escaped, never as they stand.
    /// </summary>
    public static string? Parse(string? url)
    {
        if (!Uri.TryCreate(url?.Trim(), UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
            || string.IsNullOrEmpty(uri.Host))
        {
            return null;
        }

        // The one character AbsoluteUri leaves that a careless handler could take for a quote.
        string absolute = uri.AbsoluteUri.Replace("'", "%27", StringComparison.Ordinal);
        foreach (char c in absolute)
        {
            // AbsoluteUri escapes these; a host that still carries one is refused rather than passed on.
            if (c <= ' ' || c is '"' or '<' or '>' or '`' or '\\' || c >= (char)0x7F)
            {
                return null;
            }
        }

        return absolute;
    }

    /// <summary>
    /// Opens the link when it is allowed; otherwise logs and does nothing. A link the system cannot
    /// open (no browser) is logged and told to the player in a dialog. Returns whether it opened.
    /// </summary>
    public static bool Open(string? url)
    {
        var absolute = Parse(url);
        if (absolute is null)
        {
            DataLog.Error($"[SafeUrl] refused to open '{url}': only http and https links open");
            return false;
        }

        try
        {
            Opener(absolute);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // No browser here: the player pressed a button, so the player is told, not only the log.
            DataLog.Error($"[SafeUrl] cannot open '{absolute}': {e.Message}");
            var localize = global::Lumbra.Engine.Injection.DiContainer.Project.TryResolve<LocalizeMessageManager>();
            global::Quorvel.Lumbra.UI.DialogManager.SetDialog(
                localize?.GetSystem(OPEN_ERROR_TITLE) ?? OPEN_ERROR_TITLE,
                localize?.GetSystem(OPEN_ERROR_DETAIL) ?? OPEN_ERROR_DETAIL,
                global::Quorvel.Lumbra.UI.DialogManager.DialogType.OK, isBackKey: true);
            return false;
        }
    }

    public const string OPEN_ERROR_TITLE = "COM_DIALOG_ERROR_TITLE";
    public const string OPEN_ERROR_DETAIL = "DIALOG_LINK_OPEN_ERROR_DETAIL";

    public static void Reset() => Opener = OpenInBrowser;

    private static void OpenInBrowser(string url)
    {
        var start = new System.Diagnostics.ProcessStartInfo { UseShellExecute = false };
        start.FileName = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        // Passed as one argument, never through a shell.
        start.ArgumentList.Add(url);
        System.Diagnostics.Process.Start(start)?.Dispose();
    }
}
