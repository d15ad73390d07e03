/*
 * Draws sprite renderers through two partial-method hooks that the mesh drawing code calls. The
 * first sends a sprite to the blended list, which is sorted back to front and drawn after opaque
 * surfaces with depth writes off. The second then draws it as a textured unit quad, using the
 * lights and fog already set for the current pass.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumbra.Engine.Raylib.Drawing;

using ECamera = Lumbra.Engine.Camera;
using EColor = Lumbra.Engine.Color;
using EMaterial = Lumbra.Engine.Material;
using RTexture = Raylib_cs.Texture2D;

/// <summary>Sprites in the world: quads with the sprite's part of its texture, blended, two-sided.</summary>
public sealed partial class SceneDrawer
{
    /// <summary>
    /// Only ever raises the flag, so a transparent material on another renderer stays blended.
    /// </summary>
    partial void IsSprite(Renderer r, ref bool blended)
    {
        if (r is SpriteRenderer) blended = true;
    }

    partial void DrawSprite(Renderer r, EMaterial? m, ECamera cam, ref bool handled)
    {
        if (r is not SpriteRenderer sr) return;
        // Set before the quad check, so DrawOne counts a draw call and stops here even when the
        // quad failed to upload.
        handled = true;
        if (!_quadOk) return;
        Sprite? sprite = sr.sprite;
        Vector2 size = sr.worldSize;
        Vector2 pivot = new(0.5f, 0.5f);
        Vector4 uv = new(1, 1, 0, 0);
        RTexture tex = _gpu.White;
        if (sprite != null)
        {
            tex = sprite.texture != null ? _gpu.GetTexture(sprite.texture) : _gpu.TextureAt(sprite.texturePath);
            float tw = Math.Max(1, tex.Width), th = Math.Max(1, tex.Height);
            Rect rc = sprite.rect;
            // The material's offset and scale still apply, so a scrolling sky can move its texture.
            Vector2 ms = m?.mainTextureScale ?? Vector2.One, mo = m?.mainTextureOffset ?? Vector2.Zero;
            // A 32x32 rect at (64, 0) in a 128x64 texture gives scale (0.25, 0.5) and offset (0.5,
            // 0), which UvTransform turns into (0.25, 0.5, 0.5, 0.5). An empty rect keeps the
            // whole texture.
            if (rc.width > 0 && rc.height > 0)
                uv = UvTransform(new Vector2(rc.width / tw, rc.height / th) * ms, new Vector2(rc.x / tw, rc.y / th) + mo);
            pivot = sprite.pivot;
        }
        else if (m?.mainTexture != null) tex = _gpu.GetTexture(m.mainTexture);

        Transform t = sr.transform;
        // The quad mesh spans -0.5..0.5; move it so the pivot sits on the transform's origin.
        Matrix4x4 local = Matrix4x4.CreateScale(size.X * (sr.flipX ? -1 : 1), size.Y * (sr.flipY ? -1 : 1), 1)
            * Matrix4x4.CreateTranslation((0.5f - pivot.X) * size.X, (0.5f - pivot.Y) * size.Y, 0);
        // Facing the camera swaps the object's rotation for the camera's but keeps its scale and
        // position.
        Matrix4x4 world = sr.faceCamera
            ? local * Matrix4x4.CreateScale(t.lossyScale) * Matrix4x4.CreateFromQuaternion(cam.transform.rotation) * Matrix4x4.CreateTranslation(t.position)
            : local * t.localToWorldMatrix;

        EColor c = sr.color * (m?.color ?? EColor.white);
        LightingShader shader = Variant(instanced: false, LightingShader.Parts.All, AllLights);
        _material.Shader = shader.Shader;
        unsafe
        {
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(c, c.a);
        }
        shader.SetSurface(Emission(m), m?.unlit ?? true, uv, 0.004f);
        // A single flip reverses the winding, so culling would hide the quad; it goes back on for
        // later meshes.
        Rlgl.DisableBackfaceCulling();
        Matrix4x4 model = Handedness.ToRaylibModel(world);
        RL.DrawMesh(_quad, _material, model);
        Rlgl.EnableBackfaceCulling();
        if (_pass != null)
        {
            string? path = sprite?.texture is Lumbra.Engine.Texture2D { filePath: { } f } ? f
                : sprite != null && sprite.texture == null ? GpuResources.PathOf(sprite.texturePath)
                : (m?.mainTexture as Lumbra.Engine.Texture2D)?.filePath;
            _pass.Draws.Add(new FrameRecording.MeshDraw(RecordedMesh(PrimitiveMeshes.Get(PrimitiveType.Quad)), model, ToRaylib(c, c.a), Emission(m),
                m?.unlit ?? true, uv, 0.004f, TwoSided: true, Blended: true, path));
        }
        // The draw call itself is counted in DrawOne.
        DrawnLastFrame++;
    }
}
