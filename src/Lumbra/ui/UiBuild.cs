using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.Text;
using Lumbra.Engine.UI;
using Color = Lumbra.Engine.Color;

namespace Quorvel.Lumbra.UI;

/// <summary>The few building blocks the screens built in code share.</summary>
internal static class UiBuild
{
    /// <summary>A screen canvas scaled from the reference resolution.</summary>
    public static GameObject CanvasObject(string name, int sortingOrder)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>();
        return go;
    }

    /// <summary>A rect filling its parent.</summary>
    public static RectTransform Stretch(string name, Transform parent)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        return rt;
    }

    /// <summary>A rect of a size at a position from its parent's centre.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 position)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>A centred white label that lets taps through.</summary>
    public static TextElement Label(string name, Transform parent, Vector2 size, Vector2 position, float fontSize)
    {
        var text = Rect(name, parent, size, position).gameObject.AddComponent<TextElement>();
        text.fontSize = fontSize;
        text.alignment = TextAlignment.Center;
        text.color = Color.white;
        text.raycastTarget = false;
        return text;
    }
}
