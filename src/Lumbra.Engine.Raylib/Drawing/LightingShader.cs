using System.Numerics;
using Raylib_cs;

namespace Lumbra.Engine.Raylib.Drawing;

using Shader = Raylib_cs.Shader;

/// <summary>
/// The one lit shader of the 3D pass: ambient + one directional light + up to
/// <see cref="MaxPointLights"/> point lights, with emission, fog and the material's alpha.
/// </summary>
public sealed class LightingShader : IDisposable
{
    public const int MaxPointLights = 8;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The same surface for many copies of one mesh in one draw: each copy's model matrix comes as a
    // per-instance attribute (raylib 5.5 binds it at the model-matrix location).
    private const string InstancedVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            gl_Position = mvp * world;
        }
        """;

    // The parts a surface or a pass may not need are compiled out: a software rasteriser runs the
    // fragment program for every pixel, and a loop over no lights or a lookup of a plain white
    // picture still costs it per pixel. Every variant gives the same colour where it is used.
    private const string FragmentSource = """
        #define MAX_POINT_LIGHTS 8
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 ambientColor;
        uniform vec3 dirDirection;
        uniform vec3 dirColor;
        uniform int pointCount;
        uniform vec3 pointPosition[MAX_POINT_LIGHTS];
        uniform vec3 pointColor[MAX_POINT_LIGHTS];
        uniform float pointRange[MAX_POINT_LIGHTS];
        uniform vec3 emission;
        uniform float unlit;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        uniform float alphaCutoff;
        out vec4 finalColor;
        void main()
        {
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #else
            vec4 base = colDiffuse * fragColor;
        #endif
        #ifdef CUTOUT
            if (base.a < alphaCutoff) discard;
        #endif
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 light = ambientColor + dirColor * max(dot(n, -dirDirection), 0.0);
        #ifdef POINT_LIGHTS
            for (int i = 0; i < MAX_POINT_LIGHTS; i++)
            {
                if (i >= pointCount) break;
                vec3 d = pointPosition[i] - fragPosition;
                float dist = length(d);
                float fall = clamp(1.0 - dist / max(pointRange[i], 0.0001), 0.0, 1.0);
                light += pointColor[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * fall * fall;
            }
        #endif
            vec3 rgb = mix(base.rgb * light, base.rgb, unlit) + emission;
            if (fogColor.a > 0.0)
            {
                float dist = length(viewPos - fragPosition);
                float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.0001), 0.0, 1.0);
                rgb = mix(rgb, fogColor.rgb, f * fogColor.a);
            }
            finalColor = vec4(rgb, base.a);
        }
        """;

    /// <summary>What a variant of the fragment program computes; <see cref="All"/> is the whole program.</summary>
    [Flags]
    public enum Parts
    {
        None = 0,
        /// <summary>The point lights of the pass (without it they are not read).</summary>
        PointLights = 1,
        /// <summary>The material's picture (without it the surface is its colour alone, as over white).</summary>
        Texture = 2,
        /// <summary>Fragments below the alpha cutoff are dropped (without it none are).</summary>
        Cutout = 4,
        All = PointLights | Texture | Cutout,
    }

    /// <summary>
    /// The smallest variant that draws a surface exactly as the whole program does: no point-light
    /// loop in a pass without point lights, no picture lookup for a surface without a picture, and
    /// no cutout test for a surface whose alpha is 1 everywhere (nothing would be dropped).
    /// </summary>
    public static Parts PartsFor(bool pointLights, bool textured, bool opaque, float alphaCutoff)
    {
        Parts p = Parts.None;
        if (pointLights) p |= Parts.PointLights;
        if (textured) p |= Parts.Texture;
        if (!opaque || alphaCutoff > 1f) p |= Parts.Cutout;
        // Without the cutout test the point-light loop compiled slower on the software rasteriser
        // than with it, so a lit pass keeps the test.
        if (pointLights) p |= Parts.Cutout;
        return p;
    }

    private static string FragmentFor(Parts parts) =>
        "#version 330\n"
        + ((parts & Parts.PointLights) != 0 ? "#define POINT_LIGHTS\n" : "")
        + ((parts & Parts.Texture) != 0 ? "#define TEXTURED\n" : "")
        + ((parts & Parts.Cutout) != 0 ? "#define CUTOUT\n" : "")
        + FragmentSource;

    private readonly int _ambient, _dirDirection, _dirColor, _pointCount, _pointPosition, _pointColor, _pointRange;
    private readonly int _emission, _unlit, _uvTransform, _viewPos, _fogColor, _fogRange, _alphaCutoff;
    private readonly Vector3[] _positions = new Vector3[MaxPointLights];
    private readonly Vector3[] _colors = new Vector3[MaxPointLights];
    private readonly float[] _ranges = new float[MaxPointLights];
    private int _points;

    public Shader Shader { get; }
    // raylib answers a program the driver refused with its own default one, which has none of our inputs.
    public bool IsValid => Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Whether this is the variant drawn with <c>DrawMeshInstanced</c>.</summary>
    public bool Instanced { get; }

    /// <summary>What this variant's fragment program computes.</summary>
    public Parts Computes { get; }

    /// <summary>The drawer's pass whose lights were last set here, and which of its point lights
    /// (bit k: light k); kept by the drawer so a program is set up again only when they differ.</summary>
    internal int LightsPass = -1, LightsSet;

    public unsafe LightingShader(bool instanced = false, Parts parts = Parts.All)
    {
        Instanced = instanced;
        Computes = parts;
        Shader = Raylib_cs.Raylib.LoadShaderFromMemory(instanced ? InstancedVertexSource : VertexSource, FragmentFor(parts));
        Shader s = Shader;
        // A refused program stands for raylib's default one, whose location table is shared: left alone.
        if (IsValid)
        {
            s.Locs[(int)ShaderLocationIndex.MatrixModel] = instanced
                ? Raylib_cs.Raylib.GetShaderLocationAttrib(s, "instanceTransform")
                : Raylib_cs.Raylib.GetShaderLocation(s, "matModel");
            s.Locs[(int)ShaderLocationIndex.MatrixNormal] = instanced ? -1 : Raylib_cs.Raylib.GetShaderLocation(s, "matNormal");
        }
        _ambient = Raylib_cs.Raylib.GetShaderLocation(s, "ambientColor");
        _dirDirection = Raylib_cs.Raylib.GetShaderLocation(s, "dirDirection");
        _dirColor = Raylib_cs.Raylib.GetShaderLocation(s, "dirColor");
        _pointCount = Raylib_cs.Raylib.GetShaderLocation(s, "pointCount");
        _pointPosition = Raylib_cs.Raylib.GetShaderLocation(s, "pointPosition");
        _pointColor = Raylib_cs.Raylib.GetShaderLocation(s, "pointColor");
        _pointRange = Raylib_cs.Raylib.GetShaderLocation(s, "pointRange");
        _emission = Raylib_cs.Raylib.GetShaderLocation(s, "emission");
        _unlit = Raylib_cs.Raylib.GetShaderLocation(s, "unlit");
        _uvTransform = Raylib_cs.Raylib.GetShaderLocation(s, "uvTransform");
        _viewPos = Raylib_cs.Raylib.GetShaderLocation(s, "viewPos");
        _fogColor = Raylib_cs.Raylib.GetShaderLocation(s, "fogColor");
        _fogRange = Raylib_cs.Raylib.GetShaderLocation(s, "fogRange");
        _alphaCutoff = Raylib_cs.Raylib.GetShaderLocation(s, "alphaCutoff");
        SetSurface(Vector3.Zero, false, new Vector4(1, 1, 0, 0), 0);
        SetFog(Vector4.Zero, 0, 1);
    }

    /// <summary>Starts a frame's light list: ambient and the directional light (direction in raylib space).</summary>
    public void BeginLights(Vector3 ambient, Vector3 directionalDirection, Vector3 directionalColor, Vector3 viewPosition)
    {
        Set(_ambient, ambient);
        Vector3 dir = directionalDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(directionalDirection) : new Vector3(0, -1, 0);
        Set(_dirDirection, dir);
        Set(_dirColor, directionalColor);
        Set(_viewPos, viewPosition);
        _points = 0;
    }

    /// <summary>Adds a point light (position in raylib space); lights past the limit are dropped.</summary>
    public bool AddPointLight(Vector3 position, Vector3 color, float range)
    {
        if (_points >= MaxPointLights) return false;
        _positions[_points] = position;
        _colors[_points] = color;
        _ranges[_points] = range;
        _points++;
        return true;
    }

    public void EndLights()
    {
        Raylib_cs.Raylib.SetShaderValue(Shader, _pointCount, _points, ShaderUniformDataType.Int);
        if (_points == 0) return;
        Raylib_cs.Raylib.SetShaderValueV<Vector3>(Shader, _pointPosition, _positions, ShaderUniformDataType.Vec3, _points);
        Raylib_cs.Raylib.SetShaderValueV<Vector3>(Shader, _pointColor, _colors, ShaderUniformDataType.Vec3, _points);
        Raylib_cs.Raylib.SetShaderValueV<float>(Shader, _pointRange, _ranges, ShaderUniformDataType.Float, _points);
    }

    /// <summary>
    /// Per-draw surface values: emission colour, unlit switch, texture scale (xy) and offset (zw) in
    /// image space, and the alpha below which fragments are dropped (0 keeps all).
    /// </summary>
    public void SetSurface(Vector3 emission, bool unlit, Vector4 uvTransform, float alphaCutoff)
    {
        // Most draws repeat the last values; a uniform upload each is the bulk of the CPU cost.
        if (_haveSurface && emission == _lastEmission && unlit == _lastUnlit && uvTransform == _lastUv && alphaCutoff == _lastCutoff)
            return;
        _haveSurface = true;
        _lastEmission = emission;
        _lastUnlit = unlit;
        _lastUv = uvTransform;
        _lastCutoff = alphaCutoff;
        Raylib_cs.Raylib.SetShaderValue(Shader, _alphaCutoff, alphaCutoff, ShaderUniformDataType.Float);
        Set(_emission, emission);
        Raylib_cs.Raylib.SetShaderValue(Shader, _unlit, unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib_cs.Raylib.SetShaderValue(Shader, _uvTransform, uvTransform, ShaderUniformDataType.Vec4);
    }

    private bool _haveSurface;
    private Vector3 _lastEmission;
    private bool _lastUnlit;
    private Vector4 _lastUv;
    private float _lastCutoff;

    /// <summary>Linear fog from <paramref name="start"/> to <paramref name="end"/>; alpha 0 switches it off.</summary>
    public void SetFog(Vector4 color, float start, float end)
    {
        Raylib_cs.Raylib.SetShaderValue(Shader, _fogColor, color, ShaderUniformDataType.Vec4);
        Raylib_cs.Raylib.SetShaderValue(Shader, _fogRange, new Vector2(start, end), ShaderUniformDataType.Vec2);
    }

    private void Set(int loc, Vector3 v) => Raylib_cs.Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        if (IsValid) Raylib_cs.Raylib.UnloadShader(Shader);
    }
}
