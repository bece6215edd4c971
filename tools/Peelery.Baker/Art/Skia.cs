using SkiaSharp;

namespace Peelery.Baker.Art;

/// <summary>Small drawing helpers shared by the sticker and interface pictures.</summary>
internal static class Skia
{
    public static SKColor Hex(string hex) => SKColor.Parse(hex);

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float w) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    public static SKColor Lighter(SKColor c, float t) => Mix(c, SKColors.White, t);
    public static SKColor Darker(SKColor c, float t) => Mix(c, new SKColor(40, 30, 60), t);

    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>Encodes a surface as PNG. Skia's PNG encoder writes no time stamp, so equal pixels give equal bytes.</summary>
    public static byte[] Png(SKSurface surface)
    {
        using var img = surface.Snapshot();
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public static SKSurface NewSurface(int w, int h)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        var s = SKSurface.Create(info);
        s.Canvas.Clear(SKColors.Transparent);
        return s;
    }

    /// <summary>A sunburst: <paramref name="count"/> wedges from the centre out to <paramref name="radius"/>, each
    /// <paramref name="halfWidth"/> of its share of the turn wide on either side.</summary>
    public static SKPath RaysPath(float cx, float cy, float radius, int count, float halfWidth)
    {
        var rays = new SKPath();
        for (int i = 0; i < count; i++)
        {
            float a0 = (i - halfWidth) * MathF.PI * 2 / count, a1 = (i + halfWidth) * MathF.PI * 2 / count;
            rays.MoveTo(cx, cy);
            rays.LineTo(cx + radius * MathF.Cos(a0), cy + radius * MathF.Sin(a0));
            rays.LineTo(cx + radius * MathF.Cos(a1), cy + radius * MathF.Sin(a1));
            rays.Close();
        }
        return rays;
    }

    /// <summary>A vertical gradient fill from a light to a darker shade of the colour.</summary>
    public static SKPaint Gradient(SKColor c, SKRect bounds, float light = 0.35f, float dark = 0.18f) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Fill,
        Shader = SKShader.CreateLinearGradient(new SKPoint(bounds.MidX, bounds.Top), new SKPoint(bounds.MidX, bounds.Bottom),
            new[] { Lighter(c, light), c, Darker(c, dark) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// Draws a path as a die-cut sticker: a soft drop shadow, a thick white border following the outline,
    /// the gradient-filled shape, and a glossy highlight along the top.
    /// </summary>
    public static void DieCut(SKCanvas c, SKPath shape, SKColor color, float border)
    {
        using (var shadow = new SKPaint
               {
                   IsAntialias = true, Color = new SKColor(60, 40, 90, 70), Style = SKPaintStyle.StrokeAndFill,
                   StrokeWidth = border * 2, StrokeJoin = SKStrokeJoin.Round,
                   MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, border * 0.6f),
               })
        {
            c.Save();
            c.Translate(0, border * 0.45f);
            c.DrawPath(shape, shadow);
            c.Restore();
        }
        using (var white = new SKPaint
               {
                   IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.StrokeAndFill,
                   StrokeWidth = border * 2, StrokeJoin = SKStrokeJoin.Round,
               })
            c.DrawPath(shape, white);
        var b = shape.Bounds;
        using (var fill = Gradient(color, b)) c.DrawPath(shape, fill);
        using (var edge = Stroke(Darker(color, 0.22f), border * 0.16f)) c.DrawPath(shape, edge);
        // Gloss: a light ellipse clipped to the upper part of the shape.
        c.Save();
        c.ClipPath(shape, SKClipOperation.Intersect, true);
        using (var gloss = new SKPaint
               {
                   IsAntialias = true, Style = SKPaintStyle.Fill,
                   Shader = SKShader.CreateLinearGradient(new SKPoint(b.MidX, b.Top), new SKPoint(b.MidX, b.Top + b.Height * 0.5f),
                       new[] { new SKColor(255, 255, 255, 120), new SKColor(255, 255, 255, 0) }, null, SKShaderTileMode.Clamp),
               })
            c.DrawOval(new SKRect(b.Left + b.Width * 0.12f, b.Top + b.Height * 0.04f, b.Right - b.Width * 0.12f, b.Top + b.Height * 0.5f), gloss);
        c.Restore();
    }
}
