namespace Lumbra.Engine;

/// <summary>
/// A version of the current engine's object structure: bumped whenever a parent changes or a
/// component is added or destroyed. What is found by walking parents and looking for components
/// (a collider's body, a canvas's parent canvas and scaler) is kept until it moves on.
/// </summary>
internal static class Structure
{
    internal static int Version => EngineContext.Current.structureVersion;

    internal static void Changed() => EngineContext.Current.structureVersion++;
}
