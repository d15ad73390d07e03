using Lumbra.Engine;
using Lumbra.Tests.Main;
using Lumbra.Tests.UiShell;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Main;
using Quorvel.Lumbra.UI;

namespace Lumbra.Tests.SceneCommands;

/// <summary>The whole game on the headless host with every scene registered, started on a map.</summary>
internal sealed class SceneWorld : IDisposable
{
    public readonly DialogWorld D = new();

    public SceneWorld(string map = "MainMap_101_Daytime")
    {
        GameScenes.Register();
        Assert.True(DirectMapLoad.Load(map));
        W.Host.RunFrames(3);
    }

    public ShellWorld W => D.W;

    /// <summary>Runs the commands as one event scenario; true once it has ended.</summary>
    public bool Ended { get; private set; }

    public void Run(params ScenarioBaseData[] commands)
    {
        Ended = false;
        W.Executor.Execute(new ScenarioData(-1, commands), null, () => Ended = true);
    }

    public double RunUntil(Func<bool> condition, double maxSeconds = 60) => W.RunUntil(condition, maxSeconds);

    public static bool Loaded(string scene) => ShellWorld.IsLoaded(scene);

    public static bool Present(string scene) => SceneManager.GetSceneByName(scene).IsValid();

    public void PressDialog(string window, string button)
    {
        D.WaitOpen();
        DialogWorld.Click(window, button);
        W.Host.RunFrames(2);
    }

    public void Dispose() => D.Dispose();
}
