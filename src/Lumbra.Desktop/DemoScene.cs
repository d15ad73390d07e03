/*
 * Builds in code a small demo scene that DesktopGame opens for a smoke run and the frame-time
 * benchmark opens by default. Register must run before the scene is loaded, as it only hands Build
 * to the registry under the scene's name; Build then creates the camera, lights, tiles, character,
 * message window and music. Two small components carry on once frames run: one starts the music,
 * the other reveals the message by raising the text element's visible-character count.
 */
using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.UI;

namespace Lumbra.Desktop;

/// <summary>
/// What the program shows until the title screen exists: a small tile map of shaded blocks under
/// an evening zone light, one character, and a message window typing a Japanese line.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";
    /// <summary>
    /// Callers also pass this constant to RaylibBackend as glyph text, so a changed message brings
    /// its own characters along. Its 36 characters take 36 / 30 = 1.2 s to type.
    /// </summary>
    public const string Line = "ようこそ、ルンブラの世界へ。星の降る町で、あなたを待っている人がいます。";
    public const float Tile = 1.6f;
    public const string Music = "audio/bgm/bgm_harbor_day.wav";

    public static void Register() => SceneRegistry.Register(Name, Build);

    public static void Build(Scene scene)
    {
        RenderSettings.ambientLight = new Color(0.32f, 0.30f, 0.42f);

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 40f;
        cam.clearFlags = CameraClearFlags.Skybox;
        cam.backgroundColor = new Color(0.22f, 0.30f, 0.55f);
        // Seen from the south-west and above, looking at the map's centre.
        camGo.transform.position = new Vector3(-7.5f, 10.5f, -9.5f);
        // The position has to be set first, because the view direction is worked out from where
        // the camera stands.
        camGo.transform.LookAt(new Vector3(0, 0, 0.5f));

        var sun = new GameObject("Directional Light");
        var sunLight = sun.AddComponent<Light>();
        sunLight.type = LightType.Directional;
        sunLight.color = new Color(1f, 0.86f, 0.72f);
        sunLight.intensity = 0.75f;
        sun.transform.rotation = Quat.Euler(50f, 35f, 0f);

        var map = new GameObject("Map");
        // Both loops run from -3 to 3, giving 49 tiles centred on the origin; the + 3 in the names
        // makes them count from 0.
        for (int x = -3; x <= 3; x++)
        for (int z = -3; z <= 3; z++)
        {
            // A gentle rise towards the north-east with a few raised blocks.
            bool raised = (x == 2 && z >= 1) || (x == -2 && z == -2) || (x == 0 && z == 3);
            // The & 3 yields 0 to 3 for negative sums too, where % 4 could go below zero, so a low
            // block is 0.40 to 0.55 high: x = 1, z = 0 gives 7 & 3 = 3 and a height of 0.55.
            float h = raised ? 1.2f : 0.4f + 0.05f * ((x * 7 + z * 13) & 3);
            GameObject tile = Primitives.Create(PrimitiveType.Cube, $"Tile_{x + 3}_{z + 3}", map.transform);
            // Half the height minus 0.4 keeps each underside at -0.4, so tops lie at h - 0.4: 0.8
            // for a raised block, 0 to 0.15 for the others.
            tile.transform.localPosition = new Vector3(x * Tile, h / 2 - 0.4f, z * Tile);
            // The 2% taken off each side leaves a seam of 0.032 between neighbours, which are
            // placed a full Tile apart.
            tile.transform.localScale = new Vector3(Tile * 0.98f, h, Tile * 0.98f);
            // Each tile needs its own material because its colour depends on x and z; the 1 and
            // 0.9 shades alternate like a chessboard.
            var m = new Material { name = "Tile" };
            float shade = ((x + z) & 1) == 0 ? 1f : 0.9f;
            m.color = raised ? new Color(0.62f * shade, 0.56f * shade, 0.50f * shade) : new Color((0.36f + 0.03f * z) * shade, (0.62f + 0.02f * x) * shade, 0.36f * shade);
            tile.GetComponent<MeshRenderer>()!.sharedMaterial = m;
        }

        var zone = new GameObject("Point Light");
        zone.transform.position = new Vector3(0.5f, 2.6f, 0.2f);
        var glow = zone.AddComponent<Light>();
        glow.type = LightType.Point;
        glow.color = new Color(1f, 0.72f, 0.38f);
        glow.intensity = 1.6f;
        glow.range = 7f;
        var lamp = Primitives.Create(PrimitiveType.Sphere, "Lamp", zone.transform);
        lamp.transform.localScale = new Vector3(0.25f, 0.25f, 0.25f);
        // Unlit, because the point light sits at this sphere's centre, behind its outward faces,
        // and could not brighten them.
        lamp.GetComponent<MeshRenderer>()!.sharedMaterial = new Material { color = new Color(1f, 0.85f, 0.55f), emissionColor = new Color(0.9f, 0.6f, 0.3f), unlit = true };

        // A yaw of 210 degrees turns the nose from +Z to negative z, the side the camera looks
        // from.
        BuildCharacter(new Vector3(0, 0.2f, 0), 210f);

        BuildMessageWindow();

        var music = new GameObject("BGM").AddComponent<AudioSource>();
        music.clip = AudioClip.Load(Music);
        music.loop = true;
        music.volume = 0.6f;
        music.outputGroup = AudioMixer.main.FindGroup(AudioMixer.BgmGroup);
        music.gameObject.AddComponent<PlayOnStart>();
    }

    // In 1920 x 1080 canvas units: a dark panel along the bottom with a light frame.
    private static void BuildMessageWindow()
    {
        var canvasGo = new GameObject("MessageCanvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.sortingOrder = 10;
        canvasGo.AddComponent<CanvasScaler>();

        // Anchored across the canvas's bottom, the panel is 1920 - 240 = 1680 wide and 240 high,
        // with its lower edge 60 units up.
        RectTransform panel = Rect("Panel", canvasGo.transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(-240, 240), new Vector2(0, 60));
        panel.gameObject.AddComponent<Image>().color = new Color(0.04f, 0.055f, 0.12f, 0.94f);
        // The frame as four thin edges, so no pixel is covered twice.
        var edge = new Color(0.86f, 0.86f, 0.94f, 1f);
        Edge("FrameTop", panel, new Vector2(0, 1), new Vector2(1, 1), new Vector2(6, 3), edge);
        Edge("FrameBottom", panel, new Vector2(0, 0), new Vector2(1, 0), new Vector2(6, 3), edge);
        Edge("FrameLeft", panel, new Vector2(0, 0), new Vector2(0, 1), new Vector2(3, 6), edge);
        Edge("FrameRight", panel, new Vector2(1, 0), new Vector2(1, 1), new Vector2(3, 6), edge);

        // Stretched over the panel and centred, the text keeps margins of 48 units at the sides
        // and 40 above and below.
        RectTransform textRect = Rect("Text", panel, new Vector2(0, 0), new Vector2(1, 1), new Vector2(-96, -80), Vector2.Zero);
        var text = textRect.gameObject.AddComponent<TextElement>();
        text.fontSize = 44;
        text.color = Color.white;
        text.text = Line;
        // The full line is set at once but hidden; DemoTyping raises this count.
        text.maxVisibleCharacters = 0;
        textRect.gameObject.AddComponent<DemoTyping>();
    }

    /// <summary>
    /// The size is added to the stretched side and the strip is centred on its anchors: the top
    /// edge is 1680 + 6 = 1686 long and 3 thick, half of it outside the panel.
    /// </summary>
    private static void Edge(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Color color)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = sizeDelta;
        rt.anchoredPosition = Vector2.Zero;
        go.AddComponent<Image>().color = color;
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = new Vector2(0.5f, 0f);
        rt.sizeDelta = sizeDelta;
        rt.anchoredPosition = anchoredPosition;
        // A rectangle stretched vertically gets a centre pivot, so a negative size trims top and
        // bottom equally; others keep the bottom pivot and are placed by their lower edge.
        if (anchorMin != anchorMax && anchorMin.Y != anchorMax.Y) rt.pivot = new Vector2(0.5f, 0.5f);
        return rt;
    }

    private static void BuildCharacter(Vector3 at, float yaw)
    {
        var root = new GameObject("player") { tag = "Player" };
        root.transform.position = at;
        root.transform.rotation = Quat.Euler(0, yaw, 0);
        // Body and nose share this material, so recolouring it changes both.
        var bodyMat = new Material { name = "Body", color = new Color(0.86f, 0.36f, 0.30f) };
        var skinMat = new Material { name = "Skin", color = new Color(1f, 0.86f, 0.74f) };
        var darkMat = new Material { name = "Hair", color = new Color(0.20f, 0.16f, 0.18f) };

        GameObject body = Primitives.Create(PrimitiveType.Capsule, "Body", root.transform);
        body.transform.localPosition = new Vector3(0, 0.55f, 0);
        body.transform.localScale = new Vector3(0.55f, 0.42f, 0.45f);
        body.GetComponent<MeshRenderer>()!.sharedMaterial = bodyMat;

        GameObject head = Primitives.Create(PrimitiveType.Sphere, "Head", root.transform);
        head.transform.localPosition = new Vector3(0, 1.2f, 0);
        head.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
        head.GetComponent<MeshRenderer>()!.sharedMaterial = skinMat;

        GameObject hair = Primitives.Create(PrimitiveType.Sphere, "Hair", root.transform);
        hair.transform.localPosition = new Vector3(0, 1.3f, -0.05f);
        hair.transform.localScale = new Vector3(0.54f, 0.4f, 0.52f);
        hair.GetComponent<MeshRenderer>()!.sharedMaterial = darkMat;

        // The face direction: a small nose on +Z.
        GameObject nose = Primitives.Create(PrimitiveType.Cube, "Nose", root.transform);
        nose.transform.localPosition = new Vector3(0, 1.18f, 0.25f);
        nose.transform.localScale = new Vector3(0.08f, 0.08f, 0.1f);
        nose.GetComponent<MeshRenderer>()!.sharedMaterial = bodyMat;
    }
}

/// <summary>Starts the object's audio source once the scene is live (sources ignore Play before that).</summary>
public sealed class PlayOnStart : MonoBehaviour
{
    protected override void Start() => GetComponent<AudioSource>()?.Play();
}

/// <summary>Types the message one character every 1/30 s of game time.</summary>
public sealed class DemoTyping : MonoBehaviour
{
    public const float SecondsPerCharacter = 1f / 30f;
    /// <summary>
    /// Stays null until Start has run, or for good if the object has no TextElement; Update then
    /// does nothing.
    /// </summary>
    private TextElement? _text;
    private float _elapsed;

    protected override void Start() => _text = GetComponent<TextElement>();

    protected override void Update()
    {
        if (_text == null) return;
        _elapsed += Time.deltaTime;
        // Derived from the total time, not counted per frame, so the speed doesn't depend on step
        // length: 0.5 s shows 15 characters.
        int shown = (int)(_elapsed / SecondsPerCharacter);
        // Writes only when the count changes, and stops once it passes the text's length, while
        // the elapsed time keeps growing.
        if (shown != _text.maxVisibleCharacters && shown <= _text.text.Length) _text.maxVisibleCharacters = shown;
    }
}
