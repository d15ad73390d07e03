using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumbra.Engine.Raylib.Drawing;

using EMesh = Lumbra.Engine.Mesh;
using ETexture = Lumbra.Engine.Texture;
using ETexture2D = Lumbra.Engine.Texture2D;
using ERenderTexture = Lumbra.Engine.RenderTexture;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;
using RColor = Raylib_cs.Color;

/// <summary>
/// GPU copies of engine meshes and textures, made on first use and again after a change. A mesh
/// or image that cannot be made is logged once with its name and drawn as nothing or plain white.
/// </summary>
public sealed class GpuResources : IDisposable
{
    private sealed class MeshSlot { public RMesh Mesh; public int Version = -1; public bool Failed; public Vector3 Min, Max; }
    private sealed class TextureSlot { public RTexture Texture; public int Version = -1; public bool Failed, Opaque; }
    private sealed class TargetSlot { public RenderTexture2D Target; public int Width, Height, Version = -1; }

    private readonly List<MeshSlot> _meshes = new();
    private readonly List<TextureSlot> _textures = new();
    private readonly List<TargetSlot> _targets = new();
    private readonly Action<string> _log;
    private readonly Dictionary<string, RTexture> _byPath = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    private RTexture _white;

    public GpuResources(Action<string> log)
    {
        _log = log;
        Image img = RL.GenImageColor(1, 1, RColor.White);
        _white = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
    }

    public RTexture White => _white;

    /// <summary>The uploaded mesh, or false when it has nothing to draw or cannot be uploaded.</summary>
    public bool TryGetMesh(EMesh mesh, out RMesh gpu)
    {
        if (mesh.backendHandle is not MeshSlot slot)
        {
            slot = new MeshSlot();
            mesh.backendHandle = slot;
            _meshes.Add(slot);
        }
        if (slot.Version != mesh.version)
        {
            if (slot.Mesh.VaoId != 0) RL.UnloadMesh(slot.Mesh);
            slot.Mesh = default;
            slot.Version = mesh.version;
            slot.Failed = !Upload(mesh, out slot.Mesh);
            if (!slot.Failed) BoundsOf(mesh.vertices, out slot.Min, out slot.Max);
        }
        gpu = slot.Mesh;
        return !slot.Failed;
    }

    /// <summary>
    /// The box (engine space, the mesh's own) around the vertices as last uploaded, or false when the
    /// mesh is not drawn. Made with each upload, so it always fits what the GPU holds.
    /// </summary>
    public bool TryGetBounds(EMesh mesh, out Vector3 min, out Vector3 max)
    {
        if (mesh.backendHandle is MeshSlot { Failed: false } slot && slot.Version == mesh.version)
        {
            min = slot.Min;
            max = slot.Max;
            return true;
        }
        min = max = default;
        return false;
    }

    /// <summary>The box around some points (zero for none).</summary>
    public static void BoundsOf(ReadOnlySpan<Vector3> points, out Vector3 min, out Vector3 max)
    {
        if (points.Length == 0)
        {
            min = max = Vector3.Zero;
            return;
        }
        min = max = points[0];
        for (int i = 1; i < points.Length; i++)
        {
            min = Vector3.Min(min, points[i]);
            max = Vector3.Max(max, points[i]);
        }
    }

    private unsafe bool Upload(EMesh mesh, out RMesh gpu)
    {
        gpu = default;
        string? problem = mesh.Validate();
        if (problem == null && mesh.vertexCount > ushort.MaxValue) problem = "more than 65535 vertices";
        if (problem != null)
        {
            _log("Mesh '" + mesh.name + "' cannot be drawn: " + problem);
            return false;
        }
        if (mesh.vertexCount == 0 || mesh.triangles.Length == 0) return false;

        Vector3[] v = mesh.vertices;
        Vector3[] n = mesh.normals;
        Vector2[] uv = mesh.uv;
        int[] t = mesh.triangles;
        var m = new RMesh(v.Length, t.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        Span<Vector3> mv = m.VerticesAs<Vector3>();
        Span<Vector3> mn = m.NormalsAs<Vector3>();
        Span<Vector2> muv = m.TexCoordsAs<Vector2>();
        Span<ushort> mi = m.IndicesAs<ushort>();
        for (int i = 0; i < v.Length; i++)
        {
            mv[i] = Handedness.ToRaylib(v[i]);
            mn[i] = n.Length == v.Length ? Handedness.ToRaylib(n[i]) : Vector3.UnitY;
            // Engine texture coordinates start at the bottom; images load top row first.
            Vector2 c = uv.Length == v.Length ? uv[i] : Vector2.Zero;
            muv[i] = new Vector2(c.X, 1 - c.Y);
        }
        // Mirroring keeps the on-screen winding clockwise; OpenGL's fronts are counter-clockwise.
        for (int i = 0; i < t.Length; i += 3)
        {
            mi[i] = (ushort)t[i];
            mi[i + 1] = (ushort)t[i + 2];
            mi[i + 2] = (ushort)t[i + 1];
        }
        RL.UploadMesh(ref m, false);
        gpu = m;
        return true;
    }

    /// <summary>The GPU texture of an engine texture, or white when there is none or it failed.</summary>
    public RTexture GetTexture(ETexture? texture)
    {
        if (texture is null) return _white;
        if (texture is ERenderTexture rt) return GetTarget(rt).Texture;
        if (texture is not ETexture2D t2) return _white;
        if (texture.backendHandle is not TextureSlot slot)
        {
            slot = new TextureSlot();
            texture.backendHandle = slot;
            _textures.Add(slot);
        }
        if (slot.Version != t2.version && !(slot.Failed && t2.filePath != null))
        {
            if (slot.Texture.Id != 0) RL.UnloadTexture(slot.Texture);
            slot.Texture = default;
            slot.Version = t2.version;
            slot.Failed = !Load(t2, out slot.Texture, out slot.Opaque);
        }
        return slot.Failed ? _white : slot.Texture;
    }

    /// <summary>
    /// Whether every texel of the texture <see cref="GetTexture"/> gives for it has alpha 1 (plain
    /// white for none). Render textures count as not opaque: what is drawn into them may change.
    /// </summary>
    public bool IsOpaque(ETexture? texture)
    {
        if (texture is null) return true;
        if (texture is ERenderTexture) return false;
        if (texture is not ETexture2D) return true; // drawn as plain white
        GetTexture(texture);
        return texture.backendHandle is TextureSlot slot && (slot.Failed || slot.Opaque);
    }

    private static unsafe bool IsOpaque(Image img)
    {
        if (img.Data == null) return false;
        int bytes = img.Format switch
        {
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        return IsOpaque(img.Format, new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * bytes));
    }

    /// <summary>
    /// Whether every pixel of raylib image data (one mip level) has full alpha: formats without
    /// alpha always, packed and compressed alpha never (not worth decoding to find out).
    /// </summary>
    public static bool IsOpaque(PixelFormat format, ReadOnlySpan<byte> pixels)
    {
        int stride;
        switch (format)
        {
            case PixelFormat.UncompressedGrayscale:
            case PixelFormat.UncompressedR5G6B5:
            case PixelFormat.UncompressedR8G8B8:
                return true;
            case PixelFormat.UncompressedGrayAlpha:
                stride = 2;
                break;
            case PixelFormat.UncompressedR8G8B8A8:
                stride = 4;
                break;
            default:
                return false;
        }
        for (int i = stride - 1; i < pixels.Length; i += stride)
            if (pixels[i] != 255) return false;
        return true;
    }

    private unsafe bool Load(ETexture2D t, out RTexture gpu, out bool opaque)
    {
        gpu = default;
        opaque = false;
        if (t.filePath != null)
        {
            if (!File.Exists(t.filePath))
            {
                _log("Texture not found: " + t.filePath);
                return false;
            }
            // As LoadTexture does, with a look at the pixels on the way.
            Image file = RL.LoadImage(t.filePath);
            opaque = IsOpaque(file);
            gpu = file.Data != null ? RL.LoadTextureFromImage(file) : default;
            RL.UnloadImage(file);
            if (gpu.Id == 0)
            {
                _log("Texture could not be loaded: " + t.filePath);
                return false;
            }
            t.SetLoadedSize(gpu.Width, gpu.Height);
        }
        else
        {
            Color32[] px = t.RawPixels();
            Image img = RL.GenImageColor(t.width, t.height, RColor.Blank);
            var dst = (RColor*)img.Data;
            // Engine rows run bottom up, image rows top down.
            for (int y = 0; y < t.height; y++)
            {
                int src = (t.height - 1 - y) * t.width;
                for (int x = 0; x < t.width; x++)
                {
                    Color32 c = px[src + x];
                    dst[y * t.width + x] = new RColor(c.r, c.g, c.b, c.a);
                }
            }
            opaque = IsOpaque(img);
            gpu = RL.LoadTextureFromImage(img);
            RL.UnloadImage(img);
        }
        Apply(gpu, t);
        return gpu.Id != 0;
    }

    private static void Apply(RTexture gpu, ETexture t)
    {
        RL.SetTextureFilter(gpu, t.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        RL.SetTextureWrap(gpu, t.wrapMode switch
        {
            TextureWrapMode.Clamp => Raylib_cs.TextureWrap.Clamp,
            TextureWrapMode.Mirror => Raylib_cs.TextureWrap.MirrorRepeat,
            _ => Raylib_cs.TextureWrap.Repeat,
        });
    }

    /// <summary>The file of a content texture path (inside content/textures only, a regular file), or null.</summary>
    public static string? PathOf(string path) =>
        ContentPaths.ResolveFile("textures/" + path, out _) ?? ContentPaths.ResolveFile("textures/" + path + ".png", out _);

    /// <summary>An image file by content path (under content/textures, or absolute), loaded once.</summary>
    public RTexture TextureAt(string path)
    {
        if (_byPath.TryGetValue(path, out RTexture t)) return t;
        string? full = PathOf(path);
        t = full != null ? RL.LoadTexture(full) : default;
        if (t.Id == 0)
        {
            if (_missing.Add(path)) _log("Texture not found: " + path);
            t = _white;
        }
        else
        {
            RL.SetTextureFilter(t, TextureFilter.Bilinear);
        }
        _byPath[path] = t;
        return t;
    }

    /// <summary>The GPU target of a render texture, (re)made when its size or version changed.</summary>
    public RenderTexture2D GetTarget(ERenderTexture rt)
    {
        if (rt.backendHandle is not TargetSlot slot)
        {
            slot = new TargetSlot();
            rt.backendHandle = slot;
            _targets.Add(slot);
        }
        if (slot.Target.Id == 0 || slot.Width != rt.width || slot.Height != rt.height || slot.Version != rt.version)
        {
            if (slot.Target.Id != 0) RL.UnloadRenderTexture(slot.Target);
            slot.Target = RL.LoadRenderTexture(rt.width, rt.height);
            slot.Width = rt.width;
            slot.Height = rt.height;
            slot.Version = rt.version;
            RL.SetTextureFilter(slot.Target.Texture, rt.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        }
        return slot.Target;
    }

    public void Dispose()
    {
        foreach (MeshSlot s in _meshes) if (s.Mesh.VaoId != 0) RL.UnloadMesh(s.Mesh);
        foreach (TextureSlot s in _textures) if (s.Texture.Id != 0) RL.UnloadTexture(s.Texture);
        foreach (TargetSlot s in _targets) if (s.Target.Id != 0) RL.UnloadRenderTexture(s.Target);
        foreach (RTexture t in _byPath.Values) if (t.Id != 0 && t.Id != _white.Id) RL.UnloadTexture(t);
        _meshes.Clear(); _textures.Clear(); _targets.Clear(); _byPath.Clear();
        if (_white.Id != 0) RL.UnloadTexture(_white);
        _white = default;
    }
}
