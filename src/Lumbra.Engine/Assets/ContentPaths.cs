namespace Lumbra.Engine;

/// <summary>Where authored content lives on disk.</summary>
public static class ContentPaths
{
    public const string EnvironmentVariable = "LUMBRA_CONTENT";

    private static string? _root;

    /// <summary>
    /// The content/ folder: the override if set, else $LUMBRA_CONTENT, else the first "content" folder found
    /// walking up from the program's base directory (so tests and `dotnet run` find the repository's content).
    /// </summary>
    public static string Root
    {
        get => _root ??= Locate();
        set => _root = Path.GetFullPath(value);
    }

    /// <summary>Forgets an override or a located root; the next read locates it again.</summary>
    public static void Reset() => _root = null;

    private static string Locate()
    {
        var fromEnv = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnv))
        {
            return Path.GetFullPath(fromEnv);
        }

        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        // Nothing found: a relative folder keeps later errors readable ("content/tables/... not found").
        return Path.GetFullPath("content");
    }
}
