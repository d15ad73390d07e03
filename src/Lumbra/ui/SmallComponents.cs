using Lumbra.Engine;
using Lumbra.Engine.UI;

namespace Quorvel.Lumbra.UI;

/// <summary>The options button: adds the scene "Option" over whatever is shown.</summary>
public class SettingOpen : MonoBehaviour
{
    public const string OPTION_SCENE_NAME = "Option";

    public void OnClick() => SceneManager.LoadSceneAsync(OPTION_SCENE_NAME, LoadSceneMode.Additive);
}

/// <summary>The version label: "v" and the application's version.</summary>
public class AppVersionText : MonoBehaviour
{
    protected override void Start()
    {
        var text = GetComponent<TextElement>();
        if (text != null) text.text = string.Format("v{0}", Application.version);
    }
}

/// <summary>Silences the game's log in release builds.</summary>
public class DebugLogSetting : MonoBehaviour
{
    protected override void Awake()
    {
        if (!Debug.isDebugBuild) Debug.echoToConsole = false;
    }
}
