/*
 * Turns the command line into one settings object, or into a message about the first bad argument.
 * Parse walks the list once, and its local function Value takes an option's value and moves the
 * shared loop index past it. Setters are private, so the settings stay fixed once Parse returns;
 * when an option is repeated, the last one counts.
 */
namespace Lumbra.Engine.Raylib;

/// <summary>Command-line options of the desktop program.</summary>
public sealed class LaunchOptions
{
    public const int SmokeFrames = 120;

    public string? Scene { get; private set; }
    /// <summary>Quit after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? DataDir { get; private set; }
    public bool Smoke { get; private set; }
    public bool Help { get; private set; }
    /// <summary>Echo routine (debug-level) log lines to the console.</summary>
    public bool Verbose { get; private set; }
    /// <summary>Lay out every sentence of the content headless and exit (non-zero on a finding).</summary>
    public bool CheckText { get; private set; }
    /// <summary>Load every production map headless and exit (non-zero when one fails).</summary>
    public bool CheckMaps { get; private set; }
    /// <summary>Developer tools on: --developer, or LUMBRA_DEVELOPER=1 in the environment.</summary>
    public bool Developer { get; private set; } = Environment.GetEnvironmentVariable("LUMBRA_DEVELOPER") is "1" or "true";

    public const string Usage =
        "usage: Lumbra.Desktop [--scene NAME] [--frames N] [--screenshot PATH] [--data-dir PATH] [--smoke PATH] [--verbose] [--developer] [--check-text] [--check-maps]";

    /// <summary>Parses the arguments; a bad argument gives a message in <paramref name="error"/> and null.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new LaunchOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Returns null without moving on when the next argument is missing, blank or starts
            // with two dashes, so "--scene --verbose" is an error rather than a scene called
            // "--verbose". A value with a single dash is accepted.
            string? Value()
            {
                if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]) || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return null;
                // Moves the loop's own index, otherwise the value would be read as an unknown
                // option on the next pass.
                return args[++i];
            }
            switch (a)
            {
                case "--scene":
                    o.Scene = Value();
                    if (o.Scene == null) { error = "--scene needs a scene name"; return null; }
                    break;
                case "--frames":
                    string? n = Value();
                    // NumberStyles.None allows digits only, so "+5", " 5" and "1,000" fail in
                    // every locale, as does a number too large for an int. Zero is refused too,
                    // which leaves 0 free to mean that no count was given.
                    if (n == null || !int.TryParse(n, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                    { error = "--frames needs a positive whole number"; return null; }
                    o.Frames = frames;
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Value();
                    if (o.ScreenshotPath == null) { error = "--screenshot needs a file path"; return null; }
                    break;
                case "--data-dir":
                    o.DataDir = Value();
                    if (o.DataDir == null) { error = "--data-dir needs a folder path"; return null; }
                    break;
                case "--smoke":
                    // Shares the path with --screenshot, so if both are given, the later one
                    // decides where the picture goes.
                    o.ScreenshotPath = Value();
                    if (o.ScreenshotPath == null) { error = "--smoke needs a file path for the screenshot"; return null; }
                    o.Smoke = true;
                    break;
                case "--verbose":
                    o.Verbose = true;
                    break;
                case "--developer":
                    o.Developer = true;
                    break;
                case "--check-text":
                    o.CheckText = true;
                    break;
                case "--check-maps":
                    o.CheckMaps = true;
                    break;
                case "-h":
                case "--help":
                    // Parsing goes on after this, so a bad argument later in the list still
                    // returns an error instead of the help setting.
                    o.Help = true;
                    break;
                default:
                    error = "unknown option: " + a;
                    return null;
            }
        }
        // Done after the loop so that the order of the options does not matter: "--smoke out.png"
        // alone runs 120 frames, and with "--frames 30" before or after it, 30.
        if (o.Smoke && o.Frames == 0) o.Frames = SmokeFrames;
        return o;
    }
}
