using System.Text;

namespace Lumbra.Engine.Raylib.Text;

/// <summary>
/// The characters the glyph atlas holds: printable ASCII, kana, CJK punctuation and whatever the
/// content's text files use. Built once at start-up, sorted for a stable atlas.
/// </summary>
public sealed class GlyphSet
{
    private static readonly string[] TextExtensions = { ".yaml", ".yml", ".txt", ".json", ".csv", ".md", ".asset" };
    private readonly HashSet<int> _codepoints = new();

    public int Count => _codepoints.Count;

    public static GlyphSet CreateDefault()
    {
        var set = new GlyphSet();
        set.AddRange(0x20, 0x7E);     // ASCII
        set.AddRange(0x3000, 0x3030); // CJK symbols and punctuation (not the tall vertical marks)
        set.AddRange(0x3041, 0x3096); // hiragana
        set.AddRange(0x3099, 0x30FF); // kana marks, katakana
        set.AddRange(0xFF01, 0xFF5E); // full-width ASCII
        set.Add(0x2026);              // …
        set.Add(0x2015);              // ―
        set.Add(0x2014);
        set.Add(0x301C);              // 〜
        set.Add(0xFF5E);
        set.Add(0x00D7);              // ×
        set.Add(0x2605); set.Add(0x2606); // ★☆
        set.Add(0x266A);              // ♪
        return set;
    }

    public bool Contains(int codepoint) => _codepoints.Contains(codepoint);

    public void Add(int codepoint)
    {
        if (codepoint < 0x20 || codepoint > 0x10FFFF) return;
        if (codepoint >= 0xD800 && codepoint <= 0xDFFF) return;
        if (codepoint == 0xFEFF) return;
        _codepoints.Add(codepoint);
    }

    public void AddRange(int first, int last)
    {
        for (int c = first; c <= last; c++) Add(c);
    }

    public void AddText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        foreach (Rune r in text.EnumerateRunes()) Add(r.Value);
    }

    /// <summary>Adds every character of the text files under the folder (recursively); unreadable files are skipped.</summary>
    public int AddFolder(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        int files = 0;
        foreach (string path in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            string ext = Path.GetExtension(path);
            bool isText = false;
            foreach (string e in TextExtensions)
                if (string.Equals(e, ext, StringComparison.OrdinalIgnoreCase)) { isText = true; break; }
            if (!isText) continue;
            try
            {
                AddText(File.ReadAllText(path, Encoding.UTF8));
                files++;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return files;
    }

    public int[] ToSortedArray()
    {
        var array = new int[_codepoints.Count];
        _codepoints.CopyTo(array);
        Array.Sort(array);
        return array;
    }
}
