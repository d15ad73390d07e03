using System.Numerics;
using Lumbra.Engine.Raylib.Drawing;
using Raylib_cs;
using Parts = Lumbra.Engine.Raylib.Drawing.LightingShader.Parts;

namespace Lumbra.Engine.Tests.Rendering;

public class LitVariantTests
{
    public static TheoryData<bool, bool, bool, float, Parts> Surfaces => new()
    {
        // point lights, textured, alpha 1 everywhere, cutoff -> what the fragment program must compute
        { false, false, true, 0.004f, Parts.None },
        { false, true, true, 0.004f, Parts.Texture },
        // A picture or tint with any alpha below 1 may be dropped by the cutout test.
        { false, true, false, 0.004f, Parts.Texture | Parts.Cutout },
        { false, false, false, 0.5f, Parts.Cutout },
        // Alpha 1 passes any cutoff up to 1; above 1 every fragment is dropped, so the test stays.
        { false, false, true, 1f, Parts.None },
        { false, false, true, 1.5f, Parts.Cutout },
        // A pass with point lights keeps the loop, and with it the cutout test.
        { true, false, true, 0.004f, Parts.PointLights | Parts.Cutout },
        { true, true, false, 0.5f, Parts.All },
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void A_surface_gets_the_smallest_program_that_draws_it_as_the_whole_one_does(bool points, bool textured, bool opaque, float cutoff, Parts expected)
    {
        Assert.Equal(expected, LightingShader.PartsFor(points, textured, opaque, cutoff));
    }

    [Fact]
    public void An_image_is_opaque_only_when_every_pixel_has_full_alpha()
    {
        byte[] rgba = { 10, 20, 30, 255, 40, 50, 60, 255, 70, 80, 90, 255, 1, 2, 3, 255 };
        Assert.True(GpuResources.IsOpaque(PixelFormat.UncompressedR8G8B8A8, rgba));
        rgba[15] = 254; // the last pixel's alpha: one texel is enough to need blending
        Assert.False(GpuResources.IsOpaque(PixelFormat.UncompressedR8G8B8A8, rgba));
        rgba[15] = 255;
        rgba[2] = 0; // a colour byte of 0 is not an alpha
        Assert.True(GpuResources.IsOpaque(PixelFormat.UncompressedR8G8B8A8, rgba));

        byte[] grayAlpha = { 128, 255, 64, 255, 32, 255, 16, 255 };
        Assert.True(GpuResources.IsOpaque(PixelFormat.UncompressedGrayAlpha, grayAlpha));
        grayAlpha[5] = 0;
        Assert.False(GpuResources.IsOpaque(PixelFormat.UncompressedGrayAlpha, grayAlpha));

        // Formats without alpha are opaque whatever their bytes; packed and compressed alpha is not looked into.
        byte[] zeros = new byte[16];
        Assert.True(GpuResources.IsOpaque(PixelFormat.UncompressedR8G8B8, zeros));
        Assert.True(GpuResources.IsOpaque(PixelFormat.UncompressedGrayscale, zeros));
        Assert.False(GpuResources.IsOpaque(PixelFormat.UncompressedR5G5B5A1, rgba));
        Assert.False(GpuResources.IsOpaque(PixelFormat.CompressedDxt1Rgb, rgba));
    }
}

public class PointLightReachTests
{
    private static bool Reaches(Matrix4x4 world, Vector3 light, float range)
    {
        // A unit cube around the origin, as a mesh's own box.
        SceneDrawer.WorldBox(world, new Vector3(-0.5f), new Vector3(0.5f), out Vector3 c, out Vector3 e);
        return SceneDrawer.Reaches(c, e, light, range);
    }

    public static TheoryData<string, Vector3, float, bool> Lights => new()
    {
        { "plain", new Vector3(2.5f, 0, 0), 2.1f, true },   // face at x = 0.5, 2 away
        { "plain", new Vector3(2.5f, 0, 0), 1.9f, false },
        { "plain", new Vector3(0.3f, 0.2f, 0), 0.01f, true }, // inside the box
        { "plain", new Vector3(2.5f, 2.5f, 0), 2.826f, true }, // the edge at (0.5, 0.5) is 2.828 away: within the margin
        { "plain", new Vector3(2.5f, 2.5f, 0), 2.7f, false },
        // Turned 45 degrees about Y: the corner reaches x = 0.707, so a light at 2.7 is 1.99 away.
        { "turned", new Vector3(2.7f, 0, 0), 2.0f, true },
        // Scaled 4 along X: the face moves to x = 2, moved 10 along Z.
        { "scaled and moved", new Vector3(3f, 0, 10), 1.05f, true },
        { "scaled and moved", new Vector3(3f, 0, 10), 0.95f, false },
        { "scaled and moved", new Vector3(3f, 0, 0), 5f, false },
        // A broken transform cannot be ruled out: every light counts.
        { "broken", new Vector3(100f, 0, 0), 1f, true },
    };

    [Theory]
    [MemberData(nameof(Lights))]
    public void A_light_is_left_out_of_a_draw_only_when_its_range_misses_the_whole_mesh(string transform, Vector3 light, float range, bool reaches)
    {
        Matrix4x4 world = transform switch
        {
            "turned" => Matrix4x4.CreateRotationY(MathF.PI / 4),
            "scaled and moved" => Matrix4x4.CreateScale(4, 1, 1) * Matrix4x4.CreateTranslation(0, 0, 10),
            "broken" => new Matrix4x4(float.NaN, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1),
            _ => Matrix4x4.Identity,
        };
        Assert.Equal(reaches, Reaches(world, light, range));
    }
}
