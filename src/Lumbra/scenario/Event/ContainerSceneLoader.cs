using Lumbra.Engine;
using Lumbra.Engine.Injection;

namespace Quorvel.Lumbra.Scenario.Event;

/// <summary>
/// Loads scenes with their own child container, so a scene that needs an argument (the chapter
/// caption's <c>ChapterParam</c>) receives it as a bound value.
/// </summary>
public sealed class ContainerSceneLoader
{
    public AsyncOperation LoadSceneAsync(string sceneName, LoadSceneMode mode, Action<DiContainer>? bind = null) =>
        SceneContainers.LoadSceneAsync(sceneName, mode, bind);
}
