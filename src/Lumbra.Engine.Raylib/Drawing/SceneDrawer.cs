using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumbra.Engine.Raylib.Drawing;

using ECamera = Lumbra.Engine.Camera;
using EColor = Lumbra.Engine.Color;
using EMaterial = Lumbra.Engine.Material;
using Material = Lumbra.Engine.Material;
using ERenderTexture = Lumbra.Engine.RenderTexture;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;

/// <summary>
/// Draws the engine's cameras, lights and renderers. Cameras go in depth order into their render
/// texture or the game view; opaque renderers first, then blended ones back to front.
/// Allocates nothing per frame once every mesh and texture is uploaded.
/// </summary>
public sealed partial class SceneDrawer : IDisposable
{
    private struct Blended
    {
        public Renderer Renderer;
        public int Queue;
        public int Order;
        public float Distance;
    }

    /// <summary>Opaque copies of one mesh with one material, drawn in one instanced call.</summary>
    private sealed class Batch
    {
        public EMaterial? Material;
        public Lumbra.Engine.Mesh? Mesh;
        public RMesh Gpu;
        public Renderer? First;
        public Matrix4x4[] Matrices = new Matrix4x4[16];
        public int Count;
        /// <summary>The pass's point lights that reach any of the copies (bit k: light k).</summary>
        public int Lights;
    }

    private readonly LightingShader _shader;
    private readonly LightingShader _instancedShader;
    // Variants of the lit program by what a draw needs (instanced adds VariantInstanced), made when
    // first used; each program gets the pass's lights when it is first used in that pass. A variant
    // the driver refused shares the whole program, so what was set is kept on the program itself.
    private const int VariantInstanced = 8;
    private readonly LightingShader?[] _variants = new LightingShader?[16];
    private int _passLights;
    private readonly GpuResources _gpu;
    private RMaterial _material;
    private RMaterial _instancedMaterial;
    private readonly List<Batch> _batches = new();
    private int _batchCount;
    private ECamera[] _cameras = new ECamera[8];
    private Blended[] _blended = new Blended[64];
    private readonly Light?[] _nearest = new Light?[LightingShader.MaxPointLights];
    private readonly float[] _nearestDist = new float[LightingShader.MaxPointLights];
    private readonly RMesh _quad;
    private readonly bool _quadOk;

    public SceneDrawer(LightingShader shader, GpuResources gpu)
    {
        _shader = shader;
        _gpu = gpu;
        _material = RL.LoadMaterialDefault();
        _material.Shader = shader.Shader;
        _instancedShader = new LightingShader(instanced: true);
        _variants[(int)LightingShader.Parts.All] = shader;
        _variants[VariantInstanced | (int)LightingShader.Parts.All] = _instancedShader;
        _instancedMaterial = RL.LoadMaterialDefault();
        _instancedMaterial.Shader = _instancedShader.Shader;
        _quadOk = gpu.TryGetMesh(PrimitiveMeshes.Get(PrimitiveType.Quad), out _quad);
    }

    /// <summary>Number of renderers drawn in the last frame (for the benchmark and tests by eye).</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>When set, the game view's camera, lights and every mesh draw are written into it (benchmarks).</summary>
    public FrameRecording? Recording { get; set; }

    /// <summary>Draw calls of renderers in the last frame: opaque copies of one mesh and material share one.</summary>
    public int DrawCallsLastFrame { get; private set; }

    /// <summary>
    /// Draws every enabled camera. The game view must be the active target; cameras with a target
    /// texture switch to it and back. Returns false when no camera drew into the game view.
    /// </summary>
    public bool Draw(RenderTexture2D gameView, bool direct = false)
    {
        DepthOwner = null;
        DrawnLastFrame = 0;
        DrawCallsLastFrame = 0;
        int count = SortCameras();
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            ECamera cam = _cameras[i];
            _cameras[i] = null!;
            if (cam.targetTexture is ERenderTexture rt)
            {
                RenderTexture2D target = _gpu.GetTarget(rt);
                RL.EndTextureMode();
                RL.BeginTextureMode(target);
                DrawCamera(cam, rt.width, rt.height);
                RL.EndTextureMode();
                // Drawing straight to the window: ending the texture mode is the way back.
                if (!direct) RL.BeginTextureMode(gameView);
            }
            else
            {
                DrawCamera(cam, gameView.Texture.Width, gameView.Texture.Height);
                if (cam.clearFlags != CameraClearFlags.Nothing) DepthOwner = cam;
                any = true;
            }
        }
        return any;
    }

    /// <summary>The last camera that cleared the game view's depth this frame: the depth left is its scene's.</summary>
    public ECamera? DepthOwner { get; private set; }

    /// <summary>Whether an enabled camera asks for a colour tone over its picture (which needs the picture as a texture).</summary>
    public bool AnyCameraTone()
    {
        IReadOnlyList<ECamera> list = ECamera.enabledCameras;
        for (int i = 0; i < list.Count; i++)
        {
            ECamera c = list[i];
            if (c.isActiveAndEnabled && c.postEffectMaterial != null && PostProcessSettings.ToneOf(c.postEffectMaterial) != ColorTone.Normal) return true;
        }
        return false;
    }

    /// <summary>True when the lowest-depth camera draws into the game view over all of it, clearing it.</summary>
    public bool FirstCameraClearsView()
    {
        ECamera? first = null;
        IReadOnlyList<ECamera> list = ECamera.enabledCameras;
        for (int i = 0; i < list.Count; i++)
        {
            ECamera c = list[i];
            if (!c.isActiveAndEnabled || c.targetTexture != null) continue;
            if (first == null || c.depth < first.depth) first = c;
        }
        return first != null && first.rect == new Vector4(0, 0, 1, 1)
            && first.clearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor;
    }

    private int SortCameras()
    {
        IReadOnlyList<ECamera> list = ECamera.enabledCameras;
        if (_cameras.Length < list.Count) _cameras = new ECamera[list.Count * 2];
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            ECamera c = list[i];
            if (!c.isActiveAndEnabled) continue;
            // Insertion sort by depth keeps equal depths in enabling order.
            int j = n++;
            while (j > 0 && _cameras[j - 1].depth > c.depth) { _cameras[j] = _cameras[j - 1]; j--; }
            _cameras[j] = c;
        }
        return n;
    }

    private void DrawCamera(ECamera cam, int targetWidth, int targetHeight)
    {
        Vector4 r = cam.rect;
        int vx = (int)(r.X * targetWidth), vw = Math.Max(1, (int)(r.Z * targetWidth));
        int vh = Math.Max(1, (int)(r.W * targetHeight));
        int vyTop = targetHeight - (int)(r.Y * targetHeight) - vh;
        bool partial = vx != 0 || vyTop != 0 || vw != targetWidth || vh != targetHeight;
        if (partial)
        {
            Rlgl.DrawRenderBatchActive();
            RL.BeginScissorMode(vx, vyTop, vw, vh);
        }
        Clear(cam, vx, vyTop, vw, vh);

        DrawView(cam, cam.cullingMask, targetWidth, targetHeight, vx, vyTop, vw, vh, partial);
        ColorTone tone = PostProcessSettings.ToneOf(cam.postEffectMaterial);
        if (tone != ColorTone.Normal && cam.postEffectMaterial != null)
        {
            CameraTone = tone;
            _toneCamera = cam.targetTexture == null ? cam : null;
            // "_allSepia" and the like treat the UI too; plain ones only the camera's picture.
            Material pm = cam.postEffectMaterial;
            CameraToneCoversUI = pm.name.Contains("All", StringComparison.OrdinalIgnoreCase)
                || pm.shader.name.Contains("All", StringComparison.OrdinalIgnoreCase);
        }
    }

    private void DrawView(ECamera cam, int mask, int targetWidth, int targetHeight, int vx, int vyTop, int vw, int vh, bool partial)
    {
        Transform t = cam.transform;
        Vector3 pos = t.position;
        Vector3 fwd = t.forward;
        Vector3 up = t.up;
        var c3 = new Camera3D
        {
            Position = Handedness.ToRaylib(pos),
            Target = Handedness.ToRaylib(pos + fwd),
            Up = Handedness.ToRaylib(up),
            FovY = cam.orthographic ? cam.orthographicSize * 2 : cam.fieldOfView,
            Projection = cam.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        _pass = null;
        if (Recording != null && cam.targetTexture == null)
        {
            Recording.Width = targetWidth;
            Recording.Height = targetHeight;
            _pass = new FrameRecording.Pass
            {
                Camera = c3,
                Near = Math.Max(0.001f, cam.nearClipPlane),
                Far = Math.Max(cam.nearClipPlane + 0.01f, cam.farClipPlane),
                ClearKind = cam.clearFlags switch
                {
                    CameraClearFlags.SolidColor or CameraClearFlags.Skybox => 2,
                    CameraClearFlags.Depth => 1,
                    _ => 0,
                },
                Clear = ToRaylib(cam.backgroundColor, 1f),
            };
            if (_skyRecord is { } skyRec && cam.clearFlags == CameraClearFlags.Skybox)
            {
                _pass.ClearKind = skyRec.Kind == 3 && skyRec.Path == null ? 2 : skyRec.Kind;
                _pass.Sky = skyRec.Path;
                _pass.SkySource = skyRec.Source;
                _pass.SkyTint = skyRec.Tint;
                _pass.GradientTop = skyRec.Top;
                _pass.GradientBottom = skyRec.Bottom;
            }
            _skyRecord = null;
            Recording.Passes.Add(_pass);
        }
        if (partial) Rlgl.Viewport(vx, targetHeight - vyTop - vh, vw, vh);
        Rlgl.SetClipPlanes(Math.Max(0.001f, cam.nearClipPlane), Math.Max(cam.nearClipPlane + 0.01f, cam.farClipPlane));
        RL.BeginMode3D(c3);
        SetLights(pos, mask);
        DrawRenderers(cam, mask, pos, fwd);
        _pass = null;
        RL.EndMode3D();
        if (partial)
        {
            RL.EndScissorMode();
            Rlgl.Viewport(0, 0, targetWidth, targetHeight);
        }
    }

    private ECamera? _toneCamera;

    /// <summary>
    /// After the camera tone pass: draws the tone camera's excluded layers again over the toned
    /// picture (the depth buffer still holds the frame, so only their visible parts change).
    /// </summary>
    public void RedrawToneExcluded(RenderTexture2D gameView)
    {
        ECamera? cam = _toneCamera;
        _toneCamera = null;
        if (cam == null || cam.postEffectExcludeMask == 0) return;
        int tw = gameView.Texture.Width, th = gameView.Texture.Height;
        Vector4 r = cam.rect;
        int vx = (int)(r.X * tw), vw = Math.Max(1, (int)(r.Z * tw));
        int vh = Math.Max(1, (int)(r.W * th));
        int vyTop = th - (int)(r.Y * th) - vh;
        bool partial = vx != 0 || vyTop != 0 || vw != tw || vh != th;
        if (partial)
        {
            Rlgl.DrawRenderBatchActive();
            RL.BeginScissorMode(vx, vyTop, vw, vh);
        }
        DrawView(cam, cam.cullingMask & cam.postEffectExcludeMask, tw, th, vx, vyTop, vw, vh, partial);
    }

    /// <summary>The tone asked by a camera's post effect in the last frame (the last camera's wins).</summary>
    public ColorTone CameraTone { get; set; }

    /// <summary>Whether that tone is meant for the whole screen, UI included.</summary>
    public bool CameraToneCoversUI { get; set; }

    private void Clear(ECamera cam, int x, int y, int w, int h)
    {
        switch (cam.clearFlags)
        {
            case CameraClearFlags.SolidColor:
                FillRect(x, y, w, h, cam.backgroundColor, opaque: true);
                break;
            case CameraClearFlags.Skybox:
                EMaterial? sky = RenderSettings.skybox;
                if (sky?.mainTexture != null)
                {
                    RTexture tex = _gpu.GetTexture(sky.mainTexture);
                    Vector2 off = sky.mainTextureOffset;
                    var src = new Rectangle(off.X * tex.Width, -off.Y * tex.Height, tex.Width * sky.mainTextureScale.X, tex.Height * sky.mainTextureScale.Y);
                    RL.DrawTexturePro(tex, src, new Rectangle(x, y, w, h), Vector2.Zero, 0, ToRaylib(sky.color, 1f));
                    ClearDepth();
                    if (Recording != null && cam.targetTexture == null)
                        _skyRecord = (3, (sky.mainTexture as Lumbra.Engine.Texture2D)?.filePath, src, ToRaylib(sky.color, 1f), default, default);
                }
                else
                {
                    // No sky texture: a soft vertical gradient from the background colour.
                    EColor bg = cam.backgroundColor;
                    EColor top = new(bg.r * 0.75f, bg.g * 0.8f, Math.Min(1, bg.b * 1.1f + 0.05f), 1);
                    EColor bottom = new(Math.Min(1, bg.r * 1.2f + 0.2f), Math.Min(1, bg.g * 1.2f + 0.2f), Math.Min(1, bg.b * 1.1f + 0.2f), 1);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.ClearScreenBuffers();
                    RL.DrawRectangleGradientV(x, y, w, h, ToRaylib(top, 1f), ToRaylib(bottom, 1f));
                    if (Recording != null && cam.targetTexture == null)
                        _skyRecord = (4, null, default, default, ToRaylib(top, 1f), ToRaylib(bottom, 1f));
                }
                break;
            case CameraClearFlags.Depth:
                ClearDepth();
                break;
        }
    }

    private static void FillRect(int x, int y, int w, int h, EColor c, bool opaque)
    {
        Rlgl.DrawRenderBatchActive();
        RL.ClearBackground(ToRaylib(c, opaque ? 1f : c.a));
    }

    private static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>
    /// The one directional light the shader takes for a camera drawing <paramref name="mask"/>: one set
    /// for chosen layers wins over scene-wide ones, and among those the strongest (a scene's key light,
    /// its sun or moon, over the dimmer fill and back lights, in whatever order they were made).
    /// </summary>
    public static Light? PickDirectional(IReadOnlyList<Light> lights, int mask)
    {
        var choice = new DirectionalChoice();
        for (int i = 0; i < lights.Count; i++)
        {
            Light l = lights[i];
            if (l.type == LightType.Directional && l.isActiveAndEnabled && (mask & ~l.cullingMask) == 0) choice.Offer(l);
        }
        return choice.Best;
    }

    // The running choice of PickDirectional, so that SetLights makes it in its one walk of the lights.
    private struct DirectionalChoice
    {
        public Light? Best;
        private bool _dedicated;
        private float _strength;

        public void Offer(Light l)
        {
            bool dedicated = l.cullingMask != -1;
            float strength = (l.color.r + l.color.g + l.color.b) * l.intensity;
            if (Best != null && (_dedicated && !dedicated || _dedicated == dedicated && strength <= _strength)) return;
            Best = l;
            _dedicated = dedicated;
            _strength = strength;
        }
    }

    // Lights are chosen per camera: the one lit shader has no per-layer light lists, so a light shines
    // for a camera only when its mask covers every layer the camera draws. A directional light set for
    // chosen layers (a preview stage's) wins over a scene-wide one.
    private void SetLights(Vector3 camPos, int mask)
    {
        Vector3 dirDirection = new(0.3f, -1f, 0.4f);
        Vector3 dirColor = Vector3.Zero;
        int found = 0;
        IReadOnlyList<Light> lights = Light.enabledLights;
        var directional = new DirectionalChoice();
        for (int i = 0; i < lights.Count; i++)
        {
            Light l = lights[i];
            if (!l.isActiveAndEnabled || (mask & ~l.cullingMask) != 0) continue;
            if (l.type == LightType.Directional)
            {
                directional.Offer(l);
                continue;
            }
            // Keep the nearest few point and spot lights to the camera.
            float d = Vector3.DistanceSquared(l.transform.position, camPos);
            int slot = found < _nearest.Length ? found++ : -1;
            if (slot < 0)
            {
                int worst = 0;
                for (int k = 1; k < _nearest.Length; k++) if (_nearestDist[k] > _nearestDist[worst]) worst = k;
                if (_nearestDist[worst] <= d) continue;
                slot = worst;
            }
            _nearest[slot] = l;
            _nearestDist[slot] = d;
        }
        if (directional.Best is { } sun)
        {
            dirDirection = sun.transform.forward;
            dirColor = RGB(sun.color) * sun.intensity;
        }
        EColor amb = RenderSettings.ambientLight;
        Vector4 fogColor = Vector4.Zero;
        float fogStart = 0, fogEnd = 1;
        if (RenderSettings.fog)
        {
            EColor f = RenderSettings.fogColor;
            fogColor = new Vector4(f.r, f.g, f.b, 1);
            fogStart = RenderSettings.fogMode == FogMode.Linear ? RenderSettings.fogStartDistance : 0;
            fogEnd = RenderSettings.fogMode == FogMode.Linear ? RenderSettings.fogEndDistance : 2.5f / Math.Max(0.0001f, RenderSettings.fogDensity);
        }
        if (_pass is { } rec)
        {
            rec.Ambient = RGB(amb) * RenderSettings.ambientIntensity;
            rec.DirDirection = Handedness.ToRaylib(dirDirection);
            rec.DirColor = dirColor;
            rec.ViewPos = Handedness.ToRaylib(camPos);
            rec.FogColor = fogColor;
            rec.FogStart = fogStart;
            rec.FogEnd = fogEnd;
            for (int k = 0; k < found; k++)
            {
                Light l = _nearest[k]!;
                rec.Points.Add(new FrameRecording.PointLight(Handedness.ToRaylib(l.transform.position), RGB(l.color) * l.intensity, l.range));
            }
        }
        _lightAmbient = RGB(amb) * RenderSettings.ambientIntensity;
        _lightDirection = Handedness.ToRaylib(dirDirection);
        _lightColor = dirColor;
        _lightViewPos = Handedness.ToRaylib(camPos);
        _lightPoints = found;
        for (int k = 0; k < found; k++)
        {
            Light l = _nearest[k]!;
            _pointWorld[k] = l.transform.position;
            _pointPositions[k] = Handedness.ToRaylib(l.transform.position);
            _pointColors[k] = RGB(l.color) * l.intensity;
            _pointRanges[k] = l.range;
            _nearest[k] = null;
        }
        _fogColor = fogColor;
        _fogStart = fogStart;
        _fogEnd = fogEnd;
        _passLights++;
    }

    private Vector3 _lightAmbient, _lightDirection, _lightColor, _lightViewPos;
    private int _lightPoints;
    private readonly Vector3[] _pointPositions = new Vector3[LightingShader.MaxPointLights];
    private readonly Vector3[] _pointColors = new Vector3[LightingShader.MaxPointLights];
    private readonly float[] _pointRanges = new float[LightingShader.MaxPointLights];
    private readonly Vector3[] _pointWorld = new Vector3[LightingShader.MaxPointLights];

    private int AllLights => (1 << _lightPoints) - 1;

    /// <summary>The pass's point lights whose range reaches a mesh's box under <paramref name="world"/> (bit k: light k).</summary>
    private int LightsReaching(in Matrix4x4 world, Vector3 min, Vector3 max)
    {
        if (_lightPoints == 0) return 0;
        WorldBox(world, min, max, out Vector3 center, out Vector3 extent);
        int mask = 0;
        for (int k = 0; k < _lightPoints; k++)
            if (Reaches(center, extent, _pointWorld[k], _pointRanges[k])) mask |= 1 << k;
        return mask;
    }

    /// <summary>The world box (centre and half size) around a local box under <paramref name="world"/>.</summary>
    public static void WorldBox(in Matrix4x4 world, Vector3 min, Vector3 max, out Vector3 center, out Vector3 extent)
    {
        Vector3 c = (min + max) * 0.5f, e = (max - min) * 0.5f;
        center = Vector3.Transform(c, world);
        extent = new Vector3(
            MathF.Abs(world.M11) * e.X + MathF.Abs(world.M21) * e.Y + MathF.Abs(world.M31) * e.Z,
            MathF.Abs(world.M12) * e.X + MathF.Abs(world.M22) * e.Y + MathF.Abs(world.M32) * e.Z,
            MathF.Abs(world.M13) * e.X + MathF.Abs(world.M23) * e.Y + MathF.Abs(world.M33) * e.Z);
    }

    /// <summary>
    /// Whether a point light of <paramref name="range"/> may light any point of a world box. A light
    /// out of reach adds exactly nothing to any pixel of it (its falloff is 0 there), so leaving it
    /// out of the draw's list changes no colour; the reach keeps a margin so that rounding on the
    /// GPU cannot turn a tiny contribution into none, and a box of non-finite size is lit.
    /// </summary>
    public static bool Reaches(Vector3 center, Vector3 extent, Vector3 light, float range)
    {
        Vector3 d = Vector3.Max(Vector3.Abs(light - center) - extent, Vector3.Zero);
        float reach = Math.Max(range, 0.0001f) * 1.001f + 0.001f;
        return !(d.LengthSquared() >= reach * reach);
    }
    private Vector4 _fogColor;
    private float _fogStart, _fogEnd = 1;

    /// <summary>The variant of the lit program for these parts, with this pass's fog and the chosen point lights set.</summary>
    private LightingShader Variant(bool instanced, LightingShader.Parts parts, int lights)
    {
        int i = (instanced ? VariantInstanced : 0) | (int)parts;
        LightingShader? sh = _variants[i];
        if (sh == null)
        {
            sh = new LightingShader(instanced, parts);
            if (!sh.IsValid)
            {
                // A driver that refuses a variant draws everything with the whole program.
                sh.Dispose();
                sh = instanced ? _instancedShader : _shader;
            }
            _variants[i] = sh;
        }
        // A variant without the point-light loop reads none of them.
        if ((parts & LightingShader.Parts.PointLights) == 0) lights = 0;
        bool newPass = sh.LightsPass != _passLights;
        if (newPass || sh.LightsSet != lights)
        {
            sh.LightsPass = _passLights;
            sh.LightsSet = lights;
            // The lights keep the pass's order, so each pixel sums the same terms in the same order.
            sh.BeginLights(_lightAmbient, _lightDirection, _lightColor, _lightViewPos);
            for (int k = 0; k < _lightPoints; k++)
                if ((lights & (1 << k)) != 0) sh.AddPointLight(_pointPositions[k], _pointColors[k], _pointRanges[k]);
            sh.EndLights();
            if (newPass) sh.SetFog(_fogColor, _fogStart, _fogEnd);
        }
        return sh;
    }

    // Opaque surfaces whose alpha is 1 everywhere are drawn without blending: the picture is the
    // same (blending with alpha 1 keeps the new colour), and the rasteriser skips reading back
    // every pixel it covers. Blending is on again before anything else is drawn.
    private bool _blendOff;

    private void SetBlending(bool on)
    {
        if (on != _blendOff) return;
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
        _blendOff = !on;
    }

    private void DrawRenderers(ECamera cam, int mask, Vector3 camPos, Vector3 camFwd)
    {
        IReadOnlyList<Renderer> list = Renderer.enabledRenderers;
        int blended = 0;
        _batchCount = 0;
        for (int i = 0; i < list.Count; i++)
        {
            Renderer r = list[i];
            if (!r.isActiveAndEnabled) continue;
            if ((mask & (1 << r.gameObject.layer)) == 0) continue;
            EMaterial? m = r.sharedMaterial;
            bool isBlended = m != null && m.isTransparent;
            IsSprite(r, ref isBlended);
            if (isBlended)
            {
                if (blended == _blended.Length) Array.Resize(ref _blended, _blended.Length * 2);
                Vector3 p = r.transform.position;
                _blended[blended++] = new Blended
                {
                    Renderer = r,
                    Queue = m?.renderQueue ?? EMaterial.TransparentQueue,
                    Order = r.sortingOrder,
                    Distance = Vector3.Dot(p - camPos, camFwd),
                };
                continue;
            }
            if (r is MeshRenderer mr && m != null && _instancedShader.IsValid) AddToBatch(mr, m);
            else DrawOne(r, cam, opaquePhase: true);
        }
        DrawBatches(cam);
        SetBlending(true);
        if (blended == 0) return;
        SortBlended(blended);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < blended; i++)
        {
            DrawOne(_blended[i].Renderer, cam, opaquePhase: false);
            _blended[i].Renderer = null!;
        }
        Rlgl.EnableDepthMask();
    }

    // Back to front within queue and sorting order. Insertion sort: stable, allocates nothing, and
    // the list is short and nearly sorted from one frame to the next.
    private void SortBlended(int count)
    {
        Blended[] a = _blended;
        for (int i = 1; i < count; i++)
        {
            Blended x = a[i];
            int j = i - 1;
            while (j >= 0 && DrawsAfter(a[j], x)) { a[j + 1] = a[j]; j--; }
            a[j + 1] = x;
        }
    }

    private static bool DrawsAfter(in Blended a, in Blended b)
    {
        if (a.Queue != b.Queue) return a.Queue > b.Queue;
        if (a.Order != b.Order) return a.Order > b.Order;
        return a.Distance < b.Distance; // far first
    }

    private void AddToBatch(MeshRenderer r, EMaterial m)
    {
        Lumbra.Engine.Mesh? mesh = r.currentMesh;
        if (mesh == null) return;
        Batch? b = null;
        for (int i = 0; i < _batchCount; i++)
        {
            Batch c = _batches[i];
            if (ReferenceEquals(c.Material, m) && ReferenceEquals(c.Mesh, mesh)) { b = c; break; }
        }
        if (b == null)
        {
            if (!_gpu.TryGetMesh(mesh, out RMesh gpu)) return;
            if (_batchCount == _batches.Count) _batches.Add(new Batch());
            b = _batches[_batchCount++];
            b.Material = m;
            b.Mesh = mesh;
            b.Gpu = gpu;
            b.First = r;
            b.Count = 0;
            b.Lights = 0;
        }
        if (b.Count == b.Matrices.Length) Array.Resize(ref b.Matrices, b.Matrices.Length * 2);
        Matrix4x4 world = r.transform.localToWorldMatrix;
        b.Matrices[b.Count++] = Handedness.ToRaylibModel(world);
        if (_lightPoints > 0) b.Lights |= _gpu.TryGetBounds(mesh, out Vector3 min, out Vector3 max) ? LightsReaching(world, min, max) : AllLights;
    }

    private unsafe void DrawBatches(ECamera cam)
    {
        for (int i = 0; i < _batchCount; i++)
        {
            Batch b = _batches[i];
            if (b.Count == 1) DrawOne(b.First!, cam, opaquePhase: true);
            else
            {
                bool twoSided = ApplySurface(instanced: true, ref _instancedMaterial, b.Material, opaquePhase: true, b.Lights);
                if (twoSided) Rlgl.DisableBackfaceCulling();
                RL.DrawMeshInstanced(b.Gpu, _instancedMaterial, b.Matrices, b.Count);
                if (_pass != null)
                    for (int k = 0; k < b.Count; k++) Record(b.Mesh!, b.Matrices[k], b.Material, blended: false);
                if (twoSided) Rlgl.EnableBackfaceCulling();
                DrawnLastFrame += b.Count;
                DrawCallsLastFrame++;
            }
            // Nothing is held past the frame: a material or mesh let go of is not kept alive here.
            b.Material = null;
            b.Mesh = null;
            b.First = null;
        }
        _batchCount = 0;
    }

    private unsafe bool ApplySurface(bool instanced, ref RMaterial material, EMaterial? m, bool opaquePhase, int lights)
    {
        EColor color = m?.color ?? EColor.white;
        RTexture tex = _gpu.GetTexture(m?.mainTexture);
        RColor tint = ToRaylib(color, color.a);
        float cutoff = m != null && m.renderMode == RenderMode.Cutout ? m.alphaCutoff : 0.004f;
        // Meshes carry no vertex colours (white), so the alpha is the tint's times the picture's.
        bool opaque = tint.A == 255 && _gpu.IsOpaque(m?.mainTexture);
        LightingShader shader = Variant(instanced, LightingShader.PartsFor(lights != 0, tex.Id != _gpu.White.Id, opaque, cutoff), lights);
        if (opaquePhase) SetBlending(!opaque);
        material.Shader = shader.Shader;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = tint;
        Vector2 uvScale = m?.mainTextureScale ?? Vector2.One, uvOffset = m?.mainTextureOffset ?? Vector2.Zero;
        shader.SetSurface(Emission(m), m?.unlit ?? false,
            m?.mainTexture is ERenderTexture ? UvTransformBottomUp(uvScale, uvOffset) : UvTransform(uvScale, uvOffset), cutoff);
        return m?.doubleSided ?? false;
    }

    private FrameRecording.Pass? _pass;
    private (int Kind, string? Path, Rectangle Source, RColor Tint, RColor Top, RColor Bottom)? _skyRecord;
    private readonly Dictionary<Lumbra.Engine.Mesh, int> _recordedMeshes = new(ReferenceEqualityComparer.Instance);
    private FrameRecording? _meshesOf;

    // The mesh as uploaded (raylib's space and winding), stored once per recording.
    private int RecordedMesh(Lumbra.Engine.Mesh mesh)
    {
        FrameRecording rec = Recording!;
        if (!ReferenceEquals(_meshesOf, rec))
        {
            _recordedMeshes.Clear();
            _meshesOf = rec;
        }
        if (_recordedMeshes.TryGetValue(mesh, out int i)) return i;
        Vector3[] v = mesh.vertices, n = mesh.normals;
        Vector2[] uv = mesh.uv;
        int[] t = mesh.triangles;
        var data = new FrameRecording.MeshData(new Vector3[v.Length], new Vector3[v.Length], new Vector2[v.Length], new ushort[t.Length]);
        for (int k = 0; k < v.Length; k++)
        {
            data.Vertices[k] = Handedness.ToRaylib(v[k]);
            data.Normals[k] = n.Length == v.Length ? Handedness.ToRaylib(n[k]) : Vector3.UnitY;
            Vector2 c = uv.Length == v.Length ? uv[k] : Vector2.Zero;
            data.Uv[k] = new Vector2(c.X, 1 - c.Y);
        }
        for (int k = 0; k < t.Length; k += 3)
        {
            data.Indices[k] = (ushort)t[k];
            data.Indices[k + 1] = (ushort)t[k + 2];
            data.Indices[k + 2] = (ushort)t[k + 1];
        }
        rec.Meshes.Add(data);
        return _recordedMeshes[mesh] = rec.Meshes.Count - 1;
    }

    private void Record(Lumbra.Engine.Mesh mesh, Matrix4x4 model, EMaterial? m, bool blended)
    {
        EColor color = m?.color ?? EColor.white;
        Vector2 uvScale = m?.mainTextureScale ?? Vector2.One, uvOffset = m?.mainTextureOffset ?? Vector2.Zero;
        _pass!.Draws.Add(new FrameRecording.MeshDraw(RecordedMesh(mesh), model, ToRaylib(color, color.a), Emission(m), m?.unlit ?? false,
            UvTransform(uvScale, uvOffset), m != null && m.renderMode == RenderMode.Cutout ? m.alphaCutoff : 0.004f, m?.doubleSided ?? false, blended,
            (m?.mainTexture as Lumbra.Engine.Texture2D)?.filePath));
    }

    private void DrawOne(Renderer r, ECamera cam, bool opaquePhase)
    {
        EMaterial? m = r.sharedMaterial;
        bool handled = false;
        DrawSprite(r, m, cam, ref handled);
        if (handled)
        {
            DrawCallsLastFrame++;
            return;
        }
        if (r is not MeshRenderer mr) return;
        Lumbra.Engine.Mesh? mesh = mr.currentMesh;
        if (mesh == null || !_gpu.TryGetMesh(mesh, out RMesh gpu)) return;
        Matrix4x4 world = r.transform.localToWorldMatrix;
        int lights = _lightPoints > 0 && _gpu.TryGetBounds(mesh, out Vector3 min, out Vector3 max) ? LightsReaching(world, min, max) : AllLights;
        bool twoSided = ApplySurface(instanced: false, ref _material, m, opaquePhase, lights);
        if (twoSided) Rlgl.DisableBackfaceCulling();
        Matrix4x4 model = Handedness.ToRaylibModel(world);
        RL.DrawMesh(gpu, _material, model);
        if (twoSided) Rlgl.EnableBackfaceCulling();
        if (_pass != null) Record(mesh, model, m, blended: m != null && m.isTransparent);
        DrawnLastFrame++;
        DrawCallsLastFrame++;
    }

    // Sprites in the world join when the UI's sprite type is in (SceneDrawer.Sprites.cs).
    partial void IsSprite(Renderer r, ref bool blended);
    partial void DrawSprite(Renderer r, EMaterial? m, ECamera cam, ref bool handled);

    private static Vector3 Emission(EMaterial? m)
    {
        if (m == null) return Vector3.Zero;
        EColor e = m.emissionColor;
        return new Vector3(e.r, e.g, e.b);
    }

    /// <summary>Engine texture scale/offset (v up) as the image-space transform the shader applies.</summary>
    public static Vector4 UvTransform(Vector2 scale, Vector2 offset) => new(scale.X, scale.Y, offset.X, 1 - scale.Y - offset.Y);

    /// <summary>The same for render textures, whose rows are stored bottom up.</summary>
    public static Vector4 UvTransformBottomUp(Vector2 scale, Vector2 offset) => new(scale.X, -scale.Y, offset.X, scale.Y + offset.Y);

    private static Vector3 RGB(EColor c) => new(c.r, c.g, c.b);

    public static RColor ToRaylib(EColor c, float alpha) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(alpha * 255), 0, 255));

    public void Dispose()
    {
        // The material's shader belongs to LightingShader; only the maps array is ours.
        _material.Shader = default;
        _instancedMaterial.Shader = default;
        // The whole plain program is the caller's; a variant that fell back to a whole program is not one of its own.
        var owned = new HashSet<LightingShader>(ReferenceEqualityComparer.Instance);
        foreach (LightingShader? sh in _variants) if (sh != null && sh != _shader) owned.Add(sh);
        Array.Clear(_variants);
        foreach (LightingShader sh in owned) sh.Dispose();
    }
}
