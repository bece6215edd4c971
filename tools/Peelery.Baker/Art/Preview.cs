/*
 * Lays encoded pictures out row by row in a grid of square cells, stretching each to fill its
 * cell, and writes the sheet as one PNG file.
 */
using SkiaSharp;

namespace Peelery.Baker.Art;

/// <summary>Contact sheets of baked pictures, for looking at the art while working on it.</summary>
internal static class Preview
{
    public static void Sheet(IReadOnlyList<byte[]> pngs, int columns, int cell, string file)
    {
        // Rounds up so a partly filled last row still gets space: 10 pictures in 4 columns need 3
        // rows.
        int rows = (pngs.Count + columns - 1) / columns;
        using var surface = Skia.NewSurface(columns * cell, rows * cell);
        var c = surface.Canvas;
        c.Clear(new SKColor(236, 228, 246));
        for (int i = 0; i < pngs.Count; i++)
        {
            using var img = SKImage.FromEncodedData(pngs[i]);
            var dst = new SKRect(i % columns * cell, i / columns * cell, i % columns * cell + cell, i / columns * cell + cell);
            c.DrawImage(img, dst, new SKSamplingOptions(SKFilterMode.Linear));
        }
        File.WriteAllBytes(file, Skia.Png(surface));
    }
}
