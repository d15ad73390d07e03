/*
 * Checks that PngCodec.TryReadSize follows the file now at a path after it is replaced, rewritten
 * or deleted.
 */
using Lumbra.Engine;

namespace Lumbra.Engine.Tests.Rendering;

public sealed class ImageSizeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lumbra-png-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// SettleTime is static, so its value is kept here and put back in Dispose; otherwise the
    /// change would leak into other tests.
    /// </summary>
    private readonly TimeSpan _settle = FileStamp.SettleTime;

    public ImageSizeTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        FileStamp.SettleTime = _settle;
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_image_replaced_or_rewritten_gives_its_new_size(bool trustAtOnce)
    {
        // Trusted by its stamp (as if it had stood unchanged for long) or not, a new picture is measured again.
        if (trustAtOnce) FileStamp.SettleTime = TimeSpan.FromDays(-1);
        var path = Path.Combine(_dir, "a.png");
        File.WriteAllBytes(path, PngCodec.Encode(new Color32[8 * 4], 8, 4));
        Assert.Equal((8, 4), PngCodec.TryReadSize(path));
        // The repeated read covers an answer given for an unchanged file.
        Assert.Equal((8, 4), PngCodec.TryReadSize(path));

        // Both pictures have 32 blank pixels, so file length is a weak sign of the change.
        var other = Path.Combine(_dir, "b.png");
        File.WriteAllBytes(other, PngCodec.Encode(new Color32[4 * 8], 4, 8));
        File.Move(other, path, overwrite: true);
        Assert.Equal((4, 8), PngCodec.TryReadSize(path));

        File.WriteAllBytes(path, PngCodec.Encode(new Color32[2 * 2], 2, 2));
        Assert.Equal((2, 2), PngCodec.TryReadSize(path));
        File.Delete(path);
        // A missing file gives the size (0, 0) instead of an exception.
        Assert.Equal((0, 0), PngCodec.TryReadSize(path));
    }
}
