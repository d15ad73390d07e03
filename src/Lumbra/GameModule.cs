using System.Runtime.CompilerServices;
using Lumbra.Engine;
using Quorvel.Lumbra.Datas;

namespace Quorvel.Lumbra;

internal static class GameModule
{
    // Template and content files name the game's components and data classes by tag. Registering them
    // when the game assembly loads means no test or tool has to remember to do it before loading one.
#pragma warning disable CA2255 // the game library owns these registries' game entries
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init()
    {
        ComponentTypes.RegisterAssembly(typeof(GameModule).Assembly);
        DataAssets.RegisterGameTypes();
    }
}
