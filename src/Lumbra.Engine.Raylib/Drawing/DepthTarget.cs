using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RTexture = Raylib_cs.Texture2D;

namespace Lumbra.Engine.Raylib.Drawing;

/// <summary>
/// An off-screen view whose depth is a texture rather than a render buffer, so the post pass can
/// read each pixel's distance (depth of field at a focus distance). Falls back to raylib's own
/// target when the driver refuses the depth texture.
/// </summary>
public static class DepthTarget
{
    private static readonly HashSet<uint> WithDepthTexture = new();

    public static unsafe RenderTexture2D Load(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return RL.LoadRenderTexture(width, height);
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new RTexture
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        target.Depth = new RTexture
        {
            Id = Rlgl.LoadTextureDepth(width, height, false),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = (PixelFormat)19,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            RL.UnloadRenderTexture(target);
            return RL.LoadRenderTexture(width, height);
        }
        WithDepthTexture.Add(target.Id);
        return target;
    }

    public static bool HasDepthTexture(RenderTexture2D target) => WithDepthTexture.Contains(target.Id);

    public static void Unload(RenderTexture2D target)
    {
        WithDepthTexture.Remove(target.Id);
        RL.UnloadRenderTexture(target);
    }
}
