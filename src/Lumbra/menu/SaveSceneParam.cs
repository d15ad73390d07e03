using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Main;

namespace Quorvel.Lumbra.Menu;

/// <summary>What the opener of the "Save" menu asks of it; bound into the new scene's container (immutable; the container binds reference types).</summary>
public sealed class SaveSceneParam
{
    public SaveSceneParam(bool isVisibleTitleBtn, bool isSavedToTitle)
    {
        IsVisibleTitleBtn = isVisibleTitleBtn;
        IsSavedToTitle = isSavedToTitle;
    }

    public bool IsVisibleTitleBtn { get; }
    public bool IsSavedToTitle { get; }

    /// <summary>Adds "Save" over the current scenes with this argument in its container.</summary>
    public void Open()
    {
        var param = this;
        SceneContainers.LoadSceneAsync(SaveViewController.SAVE_SCENE_NAME, LoadSceneMode.Additive,
            c => c.BindInstance(param));
    }
}

/// <summary>The heads-up display's save button: the save menu with its back-to-title control.</summary>
public class SaveMainLauncher : MonoBehaviour
{
    /// <summary>Opens "Save" as a menu over the map: only in status Playing, like every other menu.</summary>
    public void OnClickSaveTab()
    {
        var param = new SaveSceneParam(true, false);
        var loader = GameObject.Find("SceneManager")?.GetComponent<LoadScene>();
        if (loader != null) loader.AddMenuScene(SaveViewController.SAVE_SCENE_NAME, false, c => c.BindInstance(param));
        else param.Open();
    }
}
