/*
 * Builds developer panels in code from the UiBuild helpers, one static method for each kind of
 * control. A caller starts with Panel and passes the returned rect, or the content from List, as
 * the parent of further controls. Captions go through Caption, which shows plain text at once but
 * registers "DEV_" keys with a DevTexts component at the root of the label's tree. DevTexts swaps
 * those keys for localised text in its Start, so panels should be built before that runs.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Text;
using Lumbra.Engine.UI;
using Color = Lumbra.Engine.Color;
using static Quorvel.Lumbra.UI.UiBuild;

namespace Quorvel.Lumbra.Debugs;

/// <summary>The building blocks of the developer panels: a dark panel with a title, buttons, toggles, fields and lists.</summary>
internal static class DevUi
{
    public static readonly Color PanelColor = new(0.05f, 0.06f, 0.1f, 0.94f);
    public static readonly Color ButtonColor = new(0.2f, 0.28f, 0.5f, 1f);
    public static readonly Color CloseColor = new(0.45f, 0.16f, 0.18f, 1f);
    public static readonly Color FieldColor = new(0.9f, 0.9f, 0.92f, 1f);
    public const int SortingOrder = 4000;

    /// <summary>A panel canvas over the game with a title and, when given, a close button at the top right.</summary>
    public static (GameObject Canvas, RectTransform Panel) Panel(string canvasName, string title, Action? close, int sortingOrder = SortingOrder)
    {
        // Buttons and fields need an EventSystem to receive input; one is made only if none
        // exists, so panels share it.
        if (!EventSystem.exists) new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = CanvasObject(canvasName, sortingOrder);
        canvas.AddComponent<DevTexts>();
        var panel = Rect("Panel", canvas.transform, new Vector2(1800, 1000), Vector2.Zero);
        panel.gameObject.AddComponent<Image>().color = PanelColor;
        Caption(Label("Text_Title", panel, new Vector2(1200, 80), new Vector2(0, 455), 44), title);
        // The panel is 1800 wide, so its right edge is 900 from the centre; a 200 wide button at
        // 780 ends at 880, leaving a margin of 20.
        if (close != null) Button(panel, "Btn_close", "DEV_CLOSE", new Vector2(780, 455), close, CloseColor, 200);
        return (canvas, panel);
    }

    public static Button Button(Transform parent, string name, string caption, Vector2 position, Action onClick,
        Color? color = null, float width = 320, float height = 76)
    {
        var rt = Rect(name, parent, new Vector2(width, height), position);
        rt.gameObject.AddComponent<Image>().color = color ?? ButtonColor;
        var button = rt.gameObject.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        // Ten units narrower than the button, so a long caption keeps off its edges.
        Caption(Label("Text", rt, new Vector2(width - 10, height), Vector2.Zero, 28), caption);
        return button;
    }

    /// <summary>
    /// Gives a label its localised text by key (a key that is not "DEV_…" is shown as it is; an empty
    /// one leaves the label for its component to fill).
    /// </summary>
    public static void Caption(TextElement label, string key)
    {
        if (!key.StartsWith("DEV_", StringComparison.Ordinal))
        {
            label.text = key;
            return;
        }
        // Stays visible until DevTexts.Start replaces it, and for good when no table is injected
        // or the table lacks the key.
        label.text = key;
        // Climbs to the topmost ancestor so that labels of one tree share one DevTexts. The label
        // must already be parented here, or it would be registered on a component of its own.
        Transform t = label.transform;
        while (t.parent != null) t = t.parent;
        (t.GetComponent<DevTexts>() ?? t.gameObject.AddComponent<DevTexts>()).Add(label, key);
    }

    public static TextElement Text(Transform parent, string name, Vector2 size, Vector2 position, float fontSize = 28,
        TextAlignment alignment = TextAlignment.Left)
    {
        var text = Label(name, parent, size, position, fontSize);
        text.alignment = alignment;
        return text;
    }

    public static Toggle Toggle(Transform parent, string name, string caption, Vector2 position, float width = 420)
    {
        var rt = Rect(name, parent, new Vector2(width, 60), position);
        rt.gameObject.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0.06f);
        // Half the width is subtracted so the box follows the left edge: at width 420, x is -210 +
        // 30 = -180.
        var box = Rect("Background", rt, new Vector2(44, 44), new Vector2(-width / 2 + 30, 0));
        box.gameObject.AddComponent<Image>().color = FieldColor;
        var check = Rect("Checkmark", box, new Vector2(28, 28), Vector2.Zero).gameObject.AddComponent<Image>();
        check.color = new Color(0.2f, 0.6f, 0.3f, 1f);
        // The tick takes no pointer hits, leaving them to the images behind it.
        check.raycastTarget = false;
        var toggle = rt.gameObject.AddComponent<Toggle>();
        toggle.graphic = check;
        // Narrower by 70 and shifted right by 30 to leave room for the box.
        Caption(Text(rt, "Label", new Vector2(width - 70, 60), new Vector2(30, 0), 26), caption);
        return toggle;
    }

    public static InputField Field(Transform parent, string name, Vector2 size, Vector2 position, InputField.ContentType type)
    {
        var rt = Rect(name, parent, size, position);
        rt.gameObject.AddComponent<Image>().color = FieldColor;
        var field = rt.gameObject.AddComponent<InputField>();
        field.contentType = type;
        var text = Text(rt, "Text", new Vector2(size.X - 20, size.Y), Vector2.Zero, 26);
        // Dark, because FieldColor behind it is nearly white.
        text.color = new Color(0.1f, 0.1f, 0.15f, 1f);
        field.textComponent = text;
        return field;
    }

    /// <summary>A scrolling list; rows go into the returned content, laid out top to bottom.</summary>
    public static RectTransform List(Transform parent, string name, Vector2 size, Vector2 position, float spacing = 8)
    {
        var scroll = ScrollList(name, parent, size, position, spacing, out var content);
        // Relies on ScrollList having put an Image on the object it returns; without one this line
        // would throw.
        scroll.GetComponent<Image>()!.color = new Color(0f, 0f, 0f, 0.35f);
        return content;
    }
}

/// <summary>The developer panels' labels from the localisation table.</summary>
public sealed class DevTexts : MonoBehaviour
{
    private readonly List<(TextElement Text, string Key)> _labels = new();
    [global::Lumbra.Engine.Injection.Inject(Optional = true)] internal Quorvel.Lumbra.Common.LocalizeMessageManager? _localizeManager;

    /// <summary>
    /// Only stores the pair; a label added after Start has run keeps showing its key.
    /// </summary>
    internal void Add(TextElement text, string key) => _labels.Add((text, key));

    protected override void Start()
    {
        // The injection is optional, so without a manager the labels simply keep their keys.
        if (_localizeManager == null) return;
        foreach (var (text, key) in _labels)
            if (text != null) text.text = _localizeManager.GetSystem(key);
    }
}
