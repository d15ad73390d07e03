using System.Collections;
using Lumbra.Engine;

namespace PlayMode.UIs;

/// <summary>Loads a scene as the only scene and waits until the scenes it replaces are gone.</summary>
public static class LoadAlone
{
    public static IEnumerator Scene(string name)
    {
        var before = new List<Scene>();
        for (int i = 0; i < SceneManager.sceneCount; i++) before.Add(SceneManager.GetSceneAt(i));
        SceneManager.LoadScene(name);
        // The load takes effect between frames; until then the old scenes (a menu of that name too) are still up.
        for (int frame = 0; frame < 120 && AnyLoaded(before); frame++) yield return null;
    }

    private static bool AnyLoaded(List<Scene> scenes)
    {
        foreach (var s in scenes)
            if (s.isLoaded) return true;
        return false;
    }
}
