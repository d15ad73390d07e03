using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Lumbra.Engine;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Datas.Variable;
using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.UI.Window;

/// <summary>
/// Turns an authored message into the chunks a window types out and the plain line for the log.
/// Every chunk carries its own complete tags, so a growing prefix of the chunks is always
/// well-formed rich text.
/// </summary>
public static class ScenarioTextProcess
{
    public const string VariablePattern = @"\$\{(.*?)\}";

    private static readonly Regex s_variable = new(VariablePattern, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    /// <summary>
    /// Replaces each variable reference by the integer variable of that name (a value of -1 counts
    /// as absent), else the text variable when it is not empty; otherwise the reference stays.
    /// </summary>
    public static string ExpandVariables(string text, VariableManager? variables, MainEntity? main)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('$') < 0) return text ?? "";
        var matches = s_variable.Matches(text);
        if (matches.Count == 0) return text;
        foreach (Match m in matches)
        {
            string name = m.Groups[1].Value;
            int intId = variables?.GetIntegerIDByName(name) ?? -1;
            int strId = variables?.GetStringIDByName(name) ?? -1;
            int i = main?.GetIntegerByID(intId, -1) ?? -1;
            string s = main?.GetStringByID(strId, "") ?? "";
            if (i != -1) text = text.Replace(m.Value, i.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
            else if (!string.IsNullOrEmpty(s)) text = text.Replace(m.Value, s, StringComparison.Ordinal);
        }
        return text;
    }

    /// <summary>The digits of a generated colour tag: RRGGBB, each channel rounded half to even.</summary>
    public static string ColorDigits(Color c)
    {
        static int Channel(float v) => Math.Clamp((int)Math.Round(v * 255.0, MidpointRounding.ToEven), 0, 255);
        return Channel(c.r).ToString("X2", CultureInfo.InvariantCulture)
             + Channel(c.g).ToString("X2", CultureInfo.InvariantCulture)
             + Channel(c.b).ToString("X2", CultureInfo.InvariantCulture);
    }

    /// <summary>The colour of a tag value: a colour-table id in decimal, else a row name; white when no row matches.</summary>
    public static string ResolveColor(string value, ConstantManager? constants)
    {
        ColorData? row = int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)
            ? constants?.GetColorByID(id)
            : constants?.GetColorByName(value);
        return row != null ? ColorDigits(row._color) : "FFFFFF";
    }

    /// <summary>
    /// Scans the (already expanded) text. Per-character mode queues one chunk per UTF-16 unit, and an
    /// empty chunk for a "&lt;" that opens no known tag; whole mode queues the text as one chunk. A
    /// text with nothing to show still queues one empty chunk. Returns the plain line for the log.
    /// </summary>
    public static string Split(string text, bool whole, ConstantManager? constants, List<string> chunks)
    {
        chunks.Clear();
        var chunk = new StringBuilder();
        var log = new StringBuilder(text.Length);
        bool bold = false, italic = false, color = false;
        string colorDigits = "FFFFFF";
        int n = text.Length;

        for (int j = 0; j < n; j++)
        {
            char c = text[j];
            if (c == '<')
            {
                if (bold && Next(text, j, "/b>")) { bold = false; j += 3; continue; }
                if (Next(text, j, "b>")) { bold = true; j += 2; continue; }
                if (italic && Next(text, j, "/i>")) { italic = false; j += 3; continue; }
                if (Next(text, j, "i>")) { italic = true; j += 2; continue; }
                if (color && Next(text, j, "/color>")) { color = false; j += 7; continue; }
                if (Next(text, j, "color="))
                {
                    int start = j + 7;
                    int end = text.IndexOf('>', start);
                    string value = end < 0 ? text.Substring(start) : text.Substring(start, end - start);
                    colorDigits = ResolveColor(value, constants);
                    color = true;
                    j = end < 0 ? n : end;
                    continue;
                }
                // An unknown "<" is dropped; the step still runs, so typing pauses one beat.
                Step(chunks, chunk, whole, null);
                continue;
            }
            log.Append(c);
            Step(chunks, chunk, whole, c, bold, italic, color, colorDigits);
        }

        if (whole || chunks.Count == 0) chunks.Add(chunk.ToString());
        return log.ToString();
    }

    private static bool Next(string text, int at, string tag) =>
        at + 1 + tag.Length <= text.Length && string.CompareOrdinal(text, at + 1, tag, 0, tag.Length) == 0;

    private static void Step(List<string> chunks, StringBuilder chunk, bool whole, char? unit,
        bool bold = false, bool italic = false, bool color = false, string colorDigits = "")
    {
        if (unit is char u)
        {
            if (bold) chunk.Append("<b>");
            if (italic) chunk.Append("<i>");
            if (color) chunk.Append("<color=#").Append(colorDigits).Append('>');
            chunk.Append(u);
            if (color) chunk.Append("</color>");
            if (italic) chunk.Append("</i>");
            if (bold) chunk.Append("</b>");
        }
        if (whole) return;
        chunks.Add(chunk.ToString());
        chunk.Clear();
    }
}
