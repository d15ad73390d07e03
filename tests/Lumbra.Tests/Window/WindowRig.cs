using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.Datas;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Datas.Variable;
using Quorvel.Lumbra.Datas.Localize;
using Quorvel.Lumbra.Scenario.Event;
using Quorvel.Lumbra.Tests.Scenario;
using Quorvel.Lumbra.UI;
using Quorvel.Lumbra.UI.Window;

namespace Quorvel.Lumbra.Tests.Window;

/// <summary>
/// The executor on the headless host with the real message canvas template and the content tables:
/// scenarios run through the real windows, taps come through the simulated pointer.
/// </summary>
internal sealed class WindowRig : IDisposable
{
    /// <summary>A point on the screen over no control (above the message window).</summary>
    public static readonly Vector2 Screen = new(960, 700);

    public readonly ExecutorWorld W;

    public WindowRig()
    {
        W = new ExecutorWorld();
        DataAssets.RegisterGameTypes();
        ComponentTypes.RegisterAssembly(typeof(MessageCanvas).Assembly);
        W.Exec._canvas = Resources.Load<Template>("templates/MessageCanvas");
        W.Exec._constantManager = AssetDatabase.Load<ConstantManager>(DataAssets.ConstantPath);
        W.Exec._variableManager = AssetDatabase.Load<VariableManager>(DataAssets.VariablePath);
        var localize = new GameObject("LocalizeMessageManager").AddComponent<LocalizeMessageManager>();
        localize._localizeManager = AssetDatabase.Load<LocalizeManager>(DataAssets.LocalizePath);
        W.Exec._localizeManager = localize;
        Assert.NotNull(W.Exec._canvas);
    }

    public MessageCanvas Canvas => Assert.IsType<MessageCanvas>(W.Exec.Canvas);

    public ScenarioMessageWindow Narration => Assert.IsAssignableFrom<ScenarioMessageWindow>(Canvas.NormalWindow);

    public List<string> Log => W.Save.MessageLogData.GetMessages();

    public int MessSounds => W.Sound.Calls.Count(c => c == "PlaySE 4");

    public void Run(params ScenarioBaseData[] commands) => W.Exec.Execute(Build.Scenario(0, commands), null, null);

    public void Step(int frames = 1) => W.Step(frames);

    /// <summary>Runs the command and steps to the frame its text first shows.</summary>
    public ScenarioMessageWindow Narration_after_start(ScenarioBaseData command)
    {
        Run(command);
        Step();
        var w = Narration;
        Assert.NotEqual("", Visible(w.MessageText));
        return w;
    }

    /// <summary>A screen tap (press, release), then one more frame.</summary>
    public void Tap(Vector2? at = null)
    {
        InputSim.Tap(at ?? Screen);
        Step(3);
    }

    /// <summary>Steps until the predicate holds; fails after the limit.</summary>
    public void StepUntil(Func<bool> done, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !done(); i++) Step();
        Assert.True(done(), "condition not reached");
    }

    public static string Visible(TextCommon? text) => text == null ? "" : global::Lumbra.Engine.Text.RichTextParser.StripTags(text.GetText());

    public static bool ImageOn(Component window) => window.GetComponent<Image>() is { } img && img.isActiveAndEnabled;

    public static ScenarioSentenceData Say(string text, int talk = -1) => new() { _message = text, _talkID = talk };

    public void Dispose() => W.Dispose();
}
