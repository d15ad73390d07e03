using Lumbra.Engine;

namespace Quorvel.Lumbra.Datas.Debugs;

/// <summary>The test map scenes a developer can jump to.</summary>
public sealed class DebugSceneSelectData : ScriptableObject
{
    public const string Path = "debug/debug_scene_select";

    public List<string> SceneNames = new();
}

/// <summary>The production map scenes: the developer jump list and the map-load checker's work list.</summary>
public sealed class ProductSceneSelectData : ScriptableObject
{
    public const string Path = "debug/product_scene_select";

    public List<string> SceneNames = new();
}
