/*
 * Gives the message windows one interface for text, whether it is a single element or a tree of
 * them. ScenarioText and ScenarioTextPro each drive the TextElement on their own object, and
 * OverlayTextPro adds a fade that runs once per frame after Show. TextLine and AllText draw
 * nothing themselves: they pass calls down to their children and combine the answers, so an
 * AllText call reaches the words through its lines. Init leaves the element-backed texts disabled,
 * so Show has to follow before anything is visible.
 */
using System.Text;
using Lumbra.Engine;
using Lumbra.Engine.Text;
using Lumbra.Engine.UI;
using R3;

namespace Quorvel.Lumbra.UI;

/// <summary>
/// The text element a message window talks to. The concrete element decides how the text is drawn;
/// the windows only set, append, show and hide.
/// </summary>
public abstract class TextCommon : MonoBehaviour
{
    /// <summary>
    /// Filled by ScenarioTextPro. ScenarioText reads its element instead, and TextLine and AllText
    /// build their text from their children.
    /// </summary>
    protected readonly StringBuilder _totalText = new();

    /// <summary>
    /// The defaults do nothing or return an empty result, so a subclass overrides just what it
    /// supports. TextLine and AllText, for instance, leave AddText as this no-op.
    /// </summary>
    public virtual void Init() { }
    public virtual void Show() { }
    public virtual void Hide() { }
    public virtual string GetText() => "";
    public virtual void SetText(string text) { }
    public virtual void AddText(string text) { }
    public virtual void SetEnabled(bool enabled) { }
    public virtual void Bold() { }
    public virtual void SetColor(Color color) { }
    public virtual float GetWidth() => 0f;
    public virtual float GetHeight() => 0f;
}

/// <summary>Plain interface text on its own object: tags are shown as written.</summary>
public class ScenarioText : TextCommon
{
    private TextElement? _text;

    private TextElement? Text
    {
        get
        {
            // Looked up on first use, so calls work before Init; while no element is found, the
            // lookup is repeated on the next access.
            if (_text == null)
            {
                _text = GetComponent<TextElement>();
                // Turned off once, when the element is found, and before any caller can set text
                // through this property.
                if (_text != null) _text.richText = false;
            }
            return _text;
        }
    }

    public override void Init() => SetEnabled(false);
    public override void Show() => SetEnabled(true);
    public override void Hide() => SetEnabled(false);
    public override string GetText() => Text?.text ?? "";

    public override void SetText(string text)
    {
        if (Text != null) Text.text = text;
    }

    public override void AddText(string text)
    {
        if (Text != null) Text.text += text;
    }

    public override void SetEnabled(bool enabled)
    {
        if (Text != null) Text.enabled = enabled;
    }

    public override void Bold()
    {
        if (Text != null) Text.fontStyle = FontStyles.Bold;
    }

    public override void SetColor(Color color)
    {
        if (Text != null) Text.color = color;
    }

    public override float GetWidth() => Text?.preferredWidth ?? 0f;
    public override float GetHeight() => Text?.preferredHeight ?? 0f;
}

/// <summary>
/// Rich text on its own object. The whole text is kept here and re-set on every append, so a text
/// typed chunk by chunk is always complete and well-formed when drawn.
/// </summary>
public class ScenarioTextPro : TextCommon
{
    private TextElement? _richText;

    public TextElement? GetRichText()
    {
        if (_richText == null) _richText = GetComponent<TextElement>();
        return _richText;
    }

    public override void Init() => SetEnabled(false);
    public override void Show() => SetEnabled(true);
    public override void Hide() => SetEnabled(false);
    /// <summary>
    /// Returns the stored text with its tags, even when the object has no TextElement.
    /// </summary>
    public override string GetText() => _totalText.ToString();

    public override void SetText(string text)
    {
        // Replaces the stored text first, so that a later AddText continues from this text and not
        // from the previous message.
        _totalText.Clear().Append(text);
        var r = GetRichText();
        if (r != null) r.text = text;
    }

    public override void AddText(string text)
    {
        _totalText.Append(text);
        var r = GetRichText();
        if (r != null) r.text = _totalText.ToString();
    }

    public override void SetEnabled(bool enabled)
    {
        var r = GetRichText();
        if (r != null) r.enabled = enabled;
    }

    public override void Bold()
    {
        var r = GetRichText();
        if (r != null) r.fontStyle = FontStyles.Bold;
    }

    public override void SetColor(Color color)
    {
        var r = GetRichText();
        if (r != null) r.color = color;
    }

    public override float GetWidth() => GetRichText()?.preferredWidth ?? 0f;
    public override float GetHeight() => GetRichText()?.preferredHeight ?? 0f;
}

/// <summary>The overlay window's text: the whole block fades in over <see cref="OverlayTime"/> of game time.</summary>
public class OverlayTextPro : ScenarioTextPro
{
    [SerializeField] internal float _overlayTime;
    private IDisposable? _inter;
    private CanvasRenderer? _canvasRenderer;
    /// <summary>
    /// Fade progress from 0 to 1, used directly as the alpha.
    /// </summary>
    private float _t;

    /// <summary>The fade has finished or was cut short.</summary>
    public bool IsComplete;

    public float OverlayTime
    {
        get => _overlayTime;
        set => _overlayTime = value;
    }

    public override void Init()
    {
        base.Init();
        _canvasRenderer = GetRichText()?.canvasRenderer;
        // Cleared here and not in Show, so a reused text needs Init before its next fade for the
        // flag to be meaningful.
        IsComplete = false;
    }

    public override void Show()
    {
        SetEnabled(true);
        // Without a positive duration the text appears with no fade, and FadeStep never divides by
        // zero.
        if (_overlayTime <= 0f) return;
        _canvasRenderer ??= GetRichText()?.canvasRenderer;
        _canvasRenderer?.SetAlpha(0f);
        _t = 0f;
        // Ends a fade still running from an earlier Show; two subscriptions would both advance _t
        // and double the speed.
        _inter?.Dispose();
        _inter = Observable.EveryUpdate(EngineProviders.Frame).Subscribe(this, static (_, self) => self.FadeStep()).AddTo(this);
    }

    private void FadeStep()
    {
        // Tested before _t is used, so the fade closes on an alpha of exactly 1. With an overlay
        // time of 2 and frames of 0.5, the steps set 0, 0.25, 0.5, 0.75 and 1, and the sixth finds
        // 1.25 and finishes.
        if (_t > 1f)
        {
            _canvasRenderer?.SetAlpha(1f);
            StopFade();
            IsComplete = true;
            return;
        }
        _canvasRenderer?.SetAlpha(_t);
        _t += Time.deltaTime / _overlayTime;
    }

    /// <summary>Ends the fade-in at once, fully opaque.</summary>
    public void ShowComplete()
    {
        (_canvasRenderer ??= GetRichText()?.canvasRenderer)?.SetAlpha(1f);
        // Without this, the next FadeStep would set the alpha back to _t.
        StopFade();
        IsComplete = true;
    }

    private void StopFade()
    {
        _inter?.Dispose();
        _inter = null;
    }
}

/// <summary>A line made of one element per character position.</summary>
public class TextLine : TextCommon
{
    [SerializeField] internal List<TextCommon> _words = new();
    public bool isCentering = true;
    public int centerPosition;

    public void AddWord(TextCommon word) => _words.Add(word);

    public override void Init() { foreach (var w in _words) w.Init(); }
    public override void Show() { foreach (var w in _words) w.Show(); }
    public override void Hide() { foreach (var w in _words) w.Hide(); }
    public override void SetEnabled(bool enabled) { foreach (var w in _words) w.SetEnabled(enabled); }
    public override void Bold() { foreach (var w in _words) w.Bold(); }
    public override void SetColor(Color color) { foreach (var w in _words) w.SetColor(color); }

    public override string GetText()
    {
        var sb = new StringBuilder();
        foreach (var w in _words) sb.Append(w.GetText());
        return sb.ToString();
    }

    public override void SetText(string text)
    {
        // Word i takes character i, and the shorter side ends the loop: extra characters are
        // dropped, and extra words keep what they show.
        for (int i = 0; i < _words.Count && i < text.Length; i++) _words[i].SetText(text.Substring(i, 1));
    }

    public override float GetWidth()
    {
        // Words stand side by side, so widths add up, while the line is as high as its tallest
        // word.
        float sum = 0f;
        foreach (var w in _words) sum += w.GetWidth();
        return sum;
    }

    public override float GetHeight()
    {
        float max = 0f;
        foreach (var w in _words) max = MathF.Max(max, w.GetHeight());
        return max;
    }

    /// <summary>Moves the words so the line's leftmost word starts at center - width / 2.</summary>
    public void Centering(int center)
    {
        float m = 1000f;
        foreach (var w in _words) m = MathF.Min(m, w.transform.localPosition.X);
        // One shift for all words keeps their spacing. With center 0, a width of 60 and the
        // leftmost word at 10, the shift is 0 - 30 - 10 = -40, which puts that word at -30.
        float shift = center - GetWidth() / 2f - m;
        foreach (var w in _words) w.transform.localPosition += new System.Numerics.Vector3(shift, 0f, 0f);
    }
}

/// <summary>A block of lines.</summary>
public class AllText : TextCommon
{
    [SerializeField] internal List<TextLine> _lines = new();

    public void AddLine(TextLine line) => _lines.Add(line);

    public override void Init() { foreach (var l in _lines) l.Init(); }
    public override void Show() { foreach (var l in _lines) l.Show(); }
    public override void Hide() { foreach (var l in _lines) l.Hide(); }
    public override void SetEnabled(bool enabled) { foreach (var l in _lines) l.SetEnabled(enabled); }
    public override void Bold() { foreach (var l in _lines) l.Bold(); }
    public override void SetColor(Color color) { foreach (var l in _lines) l.SetColor(color); }

    public override string GetText()
    {
        var sb = new StringBuilder();
        // Each line ends with a break, including the last, so the result is longer than the
        // visible characters by one per line.
        foreach (var l in _lines) sb.Append(l.GetText()).Append('\n');
        return sb.ToString();
    }

    /// <summary>Each line takes the next run of the text, as long as what it shows now.</summary>
    public override void SetText(string text)
    {
        int pos = 0;
        foreach (var line in _lines)
        {
            if (pos >= text.Length) break;
            // The length comes from the line's current text, so an empty line takes nothing. Lines
            // showing 3 and 2 characters split "abcdef" into "abc" and "de", and the "f" is
            // dropped; with "abcd" the second line receives just "d".
            int len = Math.Min(line.GetText().Length, text.Length - pos);
            line.SetText(text.Substring(pos, len));
            pos += len;
        }
    }

    public override float GetWidth()
    {
        // Lines are stacked, so the widest one sets the width and the heights add up, the reverse
        // of TextLine.
        float max = 0f;
        foreach (var l in _lines) max = MathF.Max(max, l.GetWidth());
        return max;
    }

    public override float GetHeight()
    {
        float sum = 0f;
        foreach (var l in _lines) sum += l.GetHeight();
        return sum;
    }
}
