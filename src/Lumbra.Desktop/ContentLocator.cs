/*
 * Looks for the game's content folder on disk, trying an environment override first and then the
 * parents of the program's folder and of the working directory.
 */
namespace Lumbra.Desktop;

internal static class ContentLocator
{
    /// <summary>The content/ folder: LUMBRA_CONTENT, or the first one found walking up from the program.</summary>
    public static string? Find()
    {
        string? env = Environment.GetEnvironmentVariable("LUMBRA_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        foreach (string start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            var dir = new DirectoryInfo(start);
            while (dir != null)
            {
                string candidate = Path.Combine(dir.FullName, "content");
                // Requiring a fonts subfolder skips unrelated folders named content, and the climb
                // goes on.
                if (Directory.Exists(Path.Combine(candidate, "fonts"))) return candidate;
                dir = dir.Parent;
            }
        }
        return null;
    }
}
