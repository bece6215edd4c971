/*
 * Draws the house-ad cards and the banner strip and hands them out one at a time as PNG sprites.
 * All is a lazy iterator: nothing is decoded until a caller starts enumerating, and the pictures
 * share the decoded badges and stickers until the enumeration ends or is disposed. For each card
 * it picks a drawing method and passes it to Card, which paints the common background, runs the
 * method inside a rounded clip and encodes the result. The drawing methods work in pixels of the
 * card and build up their scene through Put and Sparkle, so later calls paint over earlier ones.
 */
using Peelery.Game.Services;
using SkiaSharp;
using static Peelery.Baker.Art.Skia;

namespace Peelery.Baker.Art;

/// <summary>
/// The house-ad pictures: one 720 px card per entry of <see cref="HouseAdCards.All"/> and the banner strip,
/// built from the game's own pictures (booster badges, tray slots, stickers, a render of a level object) on a
/// soft rayed background, in the colours of the interface.
/// </summary>
internal static class HouseAdArt
{
    /// <summary>
    /// The drawing methods use literal coordinates for a 720 px square, with 360 as the centre, so
    /// changing this value alone resizes the frame and rays but leaves the content where it is.
    /// </summary>
    private const int Size = 720;

    /// <param name="boosters">the booster badge pictures by name</param>
    /// <param name="stickers">sticker pictures, in a fixed order</param>
    /// <param name="objectRender">renders the finished object of a level object id</param>
    public static IEnumerable<UiSprite> All(IReadOnlyDictionary<string, byte[]> boosters, IReadOnlyList<byte[]> stickers, Func<string, byte[]> objectRender)
    {
        using var undo = SKBitmap.Decode(boosters["booster_badge_undo"]);
        using var magnet = SKBitmap.Decode(boosters["booster_badge_instantmatch"]);
        using var slot = SKBitmap.Decode(boosters["booster_badge_extraslot"]);
        using var playOn = SKBitmap.Decode(boosters["booster_badge_playon"]);
        // ToList decodes the stickers once, so the pictures share them and the finally block has a
        // fixed list to dispose. The list must not be empty: the banner reads index 0, and the
        // cards take remainders by its count.
        var stickerBitmaps = stickers.Select(s => SKBitmap.Decode(s)).ToList();
        try
        {
            foreach (var card in HouseAdCards.All)
            {
                // An object id takes precedence over the sprite name. An entry with no id and none
                // of the names below throws, so a new card needs its own branch; because the
                // iterator is lazy, the cards before it have been handed out by then.
                if (card.objectId != null)
                {
                    // Card runs the delegate and encodes the PNG before it returns, so the render
                    // is no longer needed once the caller asks for the next picture.
                    using var render = SKBitmap.Decode(objectRender(card.objectId));
                    yield return Card(card.sprite, Hex("#FFB3D4"), c => ObjectCard(c, render));
                }
                else if (card.sprite == "housead_extraslot") yield return Card(card.sprite, Hex("#9BE8D6"), c => ExtraSlotCard(c, slot, stickerBitmaps));
                else if (card.sprite == "housead_boosters") yield return Card(card.sprite, Hex("#D2B8FF"), c => BoostersCard(c, undo, magnet, slot, playOn));
                else if (card.sprite == "housead_areas") yield return Card(card.sprite, Hex("#A9DBFF"), c => AreasCard(c, stickerBitmaps));
                else throw new InvalidOperationException($"no picture is drawn for the house-ad card {card.sprite}");
            }
            yield return Banner(stickerBitmaps, undo, slot);
        }
        finally
        {
            foreach (var b in stickerBitmaps) b.Dispose();
        }
    }

    private static UiSprite Card(string name, SKColor back, Action<SKCanvas> draw)
    {
        using var surface = NewSurface(Size, Size);
        var c = surface.Canvas;
        var frame = new SKRect(8, 8, Size - 8, Size - 8);
        using (var g = Gradient(back, frame, 0.45f, 0.12f)) c.DrawRoundRect(frame, 48, 48, g);
        // The clip keeps rays and content inside the rounded corners. It has to be undone before
        // the rim is drawn, because that 8 px stroke is centred on the frame edge and its outer
        // half would be cut off.
        c.Save();
        using (var clip = new SKPath()) { clip.AddRoundRect(frame, 48, 48); c.ClipPath(clip, SKClipOperation.Intersect, true); }
        Rays(c, Size / 2f, Size / 2f, Size * 0.75f);
        draw(c);
        c.Restore();
        using (var rim = Stroke(new SKColor(255, 255, 255, 200), 8)) c.DrawRoundRect(frame, 48, 48, rim);
        c.Flush();
        return new UiSprite(name, Png(surface), null);
    }

    private static void Rays(SKCanvas c, float cx, float cy, float r)
    {
        // Each of the 14 rays owns 360 / 14 = 25.7 degrees and fills 0.2 of that on either side,
        // so a wedge is about 10.3 degrees wide with a gap of about 15.4. The gradient reaches
        // zero alpha at the radius, which hides the wedge ends.
        using var rays = RaysPath(cx, cy, r, 14, 0.2f);
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r,
                new[] { new SKColor(255, 255, 255, 150), new SKColor(255, 255, 255, 60), new SKColor(255, 255, 255, 0) },
                new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp),
        };
        c.DrawPath(rays, paint);
    }

    /// <summary>
    /// Draws a bitmap centred on (cx, cy). Moving the origin there first makes the rotation turn
    /// the picture about its own centre; positive degrees turn it clockwise on the canvas.
    /// </summary>
    private static void Put(SKCanvas c, SKBitmap bmp, float cx, float cy, float size, float degrees = 0)
    {
        c.Save();
        c.Translate(cx, cy);
        c.RotateDegrees(degrees);
        // The size is the width, and the height follows the bitmap's proportions: a 200 x 100
        // bitmap at size 300 is drawn 300 x 150.
        float h = size * bmp.Height / bmp.Width;
        using var paint = new SKPaint { IsAntialias = true };
        c.DrawBitmap(bmp, new SKRect(-size / 2, -h / 2, size / 2, h / 2), paint);
        c.Restore();
    }

    private static void Sparkle(SKCanvas c, float cx, float cy, float r, SKColor color)
    {
        using var p = new SKPath();
        for (int i = 0; i < 8; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 4;
            // Eight corners, 45 degrees apart from the top, alternate between the full radius and
            // 0.22 of it, which gives a four-pointed star. At r = 34 the inner corners lie about
            // 7.5 px from the centre.
            float rr = i % 2 == 0 ? r : r * 0.22f;
            if (i == 0) p.MoveTo(cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a)); else p.LineTo(cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a));
        }
        p.Close();
        using var f = Fill(color);
        c.DrawPath(p, f);
    }

    /// <summary>
    /// Paints from back to front: halo, white plate, then an inner face inset by 8 px so the plate
    /// shows as a border. The halo reaches more than 10 px beyond the given rectangle, so a glowing
    /// slot needs room around it.
    /// </summary>
    private static void TraySlot(SKCanvas c, SKRect r, bool glow)
    {
        if (glow)
            using (var halo = new SKPaint { IsAntialias = true, Color = new SKColor(255, 250, 170, 220), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 14) })
                c.DrawRoundRect(SKRect.Inflate(r, 10, 10), 30, 30, halo);
        using (var outer = Fill(new SKColor(255, 255, 255, 230))) c.DrawRoundRect(r, 26, 26, outer);
        var inner = SKRect.Inflate(r, -8, -8);
        using var g = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, inner.Top), new SKPoint(0, inner.Bottom),
                glow ? new[] { Hex("#D9FFF2"), Hex("#A8F0D9") } : new[] { Hex("#E9DDF7"), Hex("#F7F1FF") }, SKShaderTileMode.Clamp),
        };
        c.DrawRoundRect(inner, 20, 20, g);
    }

    /// <summary>The tray with three stickers and a fourth, glowing slot, under a large Extra Slot badge.</summary>
    private static void ExtraSlotCard(SKCanvas c, SKBitmap badge, IReadOnlyList<SKBitmap> stickers)
    {
        var bar = new SKRect(60, 420, 660, 620);
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(60, 30, 110, 70), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8) })
            c.DrawRoundRect(new SKRect(64, 432, 656, 632), 44, 44, shadow);
        using (var g = Gradient(Hex("#B98BFF"), bar, 0.25f, 0.1f)) c.DrawRoundRect(bar, 44, 44, g);
        for (int i = 0; i < 4; i++)
        {
            // Slots are 126 px wide at a pitch of 142, leaving 16 px between them. The first
            // starts at 84 and the fourth ends at 84 + 426 + 126 = 636, both 24 px inside the bar.
            var slot = new SKRect(84 + i * 142, 446, 84 + i * 142 + 126, 594);
            TraySlot(c, slot, i == 3);
            // Steps of 7 spread the choice over the list and the remainder keeps it in range: ten
            // stickers give 0, 7 and 4. The tilts come out as -6, 0 and 6 degrees.
            if (i < 3) Put(c, stickers[(i * 7) % stickers.Count], slot.MidX, slot.MidY, 104, (i - 1) * 6);
        }
        using (var plus = Stroke(Hex("#2FB58E"), 14))
        {
            // The plus has its own fixed coordinates inside the fourth slot, which spans x 510 to
            // 636, so it does not follow a change to the slot layout.
            c.DrawLine(581, 490, 581, 550, plus);
            c.DrawLine(551, 520, 611, 520, plus);
        }
        Put(c, badge, 360, 220, 300);
        Sparkle(c, 560, 120, 34, SKColors.White);
        Sparkle(c, 150, 300, 24, new SKColor(255, 246, 170));
        Sparkle(c, 640, 380, 20, SKColors.White);
    }

    /// <summary>The four booster badges around a burst of sparkles.</summary>
    private static void BoostersCard(SKCanvas c, SKBitmap undo, SKBitmap magnet, SKBitmap slot, SKBitmap playOn)
    {
        Put(c, undo, 220, 220, 250, -8);
        Put(c, magnet, 500, 220, 250, 8);
        Put(c, slot, 220, 500, 250, 6);
        Put(c, playOn, 500, 500, 250, -6);
        Sparkle(c, 360, 360, 46, SKColors.White);
        Sparkle(c, 360, 90, 26, new SKColor(255, 246, 170));
        Sparkle(c, 90, 360, 22, SKColors.White);
        Sparkle(c, 640, 640, 24, new SKColor(255, 246, 170));
    }

    /// <summary>A small map: islands with stickers on them, two ticked off and one still locked.</summary>
    private static void AreasCard(SKCanvas c, IReadOnlyList<SKBitmap> stickers)
    {
        using (var path = Stroke(new SKColor(255, 255, 255, 200), 10))
        {
            // Round caps add 5 px to both ends of each 4 px dash, so the route shows as 14 px dots
            // with 16 px gaps. It is drawn before the islands, which cover it where they overlap.
            using var dash = SKPathEffect.CreateDash(new[] { 4f, 26f }, 0);
            path.PathEffect = dash;
            using var route = new SKPath();
            route.MoveTo(170, 560); route.CubicTo(300, 640, 420, 420, 360, 360); route.CubicTo(300, 300, 460, 180, 560, 200);
            c.DrawPath(route, path);
        }
        (float x, float y, float r, string color, int state)[] islands =
        {
            (170, 540, 120, "#7ED957", 1), (380, 370, 130, "#FFB52E", 1), (560, 190, 110, "#FF6FA8", 0),
        };
        foreach (var (x, y, r, color, state) in islands)
        {
            var col = Hex(color);
            // The height is 0.62 of the width, so the circle looks like ground seen at an angle.
            // The shadow 14 px lower and the dark side 10 px lower are painted first and show
            // below the top as thickness.
            var oval = new SKRect(x - r, y - r * 0.62f, x + r, y + r * 0.62f);
            using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(40, 40, 90, 70), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8) })
                c.DrawOval(new SKRect(oval.Left, oval.Top + 14, oval.Right, oval.Bottom + 14), shadow);
            using (var side = Fill(Darker(col, 0.3f))) c.DrawOval(new SKRect(oval.Left, oval.Top + 10, oval.Right, oval.Bottom + 10), side);
            using (var top = Gradient(col, oval, 0.35f, 0.05f)) c.DrawOval(oval, top);
            if (state == 1)
            {
                // The position picks the sticker, so the choice is the same on each run: with 24
                // stickers, 170 + 540 = 710 gives 14, and the second one is 19. The offset of 5
                // makes the pair differ unless the list holds 1 or 5 stickers.
                int k = (int)(x + y) % stickers.Count;
                Put(c, stickers[k], x - r * 0.35f, y - r * 0.2f, r * 0.8f, -10);
                Put(c, stickers[(k + 5) % stickers.Count], x + r * 0.38f, y - r * 0.1f, r * 0.7f, 12);
                using (var disc = Fill(Hex("#58C94F"))) c.DrawCircle(x + r * 0.75f, y - r * 0.55f, 34, disc);
                using (var rim = Stroke(SKColors.White, 6)) c.DrawCircle(x + r * 0.75f, y - r * 0.55f, 34, rim);
                using var tick = Stroke(SKColors.White, 10);
                using var t = new SKPath();
                t.MoveTo(x + r * 0.75f - 15, y - r * 0.55f); t.LineTo(x + r * 0.75f - 3, y - r * 0.55f + 12); t.LineTo(x + r * 0.75f + 17, y - r * 0.55f - 12);
                c.DrawPath(t, tick);
            }
            else
            {
                // Any state other than 1 gets a pale disc and a question mark in place of stickers
                // and a tick.
                using (var q = Fill(new SKColor(255, 255, 255, 110))) c.DrawCircle(x, y - 10, r * 0.45f, q);
                DrawQuestion(c, x, y - 10, r * 0.32f);
            }
        }
        Sparkle(c, 620, 420, 30, SKColors.White);
        Sparkle(c, 90, 180, 26, new SKColor(255, 246, 170));
    }

    /// <summary>A question mark from strokes, so no font is involved and the bytes stay the same everywhere.</summary>
    private static void DrawQuestion(SKCanvas c, float cx, float cy, float s)
    {
        using var pen = Stroke(SKColors.White, s * 0.32f);
        using var p = new SKPath();
        // The arc starts at the left and sweeps 270 degrees over the top and right to the bottom
        // of its oval, which is exactly (cx, cy). The line that follows therefore continues
        // straight down as the stem.
        p.AddArc(new SKRect(cx - s * 0.55f, cy - s * 1.1f, cx + s * 0.55f, cy), 180, 270);
        p.LineTo(cx, cy + s * 0.25f);
        c.DrawPath(p, pen);
        using var dot = Fill(SKColors.White);
        c.DrawCircle(cx, cy + s * 0.75f, s * 0.2f, dot);
    }

    /// <summary>A finished object, as the level shows it once every sticker is peeled, with confetti.</summary>
    private static void ObjectCard(SKCanvas c, SKBitmap render)
    {
        using (var glow = new SKPaint
               {
                   IsAntialias = true,
                   Shader = SKShader.CreateRadialGradient(new SKPoint(360, 370), 300,
                       new[] { new SKColor(255, 255, 240, 230), new SKColor(255, 250, 220, 0) }, SKShaderTileMode.Clamp),
               })
            c.DrawCircle(360, 370, 300, glow);
        Put(c, render, 360, 370, 640);
        SKColor[] confetti = { Hex("#58C94F"), Hex("#3FA9F5"), Hex("#FF9A2E"), Hex("#9A6BFF"), Hex("#FFD23F") };
        // The fixed seed makes the confetti identical on each run. The pieces share one sequence,
        // so adding, removing or reordering a NextDouble call moves the pieces after it too.
        var rng = new Random(16);
        for (int i = 0; i < 22; i++)
        {
            float x = 40 + (float)rng.NextDouble() * 640, y = 30 + (float)rng.NextDouble() * 90;
            // Odd pieces draw a second y and land between 560 and 690, while even ones stay
            // between 30 and 120. That leaves the middle of the object uncovered.
            if (i % 2 == 1) y = 560 + (float)rng.NextDouble() * 130;
            c.Save();
            c.Translate(x, y);
            c.RotateDegrees((float)rng.NextDouble() * 180);
            using (var f = Fill(confetti[i % confetti.Length])) c.DrawRoundRect(new SKRect(-12, -6, 12, 6), 3, 3, f);
            c.Restore();
        }
        Sparkle(c, 600, 150, 30, SKColors.White);
        Sparkle(c, 120, 560, 26, SKColors.White);
    }

    /// <summary>
    /// The banner strip, 1080 x 120: a pink pill with stickers at the left and the boosters at the right; the
    /// middle is plain so the game can stretch it (300 px ends) and write its line over it.
    /// </summary>
    private static UiSprite Banner(IReadOnlyList<SKBitmap> stickers, SKBitmap undo, SKBitmap slot)
    {
        const int w = 1080, h = 120;
        using var surface = NewSurface(w, h);
        var c = surface.Canvas;
        // The face, gloss and edge are plain rectangles over the full width, so the baked strip
        // has square corners.
        var face = new SKRect(0, 0, w, h);
        using (var g = new SKPaint
               {
                   IsAntialias = true,
                   Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                       new[] { Hex("#FF8CBB"), Hex("#FF5FA2"), Hex("#E0468A") }, new[] { 0f, 0.6f, 1f }, SKShaderTileMode.Clamp),
               })
            c.DrawRect(face, g);
        using (var gloss = Fill(new SKColor(255, 255, 255, 55))) c.DrawRect(new SKRect(0, 0, w, 36), gloss);
        using (var edge = Fill(new SKColor(255, 255, 255, 200))) c.DrawRect(new SKRect(0, 0, w, 5), edge);
        Put(c, stickers[0], 70, 62, 92, -10);
        // Taking indices at thirds of the list varies the stickers: 12 of them give 0, 4 and 8.
        // With fewer than three, integer division repeats some but stays in range.
        Put(c, stickers[stickers.Count / 3], 165, 60, 86, 8);
        Put(c, stickers[stickers.Count * 2 / 3], 250, 64, 78, -4);
        Put(c, undo, 860, 60, 96, -6);
        Put(c, slot, 975, 60, 96, 6);
        Sparkle(c, 300, 26, 12, SKColors.White);
        Sparkle(c, 790, 94, 12, SKColors.White);
        c.Flush();
        // The two 300s must match the decorated ends drawn above; widening the sticker or booster
        // groups means changing them as well.
        return new UiSprite(HouseAdCards.BANNER_SPRITE, Png(surface), new[] { 300, 0, 300, 0 });
    }
}
