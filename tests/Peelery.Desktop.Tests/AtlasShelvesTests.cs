/*
 * Tests how AtlasShelves places rectangles on a square page: what it accepts lies inside the page,
 * on the alignment grid and clear of earlier rectangles, and what does not fit is refused. The
 * first test checks these rules over mixed sizes without fixing positions; the second follows one
 * page until it is full.
 */
using Peelery.Desktop.Rendering;

namespace Peelery.Desktop.Tests;

public class AtlasShelvesTests
{
    [Theory]
    // page size, alignment, rectangles as w x h
    [InlineData(64, 1, "10x10 30x5 24x8 40x40 64x1")]
    [InlineData(256, 8, "13x7 100x100 130x9 255x3 1x1 64x64 64x64 64x64")]
    [InlineData(2048, 4, "516x516 516x516 516x516 516x516 164x164 84x84 8x8")]
    public void PlacedRectanglesStayInsideTheAlignedPageAndNeverOverlap(int size, int align, string sizes)
    {
        var shelves = new AtlasShelves(size, align);
        var placed = new List<(int x, int y, int w, int h)>();
        foreach (var item in sizes.Split(' '))
        {
            var wh = item.Split('x').Select(int.Parse).ToArray();
            // A refusal is allowed here, since a list may hold more than the page does; the check
            // after the loop makes sure that not all were refused.
            if (!shelves.TryPlace(wh[0], wh[1], out int x, out int y)) continue;
            Assert.True(x % align == 0 && y % align == 0, $"{item} at ({x}, {y}) is not on the {align}-pixel grid");
            Assert.True(x >= 0 && y >= 0 && x + wh[0] <= size && y + wh[1] <= size, $"{item} at ({x}, {y}) leaves the page");
            // Right and bottom edges are exclusive, so rectangles may touch: one at x 0 with width
            // 10 and one at x 10 do not overlap.
            foreach (var p in placed)
                Assert.False(x < p.x + p.w && p.x < x + wh[0] && y < p.y + p.h && p.y < y + wh[1], $"{item} at ({x}, {y}) overlaps {p}");
            placed.Add((x, y, wh[0], wh[1]));
        }
        Assert.NotEmpty(placed);
    }

    [Fact]
    public void AFullPageRefusesAndKeepsRefusingWhatCannotFit()
    {
        var shelves = new AtlasShelves(100, 1);
        Assert.False(shelves.TryPlace(101, 10, out _, out _));
        Assert.False(shelves.TryPlace(0, 10, out _, out _));
        // This takes rows 0 to 59 and leaves 40. The first 50x40 lands at (0, 60); a 60x40 would
        // then reach x 110 and is refused. That refusal must not use up space, so the next 50x40
        // still gets (50, 60) and fills the page.
        Assert.True(shelves.TryPlace(100, 60, out _, out _));
        Assert.True(shelves.TryPlace(50, 40, out int x, out int y));
        Assert.Equal((0, 60), (x, y));
        Assert.False(shelves.TryPlace(60, 40, out _, out _));
        Assert.True(shelves.TryPlace(50, 40, out x, out y));
        Assert.Equal((50, 60), (x, y));
        Assert.False(shelves.TryPlace(1, 1, out _, out _));
    }
}
