using System.Runtime.CompilerServices;

namespace Lumbra.Engine;

internal static class RenderingModule
{
    // Hooks capture into the end of frame and image loading into resources as soon as the engine loads.
#pragma warning disable CA2255 // the engine library is the owner of these statics; no host can forget them
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init()
    {
        EngineLoop.Add(LoopPhase.EndOfFrame, ScreenCapture.EndOfFrame);
        Resources.AddLoader(ImageResources.Load);
    }
}
