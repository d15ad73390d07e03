/*
 * Delegates to the Register method of one class per area of the game, keeping no state itself;
 * scenes are later loaded by name, so this runs first.
 */
namespace Quorvel.Lumbra.Main;

/// <summary>Registers every scene the game builds, once, for the program and for tests alike.</summary>
public static class GameScenes
{
    public static void Register()
    {
        // DirectMapLoad.Prepare makes this call too, so it can run more than once; LoadMain
        // refuses maps absent from SceneRegistry.
        global::Quorvel.Lumbra.Map.Scene.MapScenes.Register();
        ShellScenes.Register();
        global::Quorvel.Lumbra.Chapter.ChapterScenes.Register();
        global::Quorvel.Lumbra.Menu.MenuScenes.Register();
        global::Quorvel.Lumbra.Ending.EndingScenes.Register();
        global::Quorvel.Lumbra.Eyecatch.EyecatchScenes.Register();
        global::Quorvel.Lumbra.Guide.GuideScenes.Register();
        global::Quorvel.Lumbra.Menu.Photo.PhotoScene.Register();
        global::Quorvel.HouseAdScene.Register();
        global::Quorvel.Lumbra.Debugs.ServiceTestScenes.Register();
        global::Quorvel.Lumbra.Debugs.DebugScenes.Register();
    }
}
