using Lumbra.Engine;
using Lumbra.Engine.UI;

namespace Lumbra.Engine.Tests.Assets;

public class BuiltInRegistrationTests
{
    // Engine modules register their data classes once at load; a test that empties the registry
    // for its own closed set must not take them away from every later test.
    [Fact]
    public void Engine_classes_and_resolvers_survive_a_cleared_registry()
    {
        using (new TempContent())
        {
            Assert.Equal(typeof(SpriteAtlas), AssetTypes.Resolve(nameof(SpriteAtlas)));
        }

        AssetTypes.Clear();
        AssetDatabase.ResetResolvers();
        Assert.Equal(typeof(SpriteAtlas), AssetTypes.Resolve(nameof(SpriteAtlas)));
    }
}
