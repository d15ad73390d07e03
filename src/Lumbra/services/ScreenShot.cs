using System.Numerics;
using Lumbra.Engine;
using Lumbra.Engine.UI;

namespace Quorvel;

/// <summary>Carries the full path of a written screenshot.</summary>
public sealed class ScreenShotEvent
{
    private readonly List<Action<string>> _listeners = new();

    public void AddListener(Action<string> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<string> listener) => _listeners.Remove(listener);

    public void Invoke(string path)
    {
        foreach (var listener in _listeners.ToArray())
            listener(path);
    }
}

/// <summary>Screen captures written as PNG files with random names in the temporary cache folder.</summary>
public class ScreenShot : MonoBehaviour
{
    public ScreenShotEvent takenScreenShotEvent = new();

    /// <summary>Raised with the reason when a capture could not be written (the taken event is not raised).</summary>
    public ScreenShotEvent captureFailedEvent = new();

    /// <summary>The picture whose surroundings <see cref="StartRawImageCapture"/> takes.</summary>
    public RawImage? _rawImage;

    /// <summary>$XDG_CACHE_HOME/lumbra, else ~/.cache/lumbra.</summary>
    public static string TemporaryCachePath
    {
        get
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            string root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
            return Path.Combine(root, "lumbra");
        }
    }

    /// <summary>The whole screen, at the end of this frame.</summary>
    public void StartCapture()
    {
        Debug.Log("[ScreenShot] キャプチャを作成します…");
        ScreenCapture.CaptureScreenshotAsTexture(shot => Write(shot, 0, 0, shot.width, shot.height));
    }

    /// <summary>A rectangle of <paramref name="size"/> pixels centred on the screen, at the end of this frame.</summary>
    public void StartAreaCapture(Vector2 size)
    {
        ScreenCapture.CaptureScreenshotAsTexture(shot =>
        {
            int width = Math.Clamp((int)size.X, 1, shot.width);
            int height = Math.Clamp((int)size.Y, 1, shot.height);
            int left = shot.width / 2 - width / 2;
            int bottom = shot.height / 2 - height / 2;
            Write(shot, left, bottom, width, height);
        });
    }

    /// <summary>
    /// The region around <see cref="_rawImage"/>: 0.65 of its texture's size, centred across and
    /// reaching 0.375 of its height below the picture's position.
    /// </summary>
    public void StartRawImageCapture()
    {
        var raw = _rawImage;
        if (raw == null || raw.texture == null)
        {
            Debug.LogWarning("[ScreenShot] no picture to capture around");
            return;
        }
        float w = raw.texture.width * 0.65f;
        float h = raw.texture.height * 0.65f;
        var position = raw.transform.position;
        float x = position.X - w * 0.5f;
        float y = position.Y - h * 0.375f;
        ScreenCapture.CaptureScreenshotAsTexture(shot =>
        {
            // Keep the region on the screen: a picture near an edge must not read outside it.
            int left = Math.Clamp((int)x, 0, shot.width - 1);
            int bottom = Math.Clamp((int)y, 0, shot.height - 1);
            int width = Math.Clamp((int)w, 1, shot.width - left);
            int height = Math.Clamp((int)h, 1, shot.height - bottom);
            Write(shot, left, bottom, width, height);
        });
    }

    private void Write(Texture2D shot, int left, int bottom, int width, int height)
    {
        var image = new Texture2D(width, height);
        var pixels = image.RawPixels();
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var c = shot.GetPixel(left + x, bottom + y);
                // An RGB picture: the screen's alpha is not kept.
                pixels[y * width + x] = new Color32(c.r, c.g, c.b, 255);
            }
        }
        string path = Path.Combine(TemporaryCachePath, Path.GetRandomFileName() + ".png");
        try
        {
            Directory.CreateDirectory(TemporaryCachePath);
            File.WriteAllBytes(path, image.EncodeToPNG());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("[ScreenShot] the capture could not be written to " + path + ": " + e.Message);
            captureFailedEvent.Invoke(e.Message);
            return;
        }
        takenScreenShotEvent.Invoke(path);
    }
}
