using System.Numerics;

namespace Lumbra.Engine;

/// <summary>A shader by name. The backend has one lit shader and draws every name with it.</summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal);

    public string name { get; }

    private Shader(string name) { this.name = name; }

    /// <summary>The shader of that name, made on first request (names are authored data).</summary>
    public static Shader Find(string name)
    {
        name ??= "";
        if (!Known.TryGetValue(name, out Shader? s)) Known[name] = s = new Shader(name);
        return s;
    }

    public static Shader Standard => Find("Standard");
    public static Shader Unlit => Find("Unlit/Texture");
    public static Shader Sprite => Find("Sprites/Default");
}

/// <summary>How a material blends: opaque, cut out by alpha, or blended (fade and transparent).</summary>
public enum RenderMode
{
    Opaque = 0,
    Cutout = 1,
    Fade = 2,
    Transparent = 3,
}

/// <summary>
/// Surface values of a renderer: colour, texture with offset and scale, emission, blending and draw
/// order. Named properties ("_Color", "_MainTex", "_EmissionColor", ...) map onto the same values so
/// that code written against shader property names works.
/// </summary>
public sealed class Material
{
    public const int GeometryQueue = 2000;
    public const int AlphaTestQueue = 2450;
    public const int TransparentQueue = 3000;

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private int _renderQueue = -1;

    public string name { get; set; } = "";
    public Shader shader { get; set; }
    public Color color { get; set; } = Color.white;
    public Texture? mainTexture { get; set; }
    public Vector2 mainTextureOffset { get; set; }
    public Vector2 mainTextureScale { get; set; } = Vector2.One;
    /// <summary>Added to the lit colour; black means none. Honoured while the "_EMISSION" keyword is on or the colour is set.</summary>
    public Color emissionColor { get; set; } = Color.black;
    public RenderMode renderMode { get; set; } = RenderMode.Opaque;
    /// <summary>Alpha below this is discarded in <see cref="RenderMode.Cutout"/>.</summary>
    public float alphaCutoff { get; set; } = 0.5f;
    /// <summary>Drawn without lights (sprites, sky).</summary>
    public bool unlit { get; set; }
    public bool doubleSided { get; set; }

    /// <summary>Draw order: below 2500 opaque front to back, from 2500 up blended back to front. -1 follows the render mode.</summary>
    public int renderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : renderMode switch
        {
            RenderMode.Opaque => GeometryQueue,
            RenderMode.Cutout => AlphaTestQueue,
            _ => TransparentQueue,
        };
        set => _renderQueue = value;
    }

    public bool isTransparent => renderMode is RenderMode.Fade or RenderMode.Transparent || renderQueue >= 2500;

    public Material(Shader shader)
    {
        this.shader = shader ?? Shader.Standard;
        unlit = this.shader.name.StartsWith("Unlit", StringComparison.Ordinal) || this.shader.name.StartsWith("Sprites", StringComparison.Ordinal);
    }

    public Material() : this(Shader.Standard) { }

    /// <summary>A copy of every value (an instanced material).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        name = source.name;
        CopyPropertiesFromMaterial(source);
    }

    public void CopyPropertiesFromMaterial(Material source)
    {
        color = source.color;
        mainTexture = source.mainTexture;
        mainTextureOffset = source.mainTextureOffset;
        mainTextureScale = source.mainTextureScale;
        emissionColor = source.emissionColor;
        renderMode = source.renderMode;
        alphaCutoff = source.alphaCutoff;
        unlit = source.unlit;
        doubleSided = source.doubleSided;
        _renderQueue = source._renderQueue;
        _colors.Clear(); foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        _floats.Clear(); foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        _textures.Clear(); foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        _keywords.Clear(); foreach (string k in source._keywords) _keywords.Add(k);
    }

    public void SetColor(string property, Color value)
    {
        switch (property)
        {
            case "_Color": color = value; break;
            case "_EmissionColor": emissionColor = value; break;
            default: _colors[property] = value; break;
        }
    }

    public Color GetColor(string property) => property switch
    {
        "_Color" => color,
        "_EmissionColor" => emissionColor,
        _ => _colors.TryGetValue(property, out Color c) ? c : default,
    };

    public void SetFloat(string property, float value)
    {
        switch (property)
        {
            case "_Cutoff": alphaCutoff = value; break;
            case "_Mode": renderMode = (RenderMode)Math.Clamp((int)value, 0, 3); break;
            default: _floats[property] = value; break;
        }
    }

    public float GetFloat(string property) => property switch
    {
        "_Cutoff" => alphaCutoff,
        "_Mode" => (float)renderMode,
        _ => _floats.TryGetValue(property, out float f) ? f : 0f,
    };

    public void SetInt(string property, int value) => SetFloat(property, value);
    public int GetInt(string property) => (int)GetFloat(property);

    public void SetTexture(string property, Texture? value)
    {
        if (property == "_MainTex") mainTexture = value;
        else _textures[property] = value;
    }

    public Texture? GetTexture(string property) =>
        property == "_MainTex" ? mainTexture : _textures.TryGetValue(property, out Texture? t) ? t : null;

    public void SetTextureOffset(string property, Vector2 offset) { if (property == "_MainTex") mainTextureOffset = offset; }
    public Vector2 GetTextureOffset(string property) => property == "_MainTex" ? mainTextureOffset : Vector2.Zero;
    public void SetTextureScale(string property, Vector2 scale) { if (property == "_MainTex") mainTextureScale = scale; }
    public Vector2 GetTextureScale(string property) => property == "_MainTex" ? mainTextureScale : Vector2.One;

    public bool HasProperty(string property) => property is "_Color" or "_MainTex" or "_EmissionColor" or "_Cutoff" or "_Mode"
        || _colors.ContainsKey(property) || _floats.ContainsKey(property) || _textures.ContainsKey(property);

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
}
