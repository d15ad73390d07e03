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

    /// <summary>
    /// The file a content entry names, or null with the reason: the path must be relative, stay inside
    /// the content folder (links included) and name a regular file. Absolute paths and ".." never
    /// leave the folder, and a named pipe or device (which could block a read for ever) is refused.
    /// </summary>
    public static string? ResolveFile(string relative, out string problem) => ResolveFile(relative, out problem, out _);

    /// <summary>As <see cref="ResolveFile(string, out string)"/>, with the file's stamp when one look at
    /// it settled the matter (null otherwise): a reader of the file just after may take it as its own.</summary>
    internal static string? ResolveFile(string relative, out string problem, out FileStamp? stamp)
    {
        stamp = null;
        string text = (relative ?? "").Replace('\\', '/').Trim();
        if (text.Length == 0 || Path.IsPathRooted(text) || text.StartsWith('/') || text.Contains(':', StringComparison.Ordinal))
        {
            problem = $"'{relative}' is not a content-relative path";
            return null;
        }
        foreach (string segment in text.Split('/'))
        {
            if (segment is ".." or ".")
            {
                problem = $"'{relative}' is not a content-relative path";
                return null;
            }
        }
        string root = Path.GetFullPath(Root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(Path.Combine(root, text));
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            problem = $"'{relative}' lies outside the content folder";
            return null;
        }
        // One look at the path itself settles the common cases: a regular file with content (not a
        // link, so nothing can lead out of the folder), or nothing there.
        var look = FileStamp.Probe(full);
        if (look is { Kind: FileStampKind.Regular, Size: > 0 })
        {
            problem = "";
            stamp = look;
            return full;
        }
        var info = new FileInfo(full);
        if (look is { Kind: FileStampKind.Missing } || !info.Exists)
        {
            problem = $"'{relative}' not found under {Root}";
            return null;
        }
        try
        {
            if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is { } target
                && !Path.GetFullPath(target.FullName).StartsWith(root, StringComparison.Ordinal))
            {
                problem = $"'{relative}' links outside the content folder";
                return null;
            }
            // Pipes, sockets and devices report no size; an empty file holds no content either.
            if (info.Length == 0)
            {
                problem = $"'{relative}' is empty or not a regular file";
                return null;
            }
        }
        catch (IOException e)
        {
            problem = $"'{relative}' cannot be read: {e.Message}";
            return null;
        }
        problem = "";
        return full;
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
