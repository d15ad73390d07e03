using System.Numerics;
using Lumbra.Engine;
using Quorvel.Lumbra.Map.Event;

namespace Quorvel.Lumbra.Map.Scene;

/// <summary>
/// The looks of the markers shown over what the player can examine or talk to: an "Icon" of simple
/// shapes on the "DrawFront" layer, under an object with an animator and a <see cref="PopupMarker"/>.
/// </summary>
public static class MarkerBuilder
{
    static MarkerBuilder() => Chara.GameLayers.EnsureRegistered();

    private static readonly Color SearchColor = new(1f, 0.82f, 0.25f, 1f);
    private static readonly Color TalkColor = new(1f, 1f, 1f, 1f);
    private static readonly Color DotColor = new(0.3f, 0.3f, 0.35f, 1f);

    /// <summary>A marker object: animator, marker component and its icon.</summary>
    public static GameObject Marker(string name, Transform? parent, Vector3 localPosition, PopupMarker.Look look, string parameter)
    {
        var go = new GameObject(name) { layer = Chara.GameLayers.DrawFront };
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        go.AddComponent<Animator>();
        var marker = go.AddComponent<PopupMarker>();
        marker._parameter = parameter;
        marker._look = look;
        Icon(go.transform, look);
        return go;
    }

    /// <summary>Makes the "Icon" child of a marker: a turning golden diamond (search) or a speech balloon (talk).</summary>
    public static GameObject Icon(Transform marker, PopupMarker.Look look)
    {
        var icon = new GameObject(PopupMarker.ICON_NAME) { layer = Chara.GameLayers.DrawFront };
        icon.transform.SetParent(marker, false);
        if (look == PopupMarker.Look.Talk)
        {
            Part(icon, "Balloon", PrimitiveType.Sphere, Vector3.Zero, new Vector3(0.56f, 0.4f, 0.2f), TalkColor);
            Part(icon, "Tail", PrimitiveType.Cube, new Vector3(-0.1f, -0.2f, 0f), new Vector3(0.1f, 0.12f, 0.08f), TalkColor)
                .transform.localEulerAngles = new Vector3(0f, 0f, 45f);
            for (int i = -1; i <= 1; i++)
            {
                Part(icon, "Dot", PrimitiveType.Sphere, new Vector3(i * 0.14f, 0f, -0.1f), new Vector3(0.07f, 0.07f, 0.04f), DotColor);
                Part(icon, "Dot", PrimitiveType.Sphere, new Vector3(i * 0.14f, 0f, 0.1f), new Vector3(0.07f, 0.07f, 0.04f), DotColor);
            }
        }
        else
        {
            Part(icon, "Diamond", PrimitiveType.Cube, Vector3.Zero, new Vector3(0.42f, 0.42f, 0.42f), SearchColor)
                .transform.localEulerAngles = new Vector3(45f, 0f, 45f);
        }
        return icon;
    }

    internal static GameObject Part(GameObject parent, string name, PrimitiveType type, Vector3 pos, Vector3 scale, Color color)
    {
        var go = new GameObject(name) { layer = parent.layer };
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = pos;
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.primitive = type;
        // Markers glow in their own colour, so they read the same in every zone's light.
        r.sharedMaterial = new Material { name = name, color = color, emissionColor = color * 0.8f };
        return go;
    }
}
