using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumbra.Engine.Raylib.Drawing;

using EColor = Lumbra.Engine.Color;
using RColor = Raylib_cs.Color;
using RShader = Raylib_cs.Shader;

/// <summary>
/// The volume's effects on the 3D picture, before the UI is drawn, in one pass: colour grading,
/// vignette, and cheap stand-ins for bloom (a few wide taps over bright parts) and depth of field
/// (a blur that grows with a pixel's distance from the focus distance, read from the view's depth,
/// more with a wider aperture; where the depth is not the scene's, a blur growing away from the centre).
/// </summary>
public sealed class PostStack : IDisposable
{
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform vec4 grade;        // saturation, contrast, exposure multiplier, unused
        uniform vec3 colorFilter;
        uniform vec4 vignette;     // intensity, r, g, b
        uniform vec2 bloom;        // intensity, threshold
        uniform float blur;        // pixels at the edge of the view
        uniform sampler2D depthTex;
        uniform vec4 dof;          // focus distance (0: no depth), near, far, unused
        out vec4 finalColor;
        float linearDepth(vec2 uv)
        {
            float z = texture(depthTex, uv).r * 2.0 - 1.0;
            return 2.0 * dof.y * dof.z / (dof.z + dof.y - z * (dof.z - dof.y));
        }
        vec3 tap(vec2 uv) { return texture(texture0, uv).rgb; }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 c = tap(uv);
            if (blur > 0.0)
            {
                float r = dof.x > 0.0
                    ? blur * clamp(abs(linearDepth(uv) - dof.x) / dof.x, 0.0, 1.0)
                    : blur * clamp(length(uv - 0.5) * 2.0, 0.0, 1.0);
                vec3 sum = c;
                for (int i = 0; i < 8; i++)
                {
                    float a = 6.2831853 * float(i) / 8.0;
                    sum += tap(uv + vec2(cos(a), sin(a)) * r * texel);
                }
                c = sum / 9.0;
            }
            if (bloom.x > 0.0)
            {
                vec3 glow = vec3(0.0);
                for (int i = 0; i < 12; i++)
                {
                    float a = 6.2831853 * float(i) / 12.0;
                    vec3 s = tap(uv + vec2(cos(a), sin(a)) * (6.0 + 6.0 * float(i % 3)) * texel);
                    glow += max(s - vec3(bloom.y), vec3(0.0));
                }
                c += glow / 12.0 * bloom.x;
            }
            c *= grade.z * colorFilter;
            float l = dot(c, vec3(0.299, 0.587, 0.114));
            c = mix(vec3(l), c, grade.x);
            c = (c - 0.5) * grade.y + 0.5;
            if (vignette.x > 0.0)
            {
                float v = smoothstep(0.35, 0.85, length(uv - 0.5) * 1.4142) * vignette.x;
                c = mix(c, vignette.yzw, v);
            }
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;

    private readonly RShader _shader;
    private readonly int _texel, _grade, _filter, _vignette, _bloom, _blur, _depthTex, _dof;
    private RenderTexture2D _copy;
    // Bound with the shader on: starting a target flushes the batch, which forgets earlier bindings.
    private Raylib_cs.Texture2D _depthTexture;

    public PostStack()
    {
        _shader = RL.LoadShaderFromMemory(null, FragmentSource);
        _texel = RL.GetShaderLocation(_shader, "texel");
        _grade = RL.GetShaderLocation(_shader, "grade");
        _filter = RL.GetShaderLocation(_shader, "colorFilter");
        _vignette = RL.GetShaderLocation(_shader, "vignette");
        _bloom = RL.GetShaderLocation(_shader, "bloom");
        _blur = RL.GetShaderLocation(_shader, "blur");
        _depthTex = RL.GetShaderLocation(_shader, "depthTex");
        _dof = RL.GetShaderLocation(_shader, "dof");
    }

    /// <summary>Applies the current volume's active effects to <paramref name="view"/>, which must not be the active target.</summary>
    /// <param name="depthCamera">The camera whose depth the view holds (focus by distance), or null.</param>
    public bool Apply(RenderTexture2D view, Lumbra.Engine.Camera? depthCamera = null)
    {
        if (!Prepare(view, depthCamera)) return false;
        ApplyShader(view, _shader);
        _depthTexture = default;
        return true;
    }

    /// <summary>
    /// Draws <paramref name="view"/> through the effects set by <see cref="Prepare"/> into the active
    /// target (the window): the effect pass and the copy to the screen in one.
    /// </summary>
    public void DrawThrough(RenderTexture2D view)
    {
        int tw = view.Texture.Width, th = view.Texture.Height;
        RL.BeginShaderMode(_shader);
        if (_depthTexture.Id != 0) RL.SetShaderValueTexture(_shader, _depthTex, _depthTexture);
        Rlgl.DisableColorBlend();
        RL.DrawTextureRec(view.Texture, new Rectangle(0, 0, tw, -th), Vector2.Zero, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        RL.EndShaderMode();
        _depthTexture = default;
    }

    /// <summary>Sets the shader up for the current volume's active effects; false when none is active.</summary>
    public bool Prepare(RenderTexture2D view, Lumbra.Engine.Camera? depthCamera = null)
    {
        PostProcessVolume? volume = PostProcessVolume.current;
        PostProcessProfile? profile = volume?.profile;
        if (profile == null) return false;
        float w = Math.Clamp(volume!.weight, 0f, 1f);

        var grade = new Vector4(1, 1, 1, 0);
        var filter = Vector3.One;
        var vignette = Vector4.Zero;
        var bloom = Vector2.Zero;
        float blur = 0;
        var dofParams = Vector4.Zero;
        bool any = false;
        if (profile.TryGetSettings(out ColorGrading cg) && cg.active)
        {
            grade = new Vector4(1 + cg.saturation / 100f * w, 1 + cg.contrast / 100f * w, MathF.Pow(2, cg.postExposure * w), 0);
            EColor f = EColor.Lerp(EColor.white, cg.colorFilter, w);
            filter = new Vector3(f.r, f.g, f.b);
            any = true;
        }
        if (profile.TryGetSettings(out Vignette vg) && vg.active && vg.intensity > 0)
        {
            vignette = new Vector4(Math.Clamp(vg.intensity * w, 0, 1), vg.color.r, vg.color.g, vg.color.b);
            any = true;
        }
        if (profile.TryGetSettings(out Bloom bl) && bl.active && bl.intensity > 0)
        {
            bloom = new Vector2(bl.intensity * 0.5f * w, Math.Clamp(bl.threshold * 0.8f, 0, 1));
            any = true;
        }
        if (profile.TryGetSettings(out DepthOfField dof) && dof.active)
        {
            // f/1.4 blurs a lot, f/16 hardly. With the scene's depth at hand the focus is the set
            // distance; without it, the middle of the view.
            blur = Math.Clamp(8f / Math.Max(0.5f, dof.aperture), 0f, 6f) * w;
            if (depthCamera != null && DepthTarget.HasDepthTexture(view) && dof.focusDistance > 0f)
            {
                float near = Math.Max(0.001f, depthCamera.nearClipPlane);
                dofParams = new Vector4(dof.focusDistance, near, Math.Max(near + 0.01f, depthCamera.farClipPlane), 0f);
                blur *= 2f;
            }
            any = blur > 0.05f || any;
        }
        if (!any) return false;

        RL.SetShaderValue(_shader, _texel, new Vector2(1f / view.Texture.Width, 1f / view.Texture.Height), ShaderUniformDataType.Vec2);
        RL.SetShaderValue(_shader, _grade, grade, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(_shader, _filter, filter, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _vignette, vignette, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(_shader, _bloom, bloom, ShaderUniformDataType.Vec2);
        RL.SetShaderValue(_shader, _blur, blur, ShaderUniformDataType.Float);
        RL.SetShaderValue(_shader, _dof, dofParams, ShaderUniformDataType.Vec4);
        _depthTexture = dofParams.X > 0f ? view.Depth : default;
        return true;
    }

    /// <summary>Runs <paramref name="shader"/> over <paramref name="view"/> in place (through a copy); the view must not be the active target.</summary>
    public void ApplyShader(RenderTexture2D view, RShader shader)
    {
        int tw = view.Texture.Width, th = view.Texture.Height;
        if (_copy.Id == 0 || _copy.Texture.Width != tw || _copy.Texture.Height != th)
        {
            if (_copy.Id != 0) RL.UnloadRenderTexture(_copy);
            _copy = RL.LoadRenderTexture(tw, th);
            RL.SetTextureFilter(_copy.Texture, TextureFilter.Bilinear);
        }
        var flip = new Rectangle(0, 0, tw, -th);
        RL.BeginTextureMode(_copy);
        RL.BeginShaderMode(shader);
        if (_depthTexture.Id != 0 && shader.Id == _shader.Id) RL.SetShaderValueTexture(_shader, _depthTex, _depthTexture);
        RL.DrawTextureRec(view.Texture, flip, Vector2.Zero, RColor.White);
        RL.EndShaderMode();
        RL.EndTextureMode();
        RL.BeginTextureMode(view);
        Rlgl.DisableColorBlend();
        RL.DrawTextureRec(_copy.Texture, flip, Vector2.Zero, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        RL.EndTextureMode();
    }

    public void Dispose()
    {
        if (_copy.Id != 0) RL.UnloadRenderTexture(_copy);
        if (_shader.Id != 0) RL.UnloadShader(_shader);
    }
}
