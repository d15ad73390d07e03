namespace Lumbra.Engine;

/// <summary>A content file that cannot be turned into objects: names the file, line and field at fault.</summary>
public sealed class AssetLoadException : Exception
{
    public AssetLoadException(string file, int line, string field, string problem, Exception? inner = null)
        : base(Format(file, line, field, problem), inner)
    {
        File = file;
        Line = line;
        Field = field;
        Problem = problem;
    }

    /// <summary>Content-relative path of the file (or the name given to text loaded from memory).</summary>
    public string File { get; }

    /// <summary>1-based line of the offending node; 0 when the file itself is at fault.</summary>
    public int Line { get; }

    /// <summary>Field path inside the asset, e.g. "_talkList[2]._talkName"; empty at document level.</summary>
    public string Field { get; }

    public string Problem { get; }

    private static string Format(string file, int line, string field, string problem)
        => field.Length == 0 ? $"{file}:{line}: {problem}" : $"{file}:{line}: field '{field}': {problem}";
}
