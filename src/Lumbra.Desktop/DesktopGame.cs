using System.Numerics;
using Lumbra.Engine.Raylib;
using Lumbra.Engine.Raylib.Drawing;
using Lumbra.Engine.Raylib.Text;
using Lumbra.Engine.Raylib.Window;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumbra.Desktop;

internal static class DesktopGame
{
    public const string DemoLine = BootDemo.DemoLine;

    public static int Run(LaunchOptions options)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        string? content = ContentLocator.Find();
        using var window = new GameWindow();
        window.Open();

        var glyphs = GlyphSet.CreateDefault();
        glyphs.AddText(DemoLine);
        if (content != null) glyphs.AddFolder(content);
        string fontPath = content != null ? Path.Combine(content, FontAtlas.DefaultRelativePath) : FontAtlas.DefaultRelativePath;
        using FontAtlas font = FontAtlas.Load(fontPath, glyphs, 48, msg => Console.Error.WriteLine(msg));
        using var shader = new LightingShader();
        var demo = new BootDemo(font, shader);

        int rc = 0;
        while (!window.ShouldClose)
        {
            window.BeginFrame();
            demo.Draw(window.Letterbox.Width, window.Letterbox.Height, window.FrameCount);
            bool last = options.Frames > 0 && window.FrameCount + 1 >= options.Frames;
            string? shot = last ? options.ScreenshotPath : null;
            if (!window.EndFrame(shot))
            {
                Console.Error.WriteLine("Screenshot could not be saved: " + shot);
                rc = 1;
            }
            if (last) break;
        }
        demo.Dispose();
        return rc;
    }
}
