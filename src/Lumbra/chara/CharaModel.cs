using System.Numerics;
using Lumbra.Engine;

namespace Quorvel.Lumbra.Chara;

/// <summary>
/// The visible figure of a character on its "Model" object: a body, a head and a nose on +Z that
/// shows the facing, built when the object first wakes without parts of its own.
/// </summary>
public class CharaModel : MonoBehaviour
{
    [SerializeField] internal Color _bodyColor = new(0.5f, 0.5f, 0.6f, 1f);
    [SerializeField] internal Color _skinColor = new(1f, 0.86f, 0.74f, 1f);
    [SerializeField] internal Color _hairColor = new(0.2f, 0.16f, 0.18f, 1f);
    [SerializeField] internal float _scale = 1f;

    protected override void Awake()
    {
        if (transform.childCount > 0) return;
        var body = new Material { name = "Body", color = _bodyColor };
        float s = _scale;
        Part(PrimitiveType.Capsule, "Body", new Vector3(0f, 0.65f, 0f) * s, new Vector3(0.6f, 0.65f, 0.6f) * s, body);
        Part(PrimitiveType.Sphere, "Head", new Vector3(0f, 1.5f, 0f) * s, new Vector3(0.5f, 0.5f, 0.5f) * s,
            new Material { name = "Skin", color = _skinColor });
        Part(PrimitiveType.Sphere, "Hair", new Vector3(0f, 1.6f, -0.05f) * s, new Vector3(0.54f, 0.4f, 0.52f) * s,
            new Material { name = "Hair", color = _hairColor });
        Part(PrimitiveType.Cube, "Nose", new Vector3(0f, 1.48f, 0.26f) * s, new Vector3(0.1f, 0.1f, 0.12f) * s, body);
    }

    private void Part(PrimitiveType type, string partName, Vector3 position, Vector3 scale, Material material)
    {
        var go = new GameObject(partName) { layer = gameObject.layer };
        go.transform.SetParent(transform, false);
        go.transform.localPosition = position;
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.primitive = type;
        r.sharedMaterial = material;
    }
}
