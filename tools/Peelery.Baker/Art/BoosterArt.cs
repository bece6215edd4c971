/*
 * Draws each picture in code and hands it out as a named PNG sprite. All lists the sprites; Badge,
 * Glyph and the single pictures go through Make, which owns the surface and passes its size to a
 * drawing callback. Coordinates are fractions of that size, so a picture can be rendered larger
 * without touching its shape. The symbol methods are shared by Badge and Glyph and run twice,
 * first with a translucent shade and then with pure white; some of them use the paint's colour to
 * tell which pass they are in.
 */
using SkiaSharp;
using static Peelery.Baker.Art.Skia;

namespace Peelery.Baker.Art;

/// <summary>
/// Pictures of the boosters beyond the booster row: the big round badges shown on the booster popups and
/// inside the flying bubble (in the colours of the row's buttons), the soap bubble itself, the light rays
/// behind a badge on a popup, and the coin pile of the not-enough-coins popup.
/// </summary>
internal static class BoosterArt
{
    // The booster row's button colours, so a badge reads as the button it belongs to.
    private static readonly SKColor UndoBlue = Hex("#41A7F5");
    private static readonly SKColor MatchPurple = Hex("#9B6BFF");
    /// <summary>
    /// Also used inside DrawExtraSlot for the plus sign, whatever colour the caller gave its badge.
    /// The two have to stay in step for the plus to look cut out of the symbol.
    /// </summary>
    private static readonly SKColor SlotGreen = Hex("#5BC236");
    private static readonly SKColor PlayOnRed = Hex("#F2545B");

    /// <summary>
    /// The iterator is lazy: a sprite is rendered when the caller reaches it, and a second
    /// enumeration renders everything again.
    /// </summary>
    public static IEnumerable<UiSprite> All()
    {
        yield return Badge("booster_badge_undo", UndoBlue, DrawUndoArrow);
        yield return Badge("booster_badge_instantmatch", MatchPurple, DrawMagnet);
        yield return Badge("booster_badge_extraslot", SlotGreen, DrawExtraSlot);
        yield return Badge("booster_badge_playon", PlayOnRed, DrawPlayOnHeart);
        yield return Glyph("booster_glyph_undo", UndoBlue, DrawUndoArrow);
        yield return Glyph("booster_glyph_instantmatch", MatchPurple, DrawMagnet);
        yield return Glyph("booster_glyph_extraslot", SlotGreen, DrawExtraSlot);
        yield return Bubble();
        yield return Rays();
        yield return CoinPile();
    }

    /// <summary>
    /// Renders on a square surface and encodes it before the surface is disposed, so the sprite
    /// holds finished PNG bytes and no drawing resource.
    /// </summary>
    private static UiSprite Make(string name, int size, Action<SKCanvas, float> draw)
    {
        using var surface = NewSurface(size, size);
        draw(surface.Canvas, size);
        surface.Canvas.Flush();
        return new UiSprite(name, Png(surface), null);
    }

    /// <summary>A round badge: soft shadow, white rim, gradient disc with a darker edge, gloss, white symbol with a shade.</summary>
    private static UiSprite Badge(string name, SKColor c, Action<SKCanvas, float, SKPaint> symbol) => Make(name, 256, (cv, s) =>
    {
        // At size 256 the centre is 128, the white rim has radius 115.2 and the coloured disc
        // 98.6, which leaves a white ring about 17 pixels wide.
        float m = s / 2;
        // Drawn first and 9 pixels lower than the rim, so the rim covers all of it but a soft
        // crescent at the bottom.
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(40, 30, 70, 90), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, s * 0.02f) })
            cv.DrawCircle(m, m + s * 0.035f, s * 0.45f, shadow);
        using (var rim = Fill(SKColors.White)) cv.DrawCircle(m, m, s * 0.45f, rim);
        var disc = new SKRect(m - s * 0.385f, m - s * 0.385f, m + s * 0.385f, m + s * 0.385f);
        using (var g = Gradient(c, disc, 0.32f, 0.2f)) cv.DrawOval(disc, g);
        // The stroke runs from 0.371 to 0.389 of the size and so lies over the disc's border at
        // 0.385, hiding the join between disc and rim.
        using (var edge = Stroke(Darker(c, 0.18f), s * 0.018f)) cv.DrawCircle(m, m, s * 0.38f, edge);
        // The clip keeps the gloss inside the disc. The Restore further down has to come before
        // the symbol, or the symbol would be clipped too.
        cv.Save();
        using (var clip = new SKPath())
        {
            clip.AddOval(disc);
            cv.ClipPath(clip, SKClipOperation.Intersect, true);
        }
        // The white fades to nothing at the centre line, and the oval ends just below that, so its
        // lower edge can't be seen.
        using (var gloss = new SKPaint
               {
                   IsAntialias = true,
                   Shader = SKShader.CreateLinearGradient(new SKPoint(m, disc.Top), new SKPoint(m, m),
                       new[] { new SKColor(255, 255, 255, 110), new SKColor(255, 255, 255, 0) }, null, SKShaderTileMode.Clamp),
               })
            cv.DrawOval(new SKRect(disc.Left + s * 0.08f, disc.Top + s * 0.02f, disc.Right - s * 0.08f, m + s * 0.02f), gloss);
        cv.Restore();

        // The symbol twice: a darker copy a little lower, then white.
        using (var shade = new SKPaint { IsAntialias = true, Color = Darker(c, 0.35f).WithAlpha(150) })
        {
            // Save and Restore confine the shift to the shade; without them the white copy would
            // move down with it and cover the shade.
            cv.Save();
            cv.Translate(0, s * 0.018f);
            symbol(cv, s, shade);
            cv.Restore();
        }
        // Must be exactly SKColors.White: the symbol methods compare against it to decide whether
        // to draw their coloured details.
        using var white = new SKPaint { IsAntialias = true, Color = SKColors.White };
        symbol(cv, s, white);
    });

    /// <summary>
    /// The badge's symbol alone, larger, for the booster row's round buttons (which draw their own disc):
    /// white over a shade of the button's colour.
    /// </summary>
    private static UiSprite Glyph(string name, SKColor c, Action<SKCanvas, float, SKPaint> symbol) => Make(name, 192, (cv, s) =>
    {
        // Moves the centre to the origin, enlarges and moves back, so the symbol grows around its
        // middle. The tip of the undo arrow at 0.27 of the width lands at 0.5 - 0.23 * 1.25 =
        // 0.2125.
        cv.Translate(s / 2, s / 2);
        cv.Scale(1.25f);
        cv.Translate(-s / 2, -s / 2);
        using (var shade = new SKPaint { IsAntialias = true, Color = Darker(c, 0.35f).WithAlpha(150) })
        {
            cv.Save();
            // This shift is enlarged as well: 0.014 * 1.25 = 0.0175 of the size, close to the
            // 0.018 used on a badge.
            cv.Translate(0, s * 0.014f);
            symbol(cv, s, shade);
            cv.Restore();
        }
        using var white = new SKPaint { IsAntialias = true, Color = SKColors.White };
        symbol(cv, s, white);
    });

    /// <summary>
    /// Takes only the colour, alpha included, from the caller's paint and leaves that paint
    /// unchanged, since the symbol method may derive several styles from it. The caller disposes
    /// the result.
    /// </summary>
    private static SKPaint Styled(SKPaint basePaint, SKPaintStyle style, float width, SKStrokeCap cap = SKStrokeCap.Round) => new()
    {
        IsAntialias = true, Color = basePaint.Color, Style = style, StrokeWidth = width, StrokeCap = cap, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>A hooked arrow turning back to the left.</summary>
    private static void DrawUndoArrow(SKCanvas c, float s, SKPaint p)
    {
        using var line = Styled(p, SKPaintStyle.Stroke, s * 0.085f);
        using (var path = new SKPath())
        {
            path.MoveTo(s * 0.44f, s * 0.38f);
            path.LineTo(s * 0.56f, s * 0.38f);
            // The oval's centre is at x 0.56, so the arc starts at its top, exactly where the line
            // before it ended, and turns clockwise through the right side to the bottom at y 0.72.
            path.ArcTo(new SKRect(s * 0.38f, s * 0.38f, s * 0.74f, s * 0.72f), -90, 180, false);
            path.LineTo(s * 0.40f, s * 0.72f);
            c.DrawPath(path, line);
        }
        // Filling and stroking together rounds the triangle's corners. Its tip lies at the shaft's
        // height of 0.38, and its base at 0.46 overlaps the shaft's start at 0.44, so no gap
        // shows.
        using var head = Styled(p, SKPaintStyle.StrokeAndFill, s * 0.03f);
        using var tri = new SKPath();
        tri.MoveTo(s * 0.27f, s * 0.38f);
        tri.LineTo(s * 0.46f, s * 0.25f);
        tri.LineTo(s * 0.46f, s * 0.51f);
        tri.Close();
        c.DrawPath(tri, head);
    }

    /// <summary>A horseshoe magnet with light tips and two sparks.</summary>
    private static void DrawMagnet(SKCanvas c, float s, SKPaint p)
    {
        // Butt caps end the legs flat at 0.34, the lower edge of the tips. Round caps would bulge
        // into them.
        using var body = Styled(p, SKPaintStyle.Stroke, s * 0.12f, SKStrokeCap.Butt);
        using (var path = new SKPath())
        {
            path.MoveTo(s * 0.35f, s * 0.34f);
            path.LineTo(s * 0.35f, s * 0.52f);
            // Starts at the left end of the oval and sweeps backwards, which on a canvas with y
            // pointing down leads through the bottom to the right end. Both ends lie at y 0.52,
            // where the legs meet the curve.
            path.ArcTo(new SKRect(s * 0.35f, s * 0.35f, s * 0.65f, s * 0.69f), 180, -180, false);
            path.LineTo(s * 0.65f, s * 0.34f);
            c.DrawPath(path, body);
        }
        // In the shade pass the tips take the shade colour, as yellow tips there would show as a
        // second, shifted pair. They span 0.29 to 0.41, which is the leg at 0.35 with its stroke
        // width of 0.12.
        bool isShade = p.Color != SKColors.White;
        using var tip = new SKPaint { IsAntialias = true, Color = isShade ? p.Color : Hex("#FFE14D") };
        c.DrawRoundRect(new SKRect(s * 0.29f, s * 0.25f, s * 0.41f, s * 0.34f), s * 0.015f, s * 0.015f, tip);
        c.DrawRoundRect(new SKRect(s * 0.59f, s * 0.25f, s * 0.71f, s * 0.34f), s * 0.015f, s * 0.015f, tip);
        using var spark = Styled(p, SKPaintStyle.Stroke, s * 0.03f);
        c.DrawLine(s * 0.22f, s * 0.22f, s * 0.26f, s * 0.17f, spark);
        c.DrawLine(s * 0.78f, s * 0.22f, s * 0.74f, s * 0.17f, spark);
    }

    /// <summary>A tray slot with a plus badge at its corner.</summary>
    private static void DrawExtraSlot(SKCanvas c, float s, SKPaint p)
    {
        using var frame = Styled(p, SKPaintStyle.Stroke, s * 0.06f);
        c.DrawRoundRect(new SKRect(s * 0.27f, s * 0.33f, s * 0.61f, s * 0.67f), s * 0.07f, s * 0.07f, frame);
        using var dot = Styled(p, SKPaintStyle.Fill, 0);
        c.DrawCircle(s * 0.66f, s * 0.33f, s * 0.12f, dot);
        // The shade pass needs only the outline. A plus drawn there would be opaque green and peek
        // out below the white one.
        if (p.Color != SKColors.White) return;
        using var plus = Stroke(Darker(SlotGreen, 0.05f), s * 0.045f);
        c.DrawLine(s * 0.66f, s * 0.27f, s * 0.66f, s * 0.39f, plus);
        c.DrawLine(s * 0.60f, s * 0.33f, s * 0.72f, s * 0.33f, plus);
    }

    /// <summary>A heart with a play mark: another go at the level.</summary>
    private static void DrawPlayOnHeart(SKCanvas c, float s, SKPaint p)
    {
        using var heart = new SKPath();
        // Begins and ends at the lower point. The right half mirrors the left about x 0.5, for
        // example 0.26 with 0.74 and 0.29 with 0.71, so a control point has to be changed on both
        // sides.
        heart.MoveTo(s * 0.5f, s * 0.74f);
        heart.CubicTo(s * 0.26f, s * 0.58f, s * 0.2f, s * 0.44f, s * 0.29f, s * 0.33f);
        heart.CubicTo(s * 0.37f, s * 0.24f, s * 0.47f, s * 0.28f, s * 0.5f, s * 0.36f);
        heart.CubicTo(s * 0.53f, s * 0.28f, s * 0.63f, s * 0.24f, s * 0.71f, s * 0.33f);
        heart.CubicTo(s * 0.8f, s * 0.44f, s * 0.74f, s * 0.58f, s * 0.5f, s * 0.74f);
        heart.Close();
        using var fill = Styled(p, SKPaintStyle.Fill, 0);
        c.DrawPath(heart, fill);
        // The play mark belongs to the white pass alone, as with the plus of the extra slot.
        if (p.Color != SKColors.White) return;
        using var mark = Fill(PlayOnRed);
        using var tri = new SKPath();
        // The corners average to an x of about 0.497, so the mark's visual weight sits on the
        // heart's axis although its bounding box lies further right.
        tri.MoveTo(s * 0.45f, s * 0.39f);
        tri.LineTo(s * 0.59f, s * 0.485f);
        tri.LineTo(s * 0.45f, s * 0.58f);
        tri.Close();
        // Rounds the triangle's corners through the paint, leaving the path itself with plain
        // straight edges.
        using var corner = SKPathEffect.CreateCorner(s * 0.02f);
        mark.PathEffect = corner;
        c.DrawPath(tri, mark);
    }

    /// <summary>
    /// A soap bubble: a faintly tinted, nearly clear inside, a pastel rainbow sheen around the rim, a white
    /// rim line, a soft outer glow that keeps it readable over the object, and two window highlights.
    /// </summary>
    private static UiSprite Bubble() => Make("flying_bubble", 256, (c, s) =>
    {
        // The layers go from back to front: glow, inside, sheen, rim lines, highlights. At size
        // 256 the radius is 112.6, which leaves room for the glow's stroke and blur.
        float m = s / 2, r = s * 0.44f;
        using (var glow = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 70), Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.05f, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, s * 0.02f) })
            c.DrawCircle(m, m, r, glow);
        // Opacity rises from 40 to 150 towards the rim, so the object behind stays visible through
        // the middle. The gradient's centre sits up and left of the bubble's, which makes the
        // lower right the densest part; beyond the gradient's radius the clamp holds the last
        // colour.
        using (var inside = new SKPaint
               {
                   IsAntialias = true,
                   Shader = SKShader.CreateRadialGradient(new SKPoint(m - r * 0.2f, m - r * 0.25f), r * 1.15f,
                       new[] { new SKColor(255, 255, 255, 40), new SKColor(200, 235, 255, 70), new SKColor(150, 205, 255, 150) },
                       new[] { 0f, 0.7f, 1f }, SKShaderTileMode.Clamp),
               })
            c.DrawCircle(m, m, r, inside);
        // The first and last colours are the same, so the sweep closes without a visible seam
        // where it starts.
        using (var sheen = new SKPaint
               {
                   IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.05f,
                   Shader = SKShader.CreateSweepGradient(new SKPoint(m, m),
                       new[] { new SKColor(255, 170, 220, 170), new SKColor(255, 235, 150, 170), new SKColor(160, 240, 200, 170),
                               new SKColor(150, 200, 255, 170), new SKColor(210, 170, 255, 170), new SKColor(255, 170, 220, 170) }, null),
               })
            c.DrawCircle(m, m, r - s * 0.03f, sheen);
        using (var rim = Stroke(new SKColor(255, 255, 255, 230), s * 0.018f)) c.DrawCircle(m, m, r, rim);
        using (var edge = Stroke(new SKColor(90, 120, 190, 90), s * 0.008f)) c.DrawCircle(m, m, r + s * 0.012f, edge);
        // Angles run clockwise from the right, so 200 to 255 degrees is the upper left. The
        // fainter arc below, from 25 to 65 degrees, answers it at the lower right.
        using (var window = Stroke(new SKColor(255, 255, 255, 210), s * 0.04f))
            c.DrawArc(new SKRect(m - r * 0.78f, m - r * 0.78f, m + r * 0.78f, m + r * 0.78f), 200, 55, false, window);
        using (var dot = Fill(new SKColor(255, 255, 255, 220))) c.DrawCircle(m - r * 0.2f, m - r * 0.72f, s * 0.022f, dot);
        using (var low = Stroke(new SKColor(255, 255, 255, 120), s * 0.022f))
            c.DrawArc(new SKRect(m - r * 0.8f, m - r * 0.8f, m + r * 0.8f, m + r * 0.8f), 25, 40, false, low);
    });

    /// <summary>Twelve soft warm rays around a glow, fading towards the edge: the light behind a badge.</summary>
    private static UiSprite Rays() => Make("popup_rays", 512, (c, s) =>
    {
        float m = s / 2;
        using var rays = RaysPath(m, m, m, 12, 0.22f);
        // The rays are fully transparent at radius m, half the picture's width, so they fade out
        // before the canvas border could cut them.
        using (var rayPaint = new SKPaint
               {
                   IsAntialias = true,
                   Shader = SKShader.CreateRadialGradient(new SKPoint(m, m), m,
                       new[] { new SKColor(255, 246, 190, 230), new SKColor(255, 226, 120, 120), new SKColor(255, 220, 110, 0) },
                       new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp),
               })
            c.DrawPath(rays, rayPaint);
        // The gradient and the circle share the radius m * 0.62, and the gradient is clear there.
        // Changing one without the other would give the glow a hard edge or cut it short.
        using var glow = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(m, m), m * 0.62f,
                new[] { new SKColor(255, 255, 235, 230), new SKColor(255, 244, 190, 120), new SKColor(255, 240, 180, 0) },
                new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp),
        };
        c.DrawCircle(m, m, m * 0.62f, glow);
    });

    /// <summary>A small pile of coins: two lying stacks and one coin standing in front.</summary>
    private static UiSprite CoinPile() => Make("coin_pile", 256, (c, s) =>
    {
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(60, 40, 20, 60), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, s * 0.02f) })
            c.DrawOval(new SKRect(s * 0.06f, s * 0.8f, s * 0.94f, s * 0.95f), shadow);
        // The stacks come before the standing coin because it has to overlap both. The left one
        // has six coins and its top face reaches up to about 0.42 of the height; the right one has
        // three and stays lower.
        Stack(c, s * 0.3f, s * 0.86f, s * 0.22f, 6);
        Stack(c, s * 0.7f, s * 0.88f, s * 0.22f, 3);
        StandingCoin(c, s * 0.54f, s * 0.6f, s * 0.24f);
    });

    /// <summary>
    /// Shared by Stack and StandingCoin, so lying and standing coins look like the same kind.
    /// </summary>
    private static readonly SKColor CoinGold = Hex("#FFC83D");
    private static readonly SKColor CoinEdge = Hex("#E89A1C");

    /// <summary>
    /// Draws from the lowest coin up, so each coin covers the upper part of the one beneath and
    /// only its side stays visible. A coin's face is half as high as r, which gives the tilted
    /// view, and coins are 0.3 * r apart.
    /// </summary>
    private static void Stack(SKCanvas c, float cx, float bottom, float r, int count)
    {
        float h = r * 0.5f, step = r * 0.3f;
        for (int i = 0; i < count; i++)
        {
            float y = bottom - h / 2 - i * step;
            // The side reaches one step below the face to give the coin its thickness. The lowest
            // coin therefore ends at bottom + step, not at bottom: for the left stack 0.86 + 0.066
            // = 0.926 of the height, still within the pile's shadow.
            var side = new SKRect(cx - r, y - h / 2, cx + r, y + h / 2 + step);
            using (var edge = Fill(CoinEdge)) c.DrawRoundRect(side, h / 2, h / 2, edge);
            using (var seam = Stroke(Hex("#C2760C"), r * 0.035f)) c.DrawRoundRect(side, h / 2, h / 2, seam);
            var top = new SKRect(cx - r, y - h / 2, cx + r, y + h / 2);
            using (var face = Gradient(CoinGold, top, 0.4f, 0.05f)) c.DrawOval(top, face);
            using (var ring = Stroke(Hex("#FFE58A"), r * 0.06f)) c.DrawOval(new SKRect(cx - r * 0.7f, y - h * 0.33f, cx + r * 0.7f, y + h * 0.33f), ring);
        }
    }

    private static void StandingCoin(SKCanvas c, float cx, float cy, float r)
    {
        // A darker circle shifted to the lower right shows past the slightly smaller face and
        // reads as the coin's thickness.
        using (var edge = Fill(CoinEdge)) c.DrawCircle(cx + r * 0.08f, cy + r * 0.06f, r, edge);
        using (var face = Gradient(CoinGold, new SKRect(cx - r, cy - r, cx + r, cy + r), 0.45f, 0.05f)) c.DrawCircle(cx, cy, r * 0.95f, face);
        using (var ring = Stroke(Hex("#FFE58A"), r * 0.09f)) c.DrawCircle(cx, cy, r * 0.7f, ring);
        using var star = new SKPath();
        for (int i = 0; i < 10; i++)
        {
            // Ten corners 36 degrees apart, starting straight up at -90 degrees, make a
            // five-pointed star. Even corners lie at 0.42 * r and odd ones at 0.18 * r, so corner
            // 0 is the top point and corner 1, at -54 degrees, is the notch beside it.
            float a = -MathF.PI / 2 + i * MathF.PI / 5, rr = i % 2 == 0 ? r * 0.42f : r * 0.18f;
            if (i == 0) star.MoveTo(cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a)); else star.LineTo(cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a));
        }
        star.Close();
        using var sf = Fill(Hex("#FFF3B8"));
        c.DrawPath(star, sf);
    }
}
