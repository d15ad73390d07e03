using System.Numerics;

namespace Lumbra.Engine.Raylib.Window;

/// <summary>
/// The 16:9 game viewport inside a window of any size, centred with bars on the long side.
/// Pure maths so that mouse mapping and viewport sizing are testable without a window.
/// </summary>
public readonly struct Letterbox
{
    public const int AspectWidth = 16;
    public const int AspectHeight = 9;

    public readonly int WindowWidth;
    public readonly int WindowHeight;
    public readonly int X;
    public readonly int Y;
    public readonly int Width;
    public readonly int Height;

    private Letterbox(int windowWidth, int windowHeight, int x, int y, int width, int height)
    {
        WindowWidth = windowWidth;
        WindowHeight = windowHeight;
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        int ww = Math.Max(1, windowWidth);
        int wh = Math.Max(1, windowHeight);
        // Compare in integers so that an exact 16:9 window has no bar at all.
        int width, height;
        if ((long)ww * AspectHeight <= (long)wh * AspectWidth)
        {
            width = ww;
            height = (int)Math.Round(ww * (double)AspectHeight / AspectWidth);
        }
        else
        {
            height = wh;
            width = (int)Math.Round(wh * (double)AspectWidth / AspectHeight);
        }
        width = Math.Clamp(width, 1, ww);
        height = Math.Clamp(height, 1, wh);
        return new Letterbox(ww, wh, (ww - width) / 2, (wh - height) / 2, width, height);
    }

    /// <summary>Window pixel (origin top left, y down) to game screen space (origin bottom left, y up).</summary>
    public Vector2 WindowToScreen(Vector2 window)
    {
        float x = window.X - X;
        float yDown = window.Y - Y;
        return new Vector2(x, Height - yDown);
    }

    /// <summary>Game screen space (y up) back to a window pixel (y down).</summary>
    public Vector2 ScreenToWindow(Vector2 screen) => new(screen.X + X, Y + Height - screen.Y);

    public bool Contains(Vector2 screen) => screen.X >= 0 && screen.Y >= 0 && screen.X < Width && screen.Y < Height;
}
