using Lumbra.Engine.Raylib.Audio;
using Lumbra.Engine.Raylib.Drawing;
using Lumbra.Engine.Raylib.Text;
using Lumbra.Engine.Raylib.Window;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumbra.Engine.Raylib;

using ETexture2D = Lumbra.Engine.Texture2D;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

/// <summary>
/// The desktop backend: one window, the scene and UI drawn into the 16:9 game view, post passes,
/// captures, raylib audio and input. Create it after <see cref="DisplayCheck.HasDisplay"/> said yes.
/// </summary>
public sealed class RaylibBackend : IBackend, IDisposable
{
    private readonly GameWindow _window = new();
    private readonly RaylibAudioOutput _audio;
    private readonly LightingShader _lighting;
    private readonly ToneShader _tone;
    private readonly PostStack _postStack;
    private readonly GpuResources _gpu;
    private readonly SceneDrawer _scene;
    private readonly UiDrawer _ui;
    private readonly Func<ETexture2D> _grab;
    private RenderTexture2D _post;
    private string? _screenshotPath;
    private bool _screenshotFailed;

    public FontAtlas Font { get; }
    public GameWindow Window => _window;
    public bool ShouldClose => _window.ShouldClose;
    public int FramesPresented => _window.FrameCount;
    /// <summary>Renderers drawn and the draw calls they took in the last drawn frame.</summary>
    public int DrawnRenderers => _scene.DrawnLastFrame;
    public int DrawCalls => _scene.DrawCallsLastFrame;

    /// <param name="log">Where backend problems go (one line each).</param>
    /// <param name="extraText">Text drawn by code rather than content, added to the glyph atlas.</param>
    /// <param name="paced">60 fps with vsync (false for benchmarks).</param>
    public RaylibBackend(Action<string> log, IEnumerable<string>? extraText = null, bool paced = true)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // The characters the content uses and the cached atlas are read from disk while the window
        // opens; only the upload (or, on a cache miss, the build) needs the window.
        string content = ContentPaths.Root;
        // The extra texts are read on the worker too (the caller may hand over a lazy sequence).
        var prepared = Task.Run(() => PrepareFont(content, extraText));
        _window.Open(paced: paced);
        // The atlas is uploaded when text first needs it, at the latest before the second frame: the
        // first frame (the boot scene's, without text) does not wait for it.
        Font = FontAtlas.LoadWhenNeeded(() =>
        {
            try
            {
                return prepared.GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                // Whatever went wrong on the worker is tried once more here, where a fault shows.
                log("Font preparation failed on a worker thread (" + e.Message + "); preparing it again");
                return PrepareFont(content, extraText);
            }
        }, log);
        _lighting = new LightingShader();
        _tone = new ToneShader();
        _postStack = new PostStack();
        _gpu = new GpuResources(log);
        _scene = new SceneDrawer(_lighting, _gpu);
        _ui = new UiDrawer(_gpu, Font, log);
        _audio = new RaylibAudioOutput(log);
        AudioOutput.current = _audio;
        ScreenCapture.backendFulfils = true;
        _grab = GrabGameView;
        Screen.SetSize(_window.Letterbox.Width, _window.Letterbox.Height);
    }

    private static FontAtlas.Prepared PrepareFont(string content, IEnumerable<string>? extraText)
    {
        var glyphs = GlyphSet.CreateDefault();
        if (extraText != null) foreach (string t in extraText) glyphs.AddText(t);
        glyphs.AddFolder(content);
        // 64 px glyphs keep text sharp at 1080p; a very large character set steps down to stay in one texture.
        int glyphPixels = glyphs.Count > 2500 ? 48 : 64;
        // The atlas is rasterised once and kept in the user's cache folder for later starts.
        return FontAtlas.Prepare(Path.Combine(content, FontAtlas.DefaultRelativePath), glyphs, glyphPixels, FontAtlasCache.DefaultFolder());
    }

    /// <summary>Saves the next presented frame (the whole window) as PNG; failures show in <see cref="ScreenshotFailed"/>.</summary>
    public void RequestWindowScreenshot(string path) => _screenshotPath = path;

    public bool ScreenshotFailed => _screenshotFailed;

    /// <summary>Drawn over the UI each frame (view width, height); for program-level overlays.</summary>
    public Action<int, int>? DrawOverlay { get; set; }

    /// <summary>
    /// False for the extra steps of a frame that real time asked to run more than once: those steps
    /// neither draw nor present, and the devices are read once per presented frame.
    /// </summary>
    public bool DrawThisFrame { get; set; } = true;

    // raylib reads the devices when a frame is presented; a step after another one without a present
    // in between keeps the input already fed (reading again would repeat wheel and key edges).
    private bool _inputFresh = true;

    public void BeginFrame()
    {
        if (!_inputFresh) return;
        _inputFresh = false;
        _window.Update();
        Screen.SetSize(_window.Letterbox.Width, _window.Letterbox.Height);
        RaylibInput.Poll(_window.Letterbox);
    }

    public void UpdateAudio() => _audio.Update();

    /// <summary>When set, the next drawn frame is written into it, then this is cleared (frame benchmark).</summary>
    public FrameRecording? RecordNextFrame { get; set; }

    private long _drawnFrames;

    public void Draw()
    {
        if (!DrawThisFrame) return;
        if (_drawnFrames++ > 0) Font.EnsureLoaded();
        FrameRecording? recording = RecordNextFrame;
        RecordNextFrame = null;
        _scene.Recording = recording;
        _ui.Recording = recording;
        if (recording != null)
        {
            recording.FontCodepoints = Font.Codepoints;
            recording.FontPixels = Font.BaseSize;
        }
        try
        {
            DrawFrame();
        }
        finally
        {
            _scene.Recording = null;
            _ui.Recording = null;
        }
    }

    // Straight to the window when nothing needs the picture as a texture afterwards (no post pass,
    // tone, capture or screenshot) and the view fills the window: the copy from the off-screen
    // target is then a wasted full-screen pass.
    private bool _direct;

    private bool CanDrawDirect()
    {
        Window.Letterbox box = _window.Letterbox;
        return box.Width == box.WindowWidth && box.Height == box.WindowHeight
            && PostProcessSettings.tone == ColorTone.Normal
            && !ScreenCapture.hasPending && _screenshotPath == null && !_scene.AnyCameraTone();
    }

    private void DrawFrame()
    {
        RenderTexture2D view = _window.Target;
        _direct = CanDrawDirect();
        // With post effects the scene still needs a texture, but the effect pass itself can write
        // to the window, so the UI follows it there and no copy back or blit is made.
        bool postToWindow = _direct && PostProcessVolume.current != null && _postStack.Prepare(view);
        bool sceneToWindow = _direct && !postToWindow;
        if (sceneToWindow) RL.BeginDrawing();
        else RL.BeginTextureMode(view);
        // A camera that clears the whole view makes a clear here a wasted full-screen pass.
        if (!_scene.FirstCameraClearsView()) RL.ClearBackground(RColor.Black);
        _scene.CameraTone = ColorTone.Normal;
        _scene.CameraToneCoversUI = false;
        _scene.Draw(view, sceneToWindow);
        bool sceneTone = _scene.CameraTone != ColorTone.Normal && !_scene.CameraToneCoversUI;
        if (postToWindow)
        {
            RL.EndTextureMode();
            // Again now that the scene is drawn: the focus by distance needs the camera that drew the depth.
            _postStack.Prepare(view, _scene.DepthOwner);
            RL.BeginDrawing();
            _postStack.DrawThrough(view);
        }
        else if (!_direct && (PostProcessVolume.current != null || sceneTone))
        {
            RL.EndTextureMode();
            if (PostProcessVolume.current != null) _postStack.Apply(view, _scene.DepthOwner);
            if (sceneTone)
            {
                _tone.Set(_scene.CameraTone, 1f, (float)RL.GetTime());
                _postStack.ApplyShader(view, _tone.Shader);
            }
            RL.BeginTextureMode(view);
            if (sceneTone) _scene.RedrawToneExcluded(view);
        }
        RColor overlay = SceneDrawer.ToRaylib(PostProcessSettings.overlayColor, PostProcessSettings.overlayColor.a);
        bool overlayOn = overlay.A > 0;
        if (overlayOn && !PostProcessSettings.overlayCoversUI) RL.DrawRectangle(0, 0, view.Texture.Width, view.Texture.Height, overlay);
        _ui.Draw(view.Texture.Width, view.Texture.Height);
        DrawOverlay?.Invoke(view.Texture.Width, view.Texture.Height);
        if (overlayOn && PostProcessSettings.overlayCoversUI) RL.DrawRectangle(0, 0, view.Texture.Width, view.Texture.Height, overlay);
        if (!_direct) RL.EndTextureMode();
    }

    public void EndFrame()
    {
        // Captures asked for in a step that is not drawn wait for the drawn one.
        if (!DrawThisFrame) return;
        if (_direct)
        {
            _direct = false;
            _window.PresentDrawn();
            _inputFresh = true;
            return;
        }
        RenderTexture2D view = _window.Target;
        ColorTone tone = PostProcessSettings.tone != ColorTone.Normal ? PostProcessSettings.tone
            : _scene.CameraToneCoversUI ? _scene.CameraTone : ColorTone.Normal;
        RenderTexture2D picture = view;
        if (tone != ColorTone.Normal)
        {
            // The tone is baked into a second target so that captures see it too.
            if (_post.Id == 0 || _post.Texture.Width != view.Texture.Width || _post.Texture.Height != view.Texture.Height)
            {
                if (_post.Id != 0) RL.UnloadRenderTexture(_post);
                _post = RL.LoadRenderTexture(view.Texture.Width, view.Texture.Height);
            }
            _tone.Set(tone, PostProcessSettings.tone != ColorTone.Normal ? PostProcessSettings.toneStrength : 1f, (float)RL.GetTime());
            RL.BeginTextureMode(_post);
            RL.BeginShaderMode(_tone.Shader);
            RL.DrawTextureRec(view.Texture, new Rectangle(0, 0, view.Texture.Width, -view.Texture.Height), System.Numerics.Vector2.Zero, RColor.White);
            RL.EndShaderMode();
            RL.EndTextureMode();
            picture = _post;
            _captureSource = _post;
        }
        else _captureSource = view;

        if (ScreenCapture.hasPending) ScreenCapture.Fulfil(_grab);
        string? shot = _screenshotPath;
        _screenshotPath = null;
        if (!_window.Present(picture, shot) && shot != null) _screenshotFailed = true;
        _inputFresh = true;
    }

    private RenderTexture2D _captureSource;

    private unsafe ETexture2D GrabGameView()
    {
        Image img = RL.LoadImageFromTexture(_captureSource.Texture);
        // Render textures read back bottom row first, which is the engine's row order already.
        var tex = new ETexture2D(img.Width, img.Height) { name = "Screenshot" };
        Color32[] px = tex.RawPixels();
        var src = (RColor*)img.Data;
        int n = img.Width * img.Height;
        for (int i = 0; i < n; i++) px[i] = new Color32(src[i].R, src[i].G, src[i].B, 255);
        RL.UnloadImage(img);
        tex.Apply();
        return tex;
    }

    public void Dispose()
    {
        AudioOutput.Reset();
        ScreenCapture.backendFulfils = false;
        _audio.Dispose();
        _ui.Dispose();
        _scene.Dispose();
        _gpu.Dispose();
        _tone.Dispose();
        _postStack.Dispose();
        _lighting.Dispose();
        Font.Dispose();
        if (_post.Id != 0) RL.UnloadRenderTexture(_post);
        _window.Dispose();
    }
}
