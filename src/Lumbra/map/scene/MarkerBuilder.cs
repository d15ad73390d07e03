using System.Numerics;
using Lumbra.Engine;
using Quorvel.Lumbra.Map.Event;

namespace Quorvel.Lumbra.Map.Scene;

/// <summary>
/// The marker objects shown over what the player can examine or talk to: an animator with the marker's
/// bool, a <see cref="PopupMarker"/> and its "Icon" on the "DrawFront" layer.
/// </summary>
public static class MarkerBuilder
{
    public const string DRAW_FRONT_LAYER_NAME = EventPopupTrigger.DRAW_FRONT_LAYER;

    static MarkerBuilder() => Chara.GameLayers.EnsureRegistered();

    private static readonly Color SearchColor = new(1f, 0.82f, 0.25f, 1f);
    private static readonly Color TalkColor = new(1f, 1f, 1f, 1f);

    /// <summary>A search marker (popup, item, coin points, capsule boxes): a turning golden diamond.</summary>
    public static GameObject Search(string name, Transform? parent, Vector3 localPosition, string parameter)
    {
        var go = Root(name, parent, localPosition, parameter, out var icon);
        var diamond = GachaBoxBuilder.Part(icon, "Diamond", PrimitiveType.Cube, Vector3.Zero, new Vector3(0.32f, 0.32f, 0.32f), SearchColor);
        diamond.transform.localEulerAngles = new Vector3(45f, 0f, 45f);
        return go;
    }

    /// <summary>A talk marker over an NPC: a speech balloon with three dots.</summary>
    public static GameObject Talk(string name, Transform? parent, Vector3 localPosition)
    {
        var go = Root(name, parent, localPosition, EventPopupTrigger.POPUP_PARAMETER, out var icon);
        GachaBoxBuilder.Part(icon, "Balloon", PrimitiveType.Sphere, Vector3.Zero, new Vector3(0.56f, 0.4f, 0.2f), TalkColor);
        GachaBoxBuilder.Part(icon, "Tail", PrimitiveType.Cube, new Vector3(-0.1f, -0.2f, 0f), new Vector3(0.1f, 0.12f, 0.08f), TalkColor)
            .transform.localEulerAngles = new Vector3(0f, 0f, 45f);
        for (int i = -1; i <= 1; i++)
            GachaBoxBuilder.Part(icon, "Dot", PrimitiveType.Sphere, new Vector3(i * 0.14f, 0f, -0.1f), new Vector3(0.07f, 0.07f, 0.04f),
                new Color(0.3f, 0.3f, 0.35f, 1f));
        return go;
    }

    private static GameObject Root(string name, Transform? parent, Vector3 localPosition, string parameter, out GameObject icon)
    {
        int layer = Layers.IndexOf(DRAW_FRONT_LAYER_NAME);
        if (layer < 0) layer = 0;
        var go = new GameObject(name) { layer = layer };
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        go.AddComponent<Animator>();
        go.AddComponent<PopupMarker>()._parameter = parameter;
        icon = new GameObject(PopupMarker.ICON_NAME) { layer = layer };
        icon.transform.SetParent(go.transform, false);
        return go;
    }
}
