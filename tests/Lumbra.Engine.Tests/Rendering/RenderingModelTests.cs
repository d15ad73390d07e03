/*
 * Tests the engine's rendering model through its public state: component lists, camera mapping,
 * materials, screen captures, PNG data, image resources and the choice of mesh. Tests that need a
 * scene register a build callback, load the scene and step the host before they look at the
 * result. Screen size, render settings and the content root are static, so a test that changes
 * them affects whatever runs next until they are reset.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace Lumbra.Engine.Tests.Rendering;

public class RenderingModelTests : EngineTest
{
    /// <summary>
    /// The callback has run by the time this returns, so callers can use the variables it captured.
    /// The fixed scene name means one such scene per test.
    /// </summary>
    private void InScene(Action build)
    {
        SceneRegistry.Register("RenderTest", _ => build());
        SceneManager.LoadScene("RenderTest");
        Host.Step();
    }

    [Fact]
    public void Live_components_are_listed_for_the_backend_until_disabled_destroyed_or_reset()
    {
        GameObject? cube = null, lamp = null, camGo = null;
        InScene(() =>
        {
            cube = Primitives.Create(PrimitiveType.Cube);
            lamp = new GameObject("Lamp");
            lamp.AddComponent<Light>();
            camGo = new GameObject("Other Camera");
            camGo.AddComponent<Camera>();
            var main = new GameObject("Main Camera") { tag = "MainCamera" };
            main.AddComponent<Camera>();
        });
        Assert.Contains(cube!.GetComponent<MeshRenderer>()!, Renderer.enabledRenderers);
        Assert.Single(Light.enabledLights);
        // The main camera is found by its tag, not by creation order: the other camera was made
        // first.
        Assert.Equal("Main Camera", Camera.main!.name);
        Assert.Equal(2, Camera.allCamerasCount);

        // Three ways out of the lists are covered: an inactive object, a destroyed object and a
        // disabled component.
        cube.SetActive(false);
        EngineObject.Destroy(lamp!);
        camGo!.GetComponent<Camera>()!.enabled = false;
        // The lists are checked after a full step, so the removal asked for by Destroy need only
        // be complete by then.
        Host.Step();
        Assert.Empty(Renderer.enabledRenderers);
        Assert.Empty(Light.enabledLights);
        Assert.Equal(1, Camera.allCamerasCount);

        // Values other than the defaults are set first, since otherwise the checks after Reset
        // would prove nothing.
        RenderSettings.ambientLight = Color.red;
        PostProcessSettings.tone = ColorTone.Sepia;
        EngineHost.Reset();
        Assert.Equal(0, Camera.allCamerasCount);
        Assert.Equal(RenderSettings.DefaultAmbient, RenderSettings.ambientLight);
        Assert.Equal(ColorTone.Normal, PostProcessSettings.tone);
    }

    [Fact]
    public void Camera_maps_world_points_to_y_up_screen_pixels_and_back()
    {
        Camera? cam = null;
        InScene(() =>
        {
            var go = new GameObject("Main Camera") { tag = "MainCamera" };
            cam = go.AddComponent<Camera>();
            go.transform.position = new Vector3(1, 2, -10);
        });
        Screen.SetSize(960, 540);
        cam!.fieldOfView = 60;

        // The point lies straight ahead, so it lands at half of 960 by 540. The third component is
        // the distance along the view, from z = -10 to 0.
        Vector3 centre = cam.WorldToScreenPoint(new Vector3(1, 2, 0));
        AssertNear(new Vector3(480, 270, 10), centre);
        // Right (+X) and up (+Y) in the world are right and up on the screen.
        Vector3 rightUp = cam.WorldToScreenPoint(new Vector3(2, 3, 0));
        Assert.True(rightUp.X > 480 && rightUp.Y > 270);
        // At distance d the view is 2 * d * tan(30 deg) high.
        float top = 2 + 10 * MathF.Tan(MathF.PI / 6);
        // The upper edge of the view is at 2 + 10 * 0.577 = 7.77, which must map to the full
        // screen height of 540.
        AssertNear(new Vector3(480, 540, 10), cam.WorldToScreenPoint(new Vector3(1, top, 0)));

        var p = new Vector3(123, 45, 7.5f);
        // The Z of a screen point is its distance from the camera. Without it, a pixel would stand
        // for a whole ray and could not be mapped back.
        AssertNear(p, cam.WorldToScreenPoint(cam.ScreenToWorldPoint(p)));

        // Turned 90 degrees clockwise from above, the camera looks down +X.
        cam.transform.rotation = Quat.Euler(0, 90, 0);
        // The camera still stands at (1, 2, -10), so a point at x = 6 is 5 units ahead of it.
        AssertNear(new Vector3(480, 270, 5), cam.WorldToScreenPoint(new Vector3(6, 2, -10)));
    }

    [Fact]
    public void A_renderers_own_material_is_one_copy_of_the_shared_one()
    {
        var shared = new Material(Shader.Find("Custom/Tile")) { name = "Tile", color = Color.green };
        // The keyword is set before the copy is made, so the copy has to carry it over.
        shared.EnableKeyword("_EMISSION");
        MeshRenderer? a = null, b = null;
        InScene(() =>
        {
            a = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>();
            b = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>();
        });
        a!.sharedMaterial = shared;
        b!.sharedMaterial = shared;

        // The first read of material makes the copy and also puts it in this renderer's
        // sharedMaterial. Later reads return that same copy, and the other renderer keeps the
        // shared one.
        Material own = a.material;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);
        Assert.Same(own, a.sharedMaterial);
        Assert.Same(shared, b.sharedMaterial);
        Assert.Equal(("Custom/Tile", true), (own.shader.name, own.IsKeywordEnabled("_EMISSION")));

        own.SetColor("_Color", new Color(1, 1, 1, 0.5f));
        own.SetColor("_EmissionColor", Color.black);
        own.SetFloat("_Mode", 3);
        // Changes to the copy must not reach the shared material, which other renderers may still
        // draw with.
        Assert.Equal(Color.green, shared.color);
        Assert.Equal(0.5f, own.color.a);
        Assert.True(own.isTransparent);
        Assert.Equal(Material.TransparentQueue, own.renderQueue);
        Assert.False(shared.isTransparent);
    }

    [Fact]
    public void Headless_captures_finish_at_the_end_of_the_frame_with_a_png_of_the_screen_size()
    {
        string dir = Path.Combine(Path.GetTempPath(), "lumbra-capture-" + Guid.NewGuid().ToString("N"));
        try
        {
            Screen.SetSize(64, 36);
            Texture2D? got = null;
            ScreenCapture.CaptureScreenshotAsTexture(t => got = t);
            // The "nested" folder does not exist, so the capture has to create it.
            string file = Path.Combine(dir, "nested", "shot.png");
            ScreenCapture.CaptureScreenshot(file);
            // A request is only queued; the callback runs during the next step.
            Assert.Null(got);
            Host.Step();
            Assert.Equal((64, 36), (got!.width, got.height));
            byte[] png = File.ReadAllBytes(file);
            // A PNG starts with an 8-byte signature, then the length and type of the IHDR chunk.
            // Its width therefore begins at byte 16 and its height at byte 20, both big-endian.
            Assert.Equal((64, 36), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
            Assert.False(ScreenCapture.hasPending);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Png_encoding_writes_the_top_row_first()
    {
        var tex = new Texture2D(2, 2);
        // SetPixel counts Y from the bottom, while PNG rows run from the top. Colours in opposite
        // corners expose a flip on either axis.
        tex.SetPixel(0, 0, new Color32(255, 0, 0, 255)); // bottom left
        tex.SetPixel(1, 1, new Color32(0, 0, 255, 128)); // top right
        byte[] png = tex.EncodeToPNG();
        int idat = IndexOf(png, "IDAT"u8.ToArray());
        // A PNG chunk holds its length in the 4 bytes before its type, and its data starts right
        // after the 4 type bytes.
        int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(idat - 4));
        using var z = new ZLibStream(new MemoryStream(png, idat + 4, len), CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        byte[] rows = raw.ToArray(); // per row: filter byte + 2 * RGBA
        // Two rows of 1 + 2 * 4 bytes make 18. The second row starts at byte 9, so its first pixel
        // fills bytes 10 to 13.
        Assert.Equal(18, rows.Length);
        Assert.Equal(new byte[] { 0, 0, 255, 128 }, rows[5..9]);    // first row, second pixel: top right
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, rows[10..14]);  // second row, first pixel: bottom left
    }

    private static int IndexOf(byte[] data, byte[] pattern)
    {
        // The bound keeps each slice inside the data, and a pattern longer than the data gives -1
        // without a comparison.
        for (int i = 0; i + pattern.Length <= data.Length; i++)
            if (data.AsSpan(i, pattern.Length).SequenceEqual(pattern)) return i;
        return -1;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // The tolerance is a hundredth of a unit, as pixel values in the hundreds lose some float
        // precision on the way through the camera.
        Assert.True(Vector3.Distance(expected, actual) < 1e-2f, $"expected {expected}, got {actual}");
    }
}

public class ImageResourceTests : EngineTest
{
    [Fact]
    public void Images_load_by_resource_path_as_textures_or_whole_sprites()
    {
        string root = Path.Combine(Path.GetTempPath(), "lumbra-images-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "textures", "Skys"));
            File.WriteAllBytes(Path.Combine(root, "textures", "Skys", "bg_daytime.png"), new Texture2D(8, 4).EncodeToPNG());
            ContentPaths.Root = root;

            Sprite sky = Resources.Load<Sprite>("Textures/Skys/bg_daytime")!;
            Assert.Equal((8f, 4f), (sky.rect.width, sky.rect.height));
            Assert.Equal("bg_daytime", sky.name);
            // The content root has to outlive this reset, because the texture load below still
            // resolves against it.
            EngineHost.Reset();
            Texture2D tex = Resources.Load<Texture2D>("Textures/Skys/bg_daytime")!;
            Assert.EndsWith("bg_daytime.png", tex.filePath);

            Assert.Null(Resources.TryLoad<Sprite>("Textures/Skys/missing"));
        }
        finally
        {
            // The root is static, so it is restored even when a check fails; otherwise later loads
            // would look in a deleted folder.
            ContentPaths.Reset();
            Directory.Delete(root, true);
        }
    }
}

public class PngDecodeTests : EngineTest
{
    [Fact]
    public void An_encoded_capture_reads_back_pixel_for_pixel()
    {
        // Width and height differ, so swapped axes would show. The largest channel products are
        // 200, 180 and 80, so no byte cast wraps.
        var src = new Texture2D(5, 3);
        for (int y = 0; y < 3; y++)
        for (int x = 0; x < 5; x++)
            src.SetPixel(x, y, new Color32((byte)(x * 50), (byte)(y * 90), (byte)(x * y * 10), (byte)(255 - x)));
        // The target starts at 1x1, so LoadImage must resize it as well as fill it.
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(src.EncodeToPNG()));
        Assert.Equal((5, 3), (back.width, back.height));
        Assert.Equal(src.GetPixels32(), back.GetPixels32());
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 2, 0, 0, 0, 2, 16, 6, 0, 0, 0, 0, 0, 0, 0 })]
    public void Unreadable_images_leave_the_texture_as_it_was(byte[] data)
    {
        var tex = new Texture2D(2, 2);
        // The capture has to be in place before LoadImage runs, or the warning would be missed.
        using var log = new LogCapture();
        Assert.False(tex.LoadImage(data));
        // A failed load reports false and a warning, and leaves the old size in place.
        Assert.Equal((2, 2), (tex.width, tex.height));
        Assert.Contains(log.Entries, e => e.type == LogType.Warning && e.message.Contains("Image could not be read"));
    }
}

public class MeshRendererTests : EngineTest
{
    [Fact]
    public void The_drawn_mesh_follows_the_filter_and_falls_back_to_the_primitive()
    {
        GameObject? go = null;
        SceneRegistry.Register("MeshTest", _ => go = Primitives.Create(PrimitiveType.Sphere));
        SceneManager.LoadScene("MeshTest");
        Host.Step();
        var renderer = go!.GetComponent<MeshRenderer>()!;
        // Get hands out the same mesh instance that the created object uses, so identity can be
        // compared.
        Assert.Same(PrimitiveMeshes.Get(PrimitiveType.Sphere), renderer.currentMesh);

        // This mesh has no vertices, yet it is still chosen: a mesh set on the filter comes before
        // the primitive whatever it contains.
        var custom = new Mesh { name = "Custom" };
        go.GetComponent<MeshFilter>()!.sharedMesh = custom;
        Assert.Same(custom, renderer.currentMesh);

        // DestroyImmediate lets the fallback be checked without another step. Once the primitive
        // is cleared too, there is no mesh left and the result is null.
        EngineObject.DestroyImmediate(go.GetComponent<MeshFilter>()!);
        Assert.Same(PrimitiveMeshes.Get(PrimitiveType.Sphere), renderer.currentMesh);
        renderer.primitive = null;
        Assert.Null(renderer.currentMesh);
    }
}
