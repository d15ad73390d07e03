using System.Runtime.InteropServices;

namespace Lumbra.Engine.Raylib.Window;

/// <summary>
/// raylib's window creation aborts the whole process when no display answers, so the program asks
/// first and can exit with a message instead.
/// </summary>
public static class DisplayCheck
{
    public const string Message = "Lumbra needs a display: set DISPLAY or run it under xvfb-run";

    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) return false;
        return CanOpenX11(display);
    }

    // A DISPLAY pointing at a server that is gone kills the process just the same, so try to connect.
    private static bool CanOpenX11(string display)
    {
        try
        {
            IntPtr handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero) return false;
            XCloseDisplay(handle);
            return true;
        }
        catch (DllNotFoundException)
        {
            return true; // cannot ask: let the window try
        }
        catch (EntryPointNotFoundException)
        {
            return true;
        }
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi)]
    private static extern IntPtr XOpenDisplay(string display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
