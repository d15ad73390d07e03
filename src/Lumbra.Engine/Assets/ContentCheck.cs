using System.Globalization;
using YamlDotNet.RepresentationModel;

namespace Lumbra.Engine;

/// <summary>
/// An asset that checks its own values once it is read (a grid whose rows differ in length, a point
/// outside its map): the problem is reported at the line of the field that holds it.
/// </summary>
public interface IContentChecked
{
    void CheckContent(ContentCheck check);
}

/// <summary>Reports a problem of a freshly read asset at the file, line and field where it was written.</summary>
public sealed class ContentCheck
{
    private readonly string _file;
    private readonly YamlNode _root;

    internal ContentCheck(string file, YamlNode root)
    {
        _file = file;
        _root = root;
    }

    /// <summary>A checker over text that was not read from a file (assets made in code): lines are 0.</summary>
    public static ContentCheck ForFile(string file) => new(file, new YamlMappingNode());

    /// <summary>Throws the content error for <paramref name="field"/> ("_tiles[3]", "_points[2]._at").</summary>
    public AssetLoadException Fail(string field, string problem) => throw Error(field, problem);

    /// <summary>
    /// Logs the content error for <paramref name="field"/> and lets the asset load: for a bad entry that
    /// the asset's user skips. The tests' content check fails on it as on any logged error.
    /// </summary>
    public void Report(string field, string problem) => AssetDatabase.ReportProblem(Error(field, problem));

    /// <summary>The content error for <paramref name="field"/>, without throwing it.</summary>
    public AssetLoadException Error(string field, string problem) => new(_file, LineOf(field), field, problem);

    /// <summary>The line of the deepest node on the field path that the file holds.</summary>
    public int LineOf(string field)
    {
        YamlNode node = _root;
        foreach (string part in field.Split('.', StringSplitOptions.RemoveEmptyEntries))
        {
            int bracket = part.IndexOf('[');
            string name = bracket < 0 ? part : part[..bracket];
            if (name.Length > 0)
            {
                if (node is not YamlMappingNode map || !map.Children.TryGetValue(new YamlScalarNode(name), out var child))
                    break;
                node = child;
            }
            while (bracket >= 0)
            {
                int close = part.IndexOf(']', bracket);
                if (close < 0 || node is not YamlSequenceNode seq
                    || !int.TryParse(part.AsSpan(bracket + 1, close - bracket - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int index)
                    || index >= seq.Children.Count)
                    return (int)node.Start.Line;
                node = seq.Children[index];
                bracket = part.IndexOf('[', close);
            }
        }
        return (int)node.Start.Line;
    }
}
