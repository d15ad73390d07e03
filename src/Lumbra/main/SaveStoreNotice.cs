using Lumbra.Engine;
using Lumbra.Engine.Storage;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.UI;

namespace Quorvel.Lumbra.Main;

/// <summary>
/// Tells the player on the title, once per run, what opening the save store found: a damaged store
/// that was kept aside and replaced by a fresh one, or saves that cannot be written and why.
/// </summary>
public static class SaveStoreNotice
{
    public const string MOVED_ASIDE_DETAIL = "DIALOG_SAVE_STORE_MOVED_DETAIL";
    public const string NOT_WRITABLE_DETAIL = "DIALOG_SAVE_STORE_NOT_WRITABLE_DETAIL";
    public const string INFO_TITLE = "COM_DIALOG_INFO_TITLE";
    public const string ERROR_TITLE = "COM_DIALOG_ERROR_TITLE";

    // Per engine: a fresh engine context starts with it cleared.
    private sealed class LocalShown { public bool value; }

    private static bool _shown
    {
        get => EngineContext.Current.Local<LocalShown>().value;
        set => EngineContext.Current.Local<LocalShown>().value = value;
    }

    /// <summary>The localisation key of the reason saves cannot be written.</summary>
    public static string ReasonKey(PreferenceStoreFault fault) => fault switch
    {
        PreferenceStoreFault.InUse => "SAVE_STORE_REASON_IN_USE",
        PreferenceStoreFault.ReadOnly => "SAVE_STORE_REASON_READ_ONLY",
        PreferenceStoreFault.DiskFull => "SAVE_STORE_REASON_DISK_FULL",
        _ => "SAVE_STORE_REASON_FOLDER",
    };

    /// <summary>Opens the dialog when the store had a problem and it was not shown yet; returns whether it opened.</summary>
    public static bool ShowOnce(LocalizeMessageManager? localize)
    {
        var problem = PlayerPrefs.OpenProblem;
        if (_shown || problem == PreferenceStoreProblem.None)
            return false;
        _shown = true;
        string Text(string key) => localize != null ? localize.GetSystem(key) : key;
        if (problem == PreferenceStoreProblem.MovedAside)
        {
            Debug.LogWarning("[SaveStoreNotice] " + PlayerPrefs.OpenDetail);
            DialogManager.SetDialog(Text(INFO_TITLE), Text(MOVED_ASIDE_DETAIL), DialogManager.DialogType.OK);
        }
        else
        {
            Debug.LogWarning("[SaveStoreNotice] " + PlayerPrefs.OpenDetail);
            string detail = string.Format(System.Globalization.CultureInfo.InvariantCulture,
                Text(NOT_WRITABLE_DETAIL), Text(ReasonKey(PlayerPrefs.OpenFault)));
            DialogManager.SetDialog(Text(ERROR_TITLE), detail, DialogManager.DialogType.OK);
        }
        return true;
    }
}
