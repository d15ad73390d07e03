using System.Numerics;
using Lumbra.Engine.Raylib.Window;

namespace Lumbra.Engine.Tests.Rendering;

public class LetterboxTests
{
    [Theory]
    [InlineData(960, 540, 0, 0, 960, 540)]      // exact 16:9: no bars
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1000, 540, 20, 0, 960, 540)]    // too wide: bars left and right
    [InlineData(960, 700, 0, 80, 960, 540)]     // too tall: bars above and below
    [InlineData(800, 600, 0, 75, 800, 450)]
    [InlineData(1, 1, 0, 0, 1, 1)]              // never empty
    [InlineData(0, 0, 0, 0, 1, 1)]              // minimised window
    public void Fit_centres_the_largest_16_9_viewport(int ww, int wh, int x, int y, int w, int h)
    {
        var box = Letterbox.Fit(ww, wh);
        Assert.Equal((x, y, w, h), (box.X, box.Y, box.Width, box.Height));
    }

    [Fact]
    public void Window_pixels_map_to_y_up_screen_space_and_back()
    {
        var box = Letterbox.Fit(960, 700); // 80 px bar on top
        Assert.Equal(new Vector2(0, 540), box.WindowToScreen(new Vector2(0, 80)));   // top left of the game
        Assert.Equal(new Vector2(100, 0), box.WindowToScreen(new Vector2(100, 620))); // bottom edge
        Assert.False(box.Contains(box.WindowToScreen(new Vector2(10, 10))));         // on the bar
        var p = new Vector2(321.5f, 123.25f);
        Assert.Equal(p, box.ScreenToWindow(box.WindowToScreen(p)));
    }
}
