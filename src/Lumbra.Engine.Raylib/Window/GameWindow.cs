using Lumbra.Engine;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumbra.Engine.Raylib.Window;

using Color = Raylib_cs.Color;
using Shader = Raylib_cs.Shader;
using Texture2D = Raylib_cs.Texture2D;

/// <summary>
/// The desktop window. The game draws into a render texture the size of the 16:9 viewport,
/// which is then copied 1:1 into the middle of the window between black bars.
/// </summary>
public sealed class GameWindow : IDisposable
{
    public const int DefaultWidth = 960;
    public const int DefaultHeight = 540;
    public const string Title = "Lumbra";
    public const int TargetFps = 60;

    private RenderTexture2D _target;
    private bool _open;

    public Letterbox Letterbox { get; private set; }
    /// <summary>The off-screen target the game draws into this frame.</summary>
    public RenderTexture2D Target => _target;
    public bool ShouldClose => RL.WindowShouldClose();
    public int FrameCount { get; private set; }

    /// <summary>Opens the window. Call <see cref="DisplayCheck.HasDisplay"/> first: raylib aborts without one.</summary>
    /// <param name="paced">60 fps with vsync; false draws as fast as it can (benchmarks).</param>
    public void Open(int width = DefaultWidth, int height = DefaultHeight, bool paced = true)
    {
        RL.SetConfigFlags(paced ? ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint : ConfigFlags.ResizableWindow);
        RL.InitWindow(width, height, Title);
        RL.SetWindowMinSize(320, 180);
        RL.SetTargetFPS(paced ? TargetFps : 0);
        RL.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not "quit"
        _open = true;
        Resize();
    }

    private void Resize()
    {
        Letterbox = Letterbox.Fit(RL.GetRenderWidth(), RL.GetRenderHeight());
        if (_target.Id != 0 && _target.Texture.Width == Letterbox.Width && _target.Texture.Height == Letterbox.Height)
            return;
        if (_target.Id != 0) Drawing.DepthTarget.Unload(_target);
        _target = Drawing.DepthTarget.Load(Letterbox.Width, Letterbox.Height);
        RL.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Handles the fullscreen keys and a changed window size; call once per frame before drawing.</summary>
    public void Update()
    {
        bool alt = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
        if (RL.IsKeyPressed(KeyboardKey.F11) || (alt && RL.IsKeyPressed(KeyboardKey.Enter)))
            Screen.fullScreen = !Screen.fullScreen;
        // The game may also ask for it (Screen.fullScreen); the window follows whichever asked last.
        if (Screen.fullScreen != RL.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            RL.ToggleBorderlessWindowed();
            _refreshCheckIn = 0;
        }
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        if (w != Letterbox.WindowWidth || h != Letterbox.WindowHeight)
        {
            Resize();
            _refreshCheckIn = 0;
        }
        // Finding the window's monitor and its mode takes several round trips to the display server
        // (a good part of a small map's frame), so the rate is asked again only now and then, or at
        // once when the window changed size or mode; a move to another monitor shows within a second.
        if (--_refreshCheckIn <= 0)
        {
            _refreshCheckIn = RefreshCheckFrames;
            int hz = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
            if (hz > 0) _refreshRate = hz;
        }
        if (_refreshRate > 0) Screen.refreshRate = _refreshRate;
    }

    private const int RefreshCheckFrames = 60;
    private int _refreshCheckIn;
    private int _refreshRate;

    /// <summary>Handles the window keys and size, then starts drawing into the game target.</summary>
    public void BeginFrame()
    {
        Update();
        RL.BeginTextureMode(_target);
    }

    /// <summary>
    /// Ends the game target, puts it on screen and, when <paramref name="screenshotPath"/> is given,
    /// saves the window as PNG before the buffers swap. Returns false when the capture failed.
    /// </summary>
    public bool EndFrame(string? screenshotPath = null)
    {
        RL.EndTextureMode();
        return Present(_target, screenshotPath);
    }

    /// <summary>
    /// Copies <paramref name="picture"/> (a target the size of the viewport) between the bars and,
    /// when asked, saves the window as PNG before the buffers swap. Returns false when that failed.
    /// </summary>
    public bool Present(RenderTexture2D picture, string? screenshotPath)
    {
        RL.BeginDrawing();
        bool bars = Letterbox.Width != Letterbox.WindowWidth || Letterbox.Height != Letterbox.WindowHeight;
        if (bars) RL.ClearBackground(Color.Black);
        Rlgl.DrawRenderBatchActive();
        if (picture.Texture.Width == Letterbox.Width && picture.Texture.Height == Letterbox.Height)
        {
            // A framebuffer copy: no shader, no filtering; both buffers store rows bottom up.
            int y = Letterbox.WindowHeight - Letterbox.Y - Letterbox.Height;
            Rlgl.BindFramebuffer(ReadFramebuffer, picture.Id);
            Rlgl.BindFramebuffer(DrawFramebuffer, 0);
            BlitFramebuffer(0, 0, Letterbox.Width, Letterbox.Height, Letterbox.X, y, Letterbox.X + Letterbox.Width, y + Letterbox.Height, ColorBufferBit);
            Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        }
        else
        {
            // Render textures are stored bottom-up: a negative source height flips them upright.
            var source = new Rectangle(0, 0, picture.Texture.Width, -picture.Texture.Height);
            var dest = new Rectangle(Letterbox.X, Letterbox.Y, Letterbox.Width, Letterbox.Height);
            RL.DrawTexturePro(picture.Texture, source, dest, Vector2.Zero, 0, Color.White);
        }
        bool ok = true;
        if (screenshotPath != null) ok = CaptureScreen(screenshotPath);
        RL.EndDrawing();
        FrameCount++;
        return ok;
    }

    /// <summary>Ends a frame drawn straight into the window (begun with BeginDrawing by the caller).</summary>
    public void PresentDrawn()
    {
        RL.EndDrawing();
        FrameCount++;
    }

    private const uint ReadFramebuffer = 0x8CA8;  // GL_READ_FRAMEBUFFER
    private const uint DrawFramebuffer = 0x8CA9;  // GL_DRAW_FRAMEBUFFER
    private const int ColorBufferBit = 0x4000;    // GL_COLOR_BUFFER_BIT

    // raylib exports this since 5.0; the C# binding lacks it. The "width/height" are end corners.
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcX1, int srcY1, int dstX, int dstY, int dstX1, int dstY1, int bufferMask);

    /// <summary>Saves the back buffer as it is now; the pending batch is flushed first so it is complete.</summary>
    public static bool CaptureScreen(string path)
    {
        Rlgl.DrawRenderBatchActive();
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        Image image = RL.LoadImageFromScreen();
        bool ok = RL.ExportImage(image, path);
        RL.UnloadImage(image);
        return ok;
    }

    public void Dispose()
    {
        if (!_open) return;
        if (_target.Id != 0) Drawing.DepthTarget.Unload(_target);
        _target = default;
        RL.CloseWindow();
        _open = false;
    }
}
