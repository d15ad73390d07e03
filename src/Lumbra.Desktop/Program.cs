/*
 * Turns the command line into a process exit code. Each stage returns, so help, the content
 * checks, the display test and the game loop in DesktopGame are tried in that order. Bad options
 * give 64, a missing display 2, and the last two otherwise pass on their own result.
 */
using Lumbra.Engine.Raylib;
using Lumbra.Engine.Raylib.Window;

namespace Lumbra.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        LaunchOptions? options = LaunchOptions.Parse(args, out string? error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 64;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        // The content checkers need no window.
        if (options.CheckText || options.CheckMaps)
        {
            string? reports = options.DataDir is { } dir ? Path.Combine(Path.GetFullPath(dir), "reports") : null;
            // The worse result wins when both checks run: 1 followed by 0 stays 1.
            int rc = 0;
            if (options.CheckText) rc = Math.Max(rc, Quorvel.Lumbra.Debugs.DeveloperChecks.CheckText(Console.Out, reports));
            if (options.CheckMaps) rc = Math.Max(rc, Quorvel.Lumbra.Debugs.DeveloperChecks.CheckMaps(Console.Out, reports));
            return rc;
        }
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.Message);
            return 2;
        }
        return DesktopGame.Run(options);
    }
}
