namespace Lumbra.Engine;

/// <summary>
/// Loads images for <see cref="Resources"/>: "Textures/Skys/bg_daytime" is content/textures/Skys/bg_daytime.png
/// (the first folder's case does not matter). Asked for a <see cref="Sprite"/> it gives the whole image
/// as one; otherwise a <see cref="Texture2D"/>. Pixels load in the backend on first draw.
/// </summary>
internal static class ImageResources
{
    private static readonly string[] Extensions = { ".png", ".jpg" };

    internal static object? Load(string path, Type type)
    {
        bool wantsSprite = type == typeof(Sprite);
        if (!wantsSprite && type != typeof(Texture2D) && type != typeof(Texture) && type != typeof(object)) return null;
        string? file = Find(path, out var stamp);
        if (file == null) return null;
        Texture2D texture = Texture2D.FromFile(file, stamp);
        if (!wantsSprite) return texture;
        if (texture.width <= 0 || texture.height <= 0)
        {
            Debug.LogWarning("Image \"" + path + "\" has no readable size; only PNG files make sprites");
            return null;
        }
        return Sprite.FromImageFile(texture, file, path);
    }

    private static string? Find(string path, out FileStamp? stamp)
    {
        stamp = null;
        string rel = path.Replace('\\', '/').Trim('/');
        int slash = rel.IndexOf('/');
        string? underTextures = slash > 0 && rel[..slash].Equals("textures", StringComparison.OrdinalIgnoreCase)
            ? "textures/" + rel[(slash + 1)..]
            : null;
        // Only files inside the content folder: a sprite name or atlas folder from content can never reach out.
        foreach (string ext in Extensions)
        {
            if (underTextures != null && ContentPaths.ResolveFile(underTextures + ext, out _, out stamp) is { } t) return t;
            if (ContentPaths.ResolveFile(rel + ext, out _, out stamp) is { } direct) return direct;
        }
        return null;
    }
}
