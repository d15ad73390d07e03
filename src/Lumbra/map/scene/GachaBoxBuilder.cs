/*
 * Assembles a capsule box as a root with two children: the machine's model and the popup marker
 * above it. The root holds the tag, the placement and the GachaBoxAnimation, which is added last
 * because it is handed the animators of both children. Position and angle are local to the given
 * parent.
 */
using System.Numerics;
using Lumbra.Engine;
using Quorvel.Lumbra.Map.Event;

namespace Quorvel.Lumbra.Map.Scene;

/// <summary>
/// A capsule box placed by a map file: the machine's model (a solid the player walks around), its
/// marker ("Popup", shown by "IsGacha") and the <see cref="GachaBoxAnimation"/> that drives both.
/// </summary>
public static class GachaBoxBuilder
{
    public const string TAG = "GachaBox";

    public static GameObject Build(Transform parent, string name, Vector3 position, float angle, GachaBoxAnimation.GachaType type)
    {
        var go = new GameObject(name) { tag = TAG };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        go.transform.localEulerAngles = new Vector3(0f, angle, 0f);

        // The build layer is set on this object, while the tag stays on the root.
        var model = new GameObject("Model") { layer = MapSceneBuilder.BUILD_LAYER };
        model.transform.SetParent(go.transform, false);
        var boxAnimator = model.AddComponent<Animator>();
        boxAnimator.runtimeAnimatorController = PopupMarker.Controller();
        var body = Part(model, "Body", PrimitiveType.Cube, new Vector3(0f, 0.6f, 0f), new Vector3(0.9f, 1.2f, 0.7f), ColorOf(type));
        body.AddComponent<BoxCollider>();
        Part(model, "Dome", PrimitiveType.Sphere, new Vector3(0f, 1.45f, 0f), new Vector3(0.7f, 0.6f, 0.6f), new Color(0.85f, 0.93f, 1f, 1f));
        // Centred at z 0.36, just past the body's front face at 0.7 / 2 = 0.35, so the slot shows
        // on the +z side.
        Part(model, "Slot", PrimitiveType.Cube, new Vector3(0f, 0.45f, 0.36f), new Vector3(0.3f, 0.2f, 0.04f), new Color(0.15f, 0.15f, 0.18f, 1f));
        var obstacle = model.AddComponent<NavMeshObstacle>();
        obstacle.shape = NavMeshObstacleShape.Box;
        obstacle.carving = true;
        obstacle.center = new Vector3(0f, 0.6f, 0f);
        // Wider and deeper than the body by 0.1, which leaves a margin of 0.05 on each side when
        // the walkable area is carved.
        obstacle.size = new Vector3(1f, 1.2f, 0.8f);

        var popup = MarkerBuilder.Marker("Popup", go.transform, new Vector3(0f, 2.2f, 0f), PopupMarker.Look.Search, GachaBoxAnimation.ANIMATOR_PARAM_IS_GHACHA);
        var gacha = go.AddComponent<GachaBoxAnimation>();
        // These fields are filled only after AddComponent returns, so code that runs during that
        // call cannot rely on them.
        gacha._gachaType = type;
        gacha._boxAnimator = boxAnimator;
        gacha._popupAnimator = popup.GetComponent<Animator>();
        return go;
    }

    /// <summary>
    /// Type1 takes the last colour, as does any value without a case of its own.
    /// </summary>
    private static Color ColorOf(GachaBoxAnimation.GachaType type) => type switch
    {
        GachaBoxAnimation.GachaType.Type2 => new Color(0.35f, 0.6f, 0.95f, 1f),
        GachaBoxAnimation.GachaType.Type3 => new Color(0.45f, 0.8f, 0.45f, 1f),
        _ => new Color(0.95f, 0.4f, 0.45f, 1f),
    };

    private static GameObject Part(GameObject parent, string name, PrimitiveType type, Vector3 pos, Vector3 scale, Color color)
        => MarkerBuilder.Part(parent, name, type, pos, scale, color);
}
