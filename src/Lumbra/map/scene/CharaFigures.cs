using System.Numerics;
using Lumbra.Engine;

namespace Quorvel.Lumbra.Map.Scene;

/// <summary>
/// Plain low-poly figures (body, head and a nose that shows the facing) for characters whose model
/// template is not in the content yet.
/// </summary>
public static class CharaFigures
{
    public const string PLAYER_TEMPLATE_PATH = "Prefabs/Charas/player";
    public const string PLAYER_TAG = "Player";

    /// <summary>The player template from the content, or a plain figure named "player".</summary>
    public static Template PlayerTemplate()
    {
        var t = Resources.TryLoad<Template>(PLAYER_TEMPLATE_PATH);
        if (t is not null) return t;
        return Template.Create("player", root =>
        {
            var model = Figure(root, new Color(0.95f, 0.55f, 0.2f, 1f));
            // The tag sits on the model, which also carries the solid box, and not on the
            // template's root.
            model.tag = PLAYER_TAG;
            var box = model.AddComponent<BoxCollider>();
            // Half the height as centre puts the box on the ground: 0.9 - 1.8 / 2 = 0, reaching up
            // to 1.8.
            box.center = new Vector3(0f, 0.9f, 0f);
            box.size = new Vector3(0.6f, 1.8f, 0.6f);
            model.AddComponent<Rigidbody>().isKinematic = true;
            new GameObject("Eye").transform.SetParent(root.transform, false);
            new GameObject("Coin_Effect").transform.SetParent(root.transform, false);
            // A separate object with its own tag, trigger volume and body, so the search area
            // stays distinct from the solid box on the model.
            var search = new GameObject("AreaSearch") { tag = Quorvel.Lumbra.Chara.PlayerAreaSearch.TAG };
            search.transform.SetParent(root.transform, false);
            var volume = search.AddComponent<SphereCollider>();
            volume.center = new Vector3(0f, 0.9f, 0f);
            volume.radius = 0.3f;
            volume.isTrigger = true;
            search.AddComponent<Rigidbody>().isKinematic = true;
            search.AddComponent<Quorvel.Lumbra.Chara.PlayerAreaSearch>();
        });
    }

    /// <summary>The character's model template by its path, or a plain figure for the id.</summary>
    public static Template CharaTemplate(int charaId, string? path)
    {
        // A null or empty path skips the load and goes straight to the plain figure.
        var t = string.IsNullOrEmpty(path) ? null : Resources.TryLoad<Template>(path);
        if (t is not null) return t;
        // Pads to three digits: 7 gives "chara_007", while 1234 stays "chara_1234".
        var name = "chara_" + charaId.ToString("000");
        return Template.Create(name, root =>
        {
            var model = Figure(root, ColorFor(charaId));
            var box = model.AddComponent<BoxCollider>();
            box.center = new Vector3(0f, 0.9f, 0f);
            box.size = new Vector3(0.6f, 1.8f, 0.6f);
        });
    }

    /// <summary>Adds "Model" with a body, a head and a nose; returns the model.</summary>
    public static GameObject Figure(GameObject root, Color color)
    {
        var model = new GameObject("Model");
        model.transform.SetParent(root.transform, false);
        // Body and nose share this one material, so recolouring it changes both; the head has its
        // own.
        var mat = new Material { name = root.name, color = color };
        Part(model, PrimitiveType.Capsule, "Body", new Vector3(0f, 0.65f, 0f), new Vector3(0.6f, 0.65f, 0.6f), mat);
        Part(model, PrimitiveType.Sphere, "Head", new Vector3(0f, 1.5f, 0f), new Vector3(0.5f, 0.5f, 0.5f),
            new Material { name = "skin", color = new Color(1f, 0.86f, 0.74f, 1f) });
        // Pushed along +z to the front of the head, so the yaw can be read from outside.
        Part(model, PrimitiveType.Cube, "Nose", new Vector3(0f, 1.5f, 0.27f), new Vector3(0.12f, 0.12f, 0.12f), mat);
        return model;
    }

    private static void Part(GameObject parent, PrimitiveType type, string name, Vector3 pos, Vector3 scale, Material mat)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = pos;
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.primitive = type;
        r.sharedMaterial = mat;
    }

    private static Color ColorFor(int id)
    {
        // Multiplying by a large odd number, with overflow wrapping, spreads neighbouring ids over
        // distant colours, and the same id gets the same colour on every run. Each of the low
        // three bytes gives a channel from 0.3 to about 0.8: id 1 gives bytes 177, 121 and 55, so
        // roughly (0.65, 0.54, 0.41).
        uint h = (uint)id * 2654435761u;
        return new Color(0.3f + (h & 0xff) / 512f, 0.3f + ((h >> 8) & 0xff) / 512f, 0.3f + ((h >> 16) & 0xff) / 512f, 1f);
    }
}
