using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Common;

namespace Quorvel.Lumbra.UI;

/// <summary>The quit button: asks with a dialog and quits on Yes.</summary>
public class EndApplication : MonoBehaviour
{
    [Inject(Optional = true)] internal LocalizeMessageManager? _lm;

    public void ShowEndApplicationDialog()
    {
        // Where the publisher runs its own exit flow, it asks instead of our dialog.
        if (Tessaly.ExitGameHandler.Enabled && Tessaly.ExitGameHandler.Instance is { } exit)
        {
            exit.ClearListeners();
            exit.OnExitGameEvent += QuitApplication;
            exit.TryExitGame();
            return;
        }
        string title = _lm != null ? _lm.GetSystem("DIALOG_QUIT_TITLE") : "";
        string detail = _lm != null ? _lm.GetSystem("DIALOG_QUIT_DETAIL") : "";
        DialogManager.SetDialog(title, detail, DialogManager.DialogType.Normal, false, null, null, false, true);
        DialogManager.YesAction = QuitApplication;
    }

    public static void QuitApplication() => Application.Quit();
}
