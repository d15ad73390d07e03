using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Text;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Datas;
using Quorvel.Lumbra.Datas.Localize;
using static Quorvel.Lumbra.UI.UiBuild;

namespace Quorvel.Lumbra.Main;

/// <summary>
/// What a second copy of the game shows in its window before it exits: another copy already runs on
/// the same data folder. Built from the localisation table alone; no service and no save store.
/// </summary>
public static class AlreadyRunningScene
{
    public const string SCENE_NAME = "AlreadyRunning";
    public const string MESSAGE_KEY = "SYSTEM_ALREADY_RUNNING";

    /// <summary>How long the window stays before the copy exits, in frames of 1/60 s.</summary>
    public const int SHOW_FRAMES = 240;

    public static void Register() => SceneRegistry.Register(SCENE_NAME, Build);

    private static void Build(Scene scene)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.03f, 0.04f, 0.08f, 1f);
        var canvas = CanvasObject("Canvas", 0);
        var text = Rect("Text_Message", canvas.transform, new Vector2(1400, 300), Vector2.Zero).gameObject.AddComponent<TextElement>();
        var table = AssetDatabase.Load<LocalizeManager>(DataAssets.LocalizePath);
        text.text = table?.GetSystem(MESSAGE_KEY) is { Length: > 0 } message ? message : "Lumbra is already running.";
        text.fontSize = 48;
        text.alignment = TextAlignment.Center;
        text.color = Color.white;
        text.raycastTarget = false;
    }
}
