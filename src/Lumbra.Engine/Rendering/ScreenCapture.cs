namespace Lumbra.Engine;

/// <summary>
/// Captures of the game view, taken at the end of the frame they are asked in, after everything
/// (UI included) is drawn. The backend fulfils them; headless runs hand back a blank picture of
/// the screen size so flows that wait for a capture still finish.
/// </summary>
public static class ScreenCapture
{
    internal sealed class Request
    {
        public string? path;
        public Action<Texture2D>? callback;
    }

    /// <summary>One engine's capture requests (see <see cref="EngineContext"/>).</summary>
    internal sealed class State
    {
        internal readonly List<Request> pending = new();
        internal readonly List<Request> taking = new();
        internal bool backendFulfils;
    }

    internal static State S => EngineContext.Current.capture;

    private static List<Request> Pending => S.pending;
    private static List<Request> Taking => S.taking;

    public static bool hasPending => Pending.Count > 0;

    /// <summary>Set by a drawing backend that fulfils requests after it drew; otherwise the end of frame hands back blanks.</summary>
    public static bool backendFulfils { get => S.backendFulfils; set => S.backendFulfils = value; }

    /// <summary>The engine loop's end-of-frame step when no backend draws.</summary>
    internal static void EndOfFrame()
    {
        if (!backendFulfils && Pending.Count > 0) FulfilBlank();
    }

    /// <summary>Saves the frame as a PNG file at <paramref name="path"/> (its folder is created).</summary>
    public static void CaptureScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Pending.Add(new Request { path = path });
    }

    /// <summary>Hands the frame to <paramref name="onCaptured"/> as a texture with pixels.</summary>
    public static void CaptureScreenshotAsTexture(Action<Texture2D> onCaptured)
    {
        ArgumentNullException.ThrowIfNull(onCaptured);
        Pending.Add(new Request { callback = onCaptured });
    }

    /// <summary>
    /// Called by a backend at the end of a frame: <paramref name="grab"/> reads the picture once
    /// when any request waits. Requests made by callbacks wait for the next frame.
    /// </summary>
    public static void Fulfil(Func<Texture2D> grab)
    {
        if (Pending.Count == 0) return;
        Taking.AddRange(Pending);
        Pending.Clear();
        Texture2D shot;
        try { shot = grab(); }
        catch (Exception e)
        {
            Debug.LogError("Screen capture failed: " + e.Message);
            Taking.Clear();
            return;
        }
        foreach (Request r in Taking)
        {
            if (r.path != null)
            {
                try
                {
                    string? folder = Path.GetDirectoryName(Path.GetFullPath(r.path));
                    if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                    File.WriteAllBytes(r.path, shot.EncodeToPNG());
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Debug.LogError("Screenshot could not be saved to " + r.path + ": " + e.Message);
                }
            }
            else
            {
                r.callback!(shot);
            }
        }
        Taking.Clear();
    }

    /// <summary>Headless hosts: a blank frame of the screen size.</summary>
    public static void FulfilBlank() => Fulfil(() => new Texture2D(Screen.width, Screen.height) { name = "Screenshot" });
}
