using System.Numerics;
using Lumbra.Engine.UI;

namespace Lumbra.Engine.Tests.UI;

/// <summary>Builds canvases and rectangles in code, the way scene builders do.</summary>
public abstract class UIFixture : EngineTest
{
    protected static Canvas MakeCanvas(string name, int sortingOrder = 0, bool scaler = true)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        if (scaler) go.AddComponent<CanvasScaler>();
        return canvas;
    }

    protected static RectTransform MakeRect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 sizeDelta, Vector2 anchoredPosition, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.sizeDelta = sizeDelta;
        rt.anchoredPosition = anchoredPosition;
        return rt;
    }

    /// <summary>A centred rectangle of the given size at a canvas position (from the canvas centre).</summary>
    protected static RectTransform MakeBox(string name, Transform parent, float x, float y, float w, float h) =>
        MakeRect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(w, h), new Vector2(x, y));

    protected static Button MakeButton(string name, Transform parent, float x, float y, float w = 200, float h = 100)
    {
        var rt = MakeBox(name, parent, x, y, w, h);
        rt.gameObject.AddComponent<Image>();
        return rt.gameObject.AddComponent<Button>();
    }

    /// <summary>A tap at a screen point, run through a whole frame (input, routing, Update).</summary>
    protected void Tap(float x, float y)
    {
        InputSim.Tap(x, y);
        Host.RunFrames(3);
    }
}

/// <summary>Counts the pointer events it gets.</summary>
public class PointerProbe : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public int downs, ups, clicks;
    public void OnPointerDown(PointerEventData eventData) => downs++;
    public void OnPointerUp(PointerEventData eventData) => ups++;
    public void OnPointerClick(PointerEventData eventData) => clicks++;
}
