/*
 * Decodes the pictures for their sizes, lays them out tallest first in rows from left to right,
 * then decodes them again to draw them. Sorting by height keeps rows tight, and the ordinal name
 * comparison settles ties independently of culture.
 */
using SkiaSharp;

namespace Peelery.Baker.Art;

/// <summary>Packs pictures into one atlas texture on shelves; rectangles are in pixels with the origin at the bottom left.</summary>
internal static class AtlasPacker
{
    public sealed record Placed(UiSprite sprite, int x, int y, int w, int h);

    public static (byte[] png, int width, int height, List<Placed> placed) Pack(IReadOnlyList<UiSprite> sprites, int width = 2048, int padding = 4)
    {
        var sized = sprites.Select(s => { using var img = SKImage.FromEncodedData(s.png); return (s, w: img.Width, h: img.Height); })
            .OrderByDescending(t => t.h).ThenBy(t => t.s.name, StringComparer.Ordinal).ToList();
        var tops = new List<(UiSprite s, int x, int top, int w, int h)>();
        int x = padding, shelfTop = padding, shelfHeight = 0;
        foreach (var (s, w, h) in sized)
        {
            // With width 2048 and padding 4, a picture 150 wide at x 1900 would need 2054 and so
            // opens a new row.
            if (x + w + padding > width) { shelfTop += shelfHeight + padding; x = padding; shelfHeight = 0; }
            tops.Add((s, x, shelfTop, w, h));
            x += w + padding;
            shelfHeight = Math.Max(shelfHeight, h);
        }
        // Doubles up to the smallest power of two that holds the last row and its padding.
        int height = 1;
        while (height < shelfTop + shelfHeight + padding) height *= 2;
        using var surface = Skia.NewSurface(width, height);
        foreach (var t in tops)
        {
            using var img = SKImage.FromEncodedData(t.s.png);
            surface.Canvas.DrawImage(img, t.x, t.top);
        }
        surface.Canvas.Flush();
        // Drawing counts from the top, the result from the bottom: in a height of 1024, top 4 and
        // h 100 give y 920.
        var placed = tops.Select(t => new Placed(t.s, t.x, height - t.top - t.h, t.w, t.h)).ToList();
        return (Skia.Png(surface), width, height, placed);
    }
}
