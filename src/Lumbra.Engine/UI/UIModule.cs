using System.Runtime.CompilerServices;

namespace Lumbra.Engine.UI
{
    static class UIModule
    {
        // Hooks the UI into the frame loop and the engine reset, and sprites into data assets, as soon
        // as the engine loads, so no host or content file can come before it.
#pragma warning disable CA2255 // the engine library owns these statics
        [ModuleInitializer]
#pragma warning restore CA2255
        internal static void Init()
        {
            UISystem.Initialize();
            AssetTypes.RegisterBuiltIn(typeof(SpriteAtlas));
            // Sequences are content too (a pick-up effect's clips).
            AssetTypes.RegisterBuiltIn(typeof(TimelineAsset));
            AssetDatabase.RegisterBuiltInReferenceResolver(typeof(Sprite), p => Resources.TryLoad<Sprite>(p));
        }
    }
}
