using System.Numerics;
using Peelery.Desktop.Window;

namespace Peelery.Desktop.Tests;

public class PlayAreaTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // exactly 9:16
    [InlineData(1920, 1080, 656, 0, 608, 1080)] // landscape: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]   // taller than 9:16: bars above and below
    [InlineData(1, 1, 0, 0, 1, 1)]              // degenerate window still yields a drawable area
    [InlineData(0, 0, 0, 0, 1, 1)]
    public void Fits_the_largest_centred_portrait_area(int w, int h, int x, int y, int aw, int ah)
    {
        Assert.Equal(new PlayArea(x, y, aw, ah), PlayArea.Fit(w, h));
    }

    [Fact]
    public void Window_points_map_to_bottom_left_screen_points_and_back()
    {
        var a = PlayArea.Fit(1920, 1080); // area at x 656, width 608, full height
        Assert.Equal(new Vector2(0, 1080), a.WindowToScreen(new Vector2(656, 0)));       // top-left corner
        Assert.Equal(new Vector2(608, 0), a.WindowToScreen(new Vector2(1264, 1080)));    // bottom-right corner
        var p = new Vector2(700.5f, 333.25f);
        Assert.Equal(p, a.ScreenToWindow(a.WindowToScreen(p)));
        Assert.False(a.ContainsWindowPoint(new Vector2(100, 500)));
        Assert.True(a.ContainsWindowPoint(new Vector2(700, 500)));
    }
}
