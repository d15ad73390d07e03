using Lumbra.Engine;

namespace Quorvel.Lumbra.Chara;

/// <summary>
/// The engine layers the map chips and characters use, named once for the run (and again after
/// every engine reset, which clears layer names).
/// </summary>
public static class GameLayers
{
    public const int Tile = 8;
    public const int Build = 9;
    public const int Chara = 10;
    public const int Player = 11;
    public const int Label = 12;
    public const int Obj = 13;
    public const int Collection = 14;
    public const int MapMeta = 20;
    public const int Event = 21;

    /// <summary>Markers over what the player can examine: drawn again by the front camera, over walls.</summary>
    public const int DrawFront = 22;
    public const int TouchPoint = 31;

    static GameLayers()
    {
        Apply();
        EngineLoop.OnReset(Apply);
    }

    /// <summary>Makes sure the names are set (the static constructor does the work).</summary>
    public static void EnsureRegistered()
    {
    }

    private static void Apply()
    {
        Layers.SetName(Tile, "Tile");
        Layers.SetName(Build, "Build");
        Layers.SetName(Chara, "Chara");
        Layers.SetName(Player, "Player");
        Layers.SetName(Label, "Label");
        Layers.SetName(Obj, "Obj");
        Layers.SetName(Collection, "Collection");
        Layers.SetName(MapMeta, "MapMeta");
        Layers.SetName(DrawFront, "DrawFront");
        Layers.SetName(TouchPoint, "TouchPoint");
    }
}
