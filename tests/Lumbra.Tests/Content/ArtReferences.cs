using System.Text.RegularExpressions;
using YamlDotNet.RepresentationModel;

namespace Lumbra.Tests.Content;

/// <summary>
/// Finds picture and template references in a content folder that lead nowhere: every text value
/// of a YAML file that names a path under "textures/" or "Prefabs/" (first folder in any case) must be
/// an image, an atlas file or a template there, and every sprite atlas's folder must hold images.
/// </summary>
internal static class ArtReferences
{
    private static readonly Regex PathLike = new(@"^(?i:textures|prefabs)/[A-Za-z0-9_\-./]+$", RegexOptions.CultureInvariant);

    public static List<string> Problems(string contentRoot)
    {
        var problems = new List<string>();
        foreach (var file in Directory.EnumerateFiles(contentRoot, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(contentRoot, file).Replace('\\', '/');
            var stream = new YamlStream();
            try
            {
                using var reader = new StreamReader(file);
                stream.Load(reader);
            }
            catch (YamlDotNet.Core.YamlException e)
            {
                problems.Add($"{rel}: not readable YAML: {e.Message}");
                continue;
            }
            foreach (var doc in stream.Documents) Visit(doc.RootNode, contentRoot, rel, problems);
        }
        return problems;
    }

    private static void Visit(YamlNode node, string root, string file, List<string> problems)
    {
        switch (node)
        {
            case YamlScalarNode s when s.Value is { } v && PathLike.IsMatch(v):
                if (!Resolves(root, v)) problems.Add($"{file}:{s.Start.Line}: '{v}' names no picture or template");
                break;
            case YamlMappingNode m:
                if (!m.Tag.IsEmpty && !m.Tag.IsNonSpecific && m.Tag.Value == "!SpriteAtlas" && m.Children.TryGetValue(new YamlScalarNode("_folder"), out var f)
                    && f is YamlScalarNode { Value: { Length: > 0 } folder }
                    && !(Directory.Exists(Path.Combine(root, folder)) && Directory.EnumerateFiles(Path.Combine(root, folder), "*.png").Any()))
                    problems.Add($"{file}:{f.Start.Line}: atlas folder '{folder}' holds no pictures");
                foreach (var (_, value) in m.Children) Visit(value, root, file, problems);
                break;
            case YamlSequenceNode q:
                foreach (var child in q.Children) Visit(child, root, file, problems);
                break;
        }
    }

    /// <summary>Whether a resource path names a file under content (first folder matched in any case).</summary>
    public static bool Resolves(string root, string path)
    {
        var p = path.Replace('\\', '/').Trim('/');
        int slash = p.IndexOf('/');
        var first = p[..slash];
        var rest = p[(slash + 1)..];
        var dir = Directory.EnumerateDirectories(root).FirstOrDefault(d => string.Equals(Path.GetFileName(d), first, StringComparison.OrdinalIgnoreCase));
        if (dir == null) return false;
        var stem = Path.Combine(dir, rest);
        if (Directory.Exists(stem)) return true;
        foreach (var ext in new[] { "", ".png", ".jpg", ".yaml" })
            if (File.Exists(stem + ext)) return true;
        return false;
    }
}
