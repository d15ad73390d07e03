namespace Lumbra.Engine;

public enum FilterMode { Point = 0, Bilinear = 1, Trilinear = 2 }

public enum TextureWrapMode { Repeat = 0, Clamp = 1, Mirror = 2 }

/// <summary>Base of images a backend can draw. Pixels live on the backend; the model knows sizes.</summary>
public abstract class Texture
{
    public string name { get; set; } = "";
    public virtual int width { get; protected set; }
    public virtual int height { get; protected set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Counts changes of the pixels so a backend knows when to upload again.</summary>
    public int version { get; protected set; }

    /// <summary>Set by a backend for its own upload; engine code never reads it.</summary>
    public object? backendHandle { get; set; }
}

/// <summary>
/// A picture from a content image file (loaded by the backend) or from pixels set in code
/// (screen captures, generated images). Pixel rows run bottom to top, as texture coordinates do.
/// </summary>
public sealed class Texture2D : Texture
{
    private Color32[]? _pixels;

    /// <summary>The image file the backend loads; null for a texture made of pixels.</summary>
    public string? filePath { get; }

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        this.width = width;
        this.height = height;
        _pixels = new Color32[width * height];
    }

    private Texture2D(string filePath, int width, int height)
    {
        this.filePath = filePath;
        this.width = width;
        this.height = height;
        name = Path.GetFileNameWithoutExtension(filePath);
    }

    /// <summary>A texture of an image file; its size is read from the file header when it is a PNG.</summary>
    public static Texture2D FromFile(string fullPath) => FromFile(fullPath, null);

    /// <param name="looked">the file's stamp from a look just before, if the caller took one</param>
    internal static Texture2D FromFile(string fullPath, FileStamp? looked)
    {
        (int w, int h) = PngCodec.TryReadSize(fullPath, looked);
        return new Texture2D(fullPath, w, h);
    }

    /// <summary>Pixels are present for code-made textures and after a backend fills them.</summary>
    public bool hasPixels => _pixels != null;

    /// <summary>A backend that loaded the file reports its real size.</summary>
    public void SetLoadedSize(int w, int h)
    {
        width = w;
        height = h;
    }

    public Color32[] GetPixels32() => _pixels is null ? Array.Empty<Color32>() : (Color32[])_pixels.Clone();

    public void SetPixels32(Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != width * height) throw new ArgumentException("pixel count " + pixels.Length + " does not match " + width + "x" + height);
        _pixels = (Color32[])pixels.Clone();
    }

    public Color32 GetPixel(int x, int y)
    {
        if (_pixels is null) return default;
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        return _pixels[y * width + x];
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        if (_pixels is null || (uint)x >= (uint)width || (uint)y >= (uint)height) return;
        _pixels[y * width + x] = c;
    }

    /// <summary>Marks the pixels changed (after SetPixel calls) so the backend uploads them.</summary>
    public void Apply() => version++;

    /// <summary>
    /// Replaces the pixels and size with a PNG image's (photos read back from disk). A file that is
    /// not a readable PNG logs a warning and leaves the texture as it was.
    /// </summary>
    public bool LoadImage(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!PngCodec.TryDecode(data, out Color32[] px, out int w, out int h, out string? error))
        {
            Debug.LogWarning("Image could not be read: " + error);
            return false;
        }
        width = w;
        height = h;
        _pixels = px;
        version++;
        return true;
    }

    /// <summary>The pixels as a PNG file (top row first, as image files go); empty without pixels.</summary>
    public byte[] EncodeToPNG() => _pixels is null ? Array.Empty<byte>() : PngCodec.Encode(_pixels, width, height);

    /// <summary>Internal access for a backend filling the pixels without a copy.</summary>
    public Color32[] RawPixels() => _pixels ??= new Color32[width * height];
}

/// <summary>An off-screen target a camera draws into (preview cameras, the low-resolution main view, captures).</summary>
public sealed class RenderTexture : Texture
{
    public int depth { get; }
    public int antiAliasing { get; set; } = 1;
    public bool isCreated { get; private set; }

    public RenderTexture(int width, int height, int depth = 24)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        this.depth = depth;
    }

    public bool Create() { isCreated = true; return true; }

    /// <summary>Frees the target; a backend drops its copy on the next frame.</summary>
    public void Release()
    {
        isCreated = false;
        version++;
    }

    public bool IsCreated() => isCreated;
}
