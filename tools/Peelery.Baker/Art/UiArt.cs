/*
 * Paints the interface pictures in code and yields each as a named PNG, with a border for those
 * that are stretched. All is the entry point: it calls one method per picture, and these go
 * through Make, which owns the surface, runs a drawing callback and encodes the result. Square
 * symbols are drawn by Draw methods that take the canvas and its side length and use fractions of
 * it, so one symbol can serve at several sizes. Icon and Round add a coloured disc under such a
 * symbol. Within a picture, the order of the calls is the layering, from shadow up to gloss.
 */
using SkiaSharp;
using static Peelery.Baker.Art.Skia;

namespace Peelery.Baker.Art;

/// <summary>One interface picture: PNG bytes and, for pictures drawn stretched, the unscaled border.</summary>
internal sealed record UiSprite(string name, byte[] png, int[]? border);

/// <summary>
/// The interface pictures: buttons, panels, tray slots, booster icons, coin, heart, hand, check mark,
/// lock, particles, progress bar and small icons, drawn bright and soft with rounded shapes.
/// </summary>
internal static class UiArt
{
    /// <summary>
    /// The name becomes the end of the sprite name, as in button_green, so renaming an entry
    /// renames the picture.
    /// </summary>
    private static readonly (string name, string color)[] ButtonColors =
    {
        ("green", "#58C94F"), ("blue", "#3FA9F5"), ("orange", "#FF9A2E"), ("pink", "#FF5FA2"), ("purple", "#9A6BFF"), ("grey", "#A7A9BC"),
    };

    /// <summary>
    /// A lazy iterator: each picture is painted only when the caller asks for the next one, and
    /// enumerating twice paints everything twice.
    /// </summary>
    public static IEnumerable<UiSprite> All()
    {
        foreach (var (n, c) in ButtonColors) yield return Button("button_" + n, Hex(c));
        yield return Panel();
        yield return Banner();
        yield return TraySlot();
        yield return TrayBar();
        yield return ProgressBack();
        yield return ProgressFill();
        yield return Bubble();
        yield return Spotlight();
        yield return Circle("circle_white", SKColors.White, 128);
        yield return Icon("booster_undo", Hex("#FFB52E"), DrawUndo);
        yield return Icon("booster_instantmatch", Hex("#B56CFF"), DrawMagnet);
        yield return Icon("booster_extraslot", Hex("#3CC8A8"), DrawPlusSlot);
        yield return Icon("booster_playon", Hex("#FF5A7A"), DrawPlay);
        yield return Simple("coin", 160, DrawCoin);
        yield return Simple("heart", 160, DrawHeart);
        yield return Simple("hand", 192, DrawHand);
        yield return Simple("check", 128, DrawCheck);
        yield return Simple("lock", 128, DrawLock);
        // At 64 px the star's points reach 30.7 px from the centre, which keeps them inside the
        // canvas.
        yield return Simple("particle_star", 64, (c, s) => { using var p = StarPath(5, s / 2, s / 2, s * 0.48f, s * 0.2f); using var f = Fill(new SKColor(255, 230, 120)); c.DrawPath(p, f); });
        // Both gradient colours are white and only the alpha falls to 0 at the rim, so the glow
        // fades out without a tint or a hard edge.
        yield return Simple("particle_circle", 64, (c, s) => { using var f = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(s / 2, s / 2), s / 2, new[] { SKColors.White, new SKColor(255, 255, 255, 0) }, SKShaderTileMode.Clamp) }; c.DrawCircle(s / 2, s / 2, s / 2, f); });
        yield return Simple("particle_confetti", 48, (c, s) => { using var f = Fill(SKColors.White); c.DrawRoundRect(new SKRect(s * 0.2f, s * 0.35f, s * 0.8f, s * 0.65f), 4, 4, f); });
        // Four points with an inner radius of only 0.1 against 0.48 give a thin cross-shaped
        // glint: 6.4 px against 30.7 px.
        yield return Simple("particle_sparkle", 64, (c, s) => { using var p = StarPath(4, s / 2, s / 2, s * 0.48f, s * 0.1f); using var f = Fill(SKColors.White); c.DrawPath(p, f); });
        yield return Simple("icon_pause", 128, DrawPause);
        yield return Simple("icon_close", 128, DrawClose);
        // DrawPlay also serves booster_playon at 192 px. The lambda captures canvas and size
        // because Round calls its symbol without arguments.
        yield return Simple("icon_play", 128, (c, s) => Round(c, s, Hex("#58C94F"), () => DrawPlay(c, s)));
        yield return Simple("icon_retry", 128, (c, s) => Round(c, s, Hex("#3FA9F5"), () => DrawUndo(c, s)));
        yield return Simple("icon_home", 128, DrawHome);
        yield return Simple("icon_video", 128, DrawVideo);
        yield return Simple("icon_plus", 96, DrawPlus);
        yield return Simple("icon_sound_on", 128, (c, s) => DrawSound(c, s, true));
        yield return Simple("icon_sound_off", 128, (c, s) => DrawSound(c, s, false));
        yield return Simple("icon_settings", 128, DrawGear);
        foreach (var booster in BoosterArt.All()) yield return booster;
        yield return Background();
    }

    /// <summary>
    /// Shared path of the pictures painted here: opens a surface, lets the callback paint, encodes,
    /// and disposes the surface on return. The callback must therefore not keep the canvas. A null
    /// border marks a picture that is not drawn stretched.
    /// </summary>
    private static UiSprite Make(string name, int w, int h, Action<SKCanvas> draw, int[]? border = null)
    {
        using var surface = NewSurface(w, h);
        draw(surface.Canvas);
        // Pending drawing has to be finished before Png reads the surface.
        surface.Canvas.Flush();
        return new UiSprite(name, Png(surface), border);
    }

    /// <summary>
    /// Square picture without a border; the side length is passed on so that the callback can work
    /// in fractions of it.
    /// </summary>
    private static UiSprite Simple(string name, int size, Action<SKCanvas, float> draw) => Make(name, size, size, c => draw(c, size));

    /// <summary>
    /// Alternates outer and inner vertices, starting at the top because y grows downwards. Corners
    /// stay sharp; callers that want them rounded set a path effect on the paint. The caller
    /// disposes the path.
    /// </summary>
    private static SKPath StarPath(int points, float cx, float cy, float outer, float inner)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            // Vertices are pi / points apart: 36 degrees for a five-pointed star and 45 for the
            // four-pointed sparkle.
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            if (i == 0) p.MoveTo(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a)); else p.LineTo(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        p.Close();
        return p;
    }

    /// <summary>A pill button: darker base for depth, gradient face, top gloss. Sliced with 60 px ends.</summary>
    private static UiSprite Button(string name, SKColor c) => Make(name, 256, 144, cv =>
    {
        // The left edge 6 plus the corner radius 58 is 64, which equals the side border, so the
        // round ends of the face stay outside the stretched middle. Changing the radius or inset
        // means changing the border too.
        var face = new SKRect(6, 6, 250, 124);
        using (var shadow = Fill(new SKColor(40, 30, 70, 60))) cv.DrawRoundRect(new SKRect(8, 16, 248, 140), 58, 58, shadow);
        // Ends at y = 134, 10 px below the face, and that strip stays visible as the button's
        // lower edge. The shadow beneath reaches 6 px further.
        using (var basePaint = Fill(Darker(c, 0.3f))) cv.DrawRoundRect(new SKRect(6, 14, 250, 134), 58, 58, basePaint);
        using (var g = Gradient(c, face, 0.3f, 0.05f)) cv.DrawRoundRect(face, 58, 58, g);
        using (var gloss = Fill(new SKColor(255, 255, 255, 70))) cv.DrawRoundRect(new SKRect(26, 14, 230, 58), 22, 22, gloss);
    }, new[] { 64, 64, 64, 64 });

    /// <summary>
    /// Three rounded layers. The widest corner, that of the shadow, ends at 16 + 56 = 72, so a
    /// border of 80 leaves some room for its blur before the stretched area begins.
    /// </summary>
    private static UiSprite Panel() => Make("panel", 256, 256, cv =>
    {
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(50, 30, 90, 70), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8) })
            cv.DrawRoundRect(new SKRect(16, 22, 240, 246), 56, 56, shadow);
        using (var border = Fill(Hex("#FFD9EC"))) cv.DrawRoundRect(new SKRect(12, 12, 244, 240), 56, 56, border);
        // Inset by 10 px from the layer below on each side, which leaves the pink frame. The
        // smaller radius keeps the frame's thickness nearly even round the corners.
        using (var inner = Gradient(Hex("#FFF8FC"), new SKRect(20, 20, 236, 232), 0.5f, 0.03f)) cv.DrawRoundRect(new SKRect(22, 22, 234, 230), 48, 48, inner);
    }, new[] { 80, 80, 80, 80 });

    /// <summary>
    /// The border is 120 at the sides and 40 at top and bottom: twice 120 fits the width of 512 but
    /// not the height of 160. It has to cover the ribbon tails, which end at x = 90, so that they
    /// are not stretched.
    /// </summary>
    private static UiSprite Banner() => Make("panel_header", 512, 160, cv =>
    {
        var c = Hex("#FF6FA8");
        using (var tail = Fill(Darker(c, 0.25f)))
        {
            // The point at x = 40 cuts the notch into the ribbon end. The right tail below is the
            // same outline with x replaced by 512 - x.
            using var l = new SKPath(); l.MoveTo(10, 50); l.LineTo(90, 50); l.LineTo(90, 140); l.LineTo(10, 140); l.LineTo(40, 95); l.Close(); cv.DrawPath(l, tail);
            using var r = new SKPath(); r.MoveTo(502, 50); r.LineTo(422, 50); r.LineTo(422, 140); r.LineTo(502, 140); r.LineTo(472, 95); r.Close(); cv.DrawPath(r, tail);
        }
        // Painted after the tails, so it hides their inner 40 px and they seem to come from
        // behind. They still show below y = 124.
        var face = new SKRect(50, 20, 462, 124);
        using (var g = Gradient(c, face, 0.3f, 0.08f)) cv.DrawRoundRect(face, 30, 30, g);
        using (var gloss = Fill(new SKColor(255, 255, 255, 60))) cv.DrawRoundRect(new SKRect(70, 28, 442, 64), 16, 16, gloss);
    }, new[] { 120, 40, 120, 40 });

    private static UiSprite TraySlot() => Make("tray_slot", 160, 160, cv =>
    {
        // Inset 6 plus radius 34 gives the border of 40, which keeps this outer corner
        // undistorted.
        using (var outer = Fill(new SKColor(255, 255, 255, 200))) cv.DrawRoundRect(new SKRect(6, 6, 154, 154), 34, 34, outer);
        // The gradient runs over exactly the height of the inner rectangle, 14 to 146, from darker
        // at the top to lighter at the bottom, so the slot looks sunken.
        using (var inner = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 14), new SKPoint(0, 146), new[] { Hex("#E9DDF7"), Hex("#F7F1FF") }, SKShaderTileMode.Clamp) })
            cv.DrawRoundRect(new SKRect(14, 14, 146, 146), 28, 28, inner);
    }, new[] { 40, 40, 40, 40 });

    private static UiSprite TrayBar() => Make("tray_bar", 256, 192, cv =>
    {
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(60, 30, 110, 60), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6) })
            cv.DrawRoundRect(new SKRect(10, 18, 246, 186), 48, 48, shadow);
        using (var g = Gradient(Hex("#B98BFF"), new SKRect(8, 8, 248, 178), 0.25f, 0.1f)) cv.DrawRoundRect(new SKRect(8, 8, 248, 178), 48, 48, g);
        // The line is centred 4 px inside the bar's edge and 4 px wide, so it covers 2 to 6 px
        // from the edge. Radius 44 is 48 less the same 4, which keeps both curves concentric.
        using (var rim = Stroke(new SKColor(255, 255, 255, 140), 4)) cv.DrawRoundRect(new SKRect(12, 12, 244, 174), 44, 44, rim);
    }, new[] { 64, 64, 64, 64 });

    private static UiSprite ProgressBack() => Make("progress_bg", 128, 48, cv =>
    {
        using var p = Fill(new SKColor(80, 50, 130, 90));
        // A height of 44 with radius 22 makes the ends half circles, and 2 + 22 is the side border
        // of 24. Only the straight part is stretched in width.
        cv.DrawRoundRect(new SKRect(2, 2, 126, 46), 22, 22, p);
    }, new[] { 24, 20, 24, 20 });

    private static UiSprite ProgressFill() => Make("progress_fill", 128, 48, cv =>
    {
        // Lies 2 px inside the track of ProgressBack on a canvas of the same size, with the same
        // border, so laid over it at equal size it leaves a thin edge of the track. Keep the two
        // methods in step.
        var r = new SKRect(4, 4, 124, 44);
        using (var g = Gradient(Hex("#7ED957"), r, 0.35f, 0.1f)) cv.DrawRoundRect(r, 20, 20, g);
        using (var gloss = Fill(new SKColor(255, 255, 255, 90))) cv.DrawRoundRect(new SKRect(14, 8, 114, 20), 6, 6, gloss);
    }, new[] { 24, 20, 24, 20 });

    /// <summary>
    /// The shadow's corner ends at 10 + 44 = 54, so the border of 60 keeps both corners and most of
    /// the blur out of the stretched area.
    /// </summary>
    private static UiSprite Bubble() => Make("text_bubble", 256, 192, cv =>
    {
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(40, 20, 80, 60), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6) })
            cv.DrawRoundRect(new SKRect(10, 14, 246, 182), 44, 44, shadow);
        using (var f = Fill(SKColors.White)) cv.DrawRoundRect(new SKRect(8, 8, 248, 176), 44, 44, f);
    }, new[] { 60, 60, 60, 60 });

    private static UiSprite Spotlight() => Make("spotlight", 128, 128, cv =>
    {
        using var f = Fill(SKColors.White);
        // Fills the canvas to its edges without a margin; the corner radius of 32 stays within the
        // border of 40.
        cv.DrawRoundRect(new SKRect(0, 0, 128, 128), 32, 32, f);
    }, new[] { 40, 40, 40, 40 });

    private static UiSprite Circle(string name, SKColor c, int size) => Make(name, size, size, cv =>
    {
        using var f = Fill(c);
        // One pixel less than half the size leaves room for the antialiased edge, which would
        // otherwise be cut flat at the canvas sides.
        cv.DrawCircle(size / 2f, size / 2f, size / 2f - 1, f);
    });

    /// <summary>
    /// Booster disc at 192 px, with the symbol painted last so that the gloss does not cover it.
    /// Symbols should stay well inside the inner disc, which spans 0.1 to 0.9 of the side.
    /// </summary>
    private static UiSprite Icon(string name, SKColor c, Action<SKCanvas, float> symbol) => Make(name, 192, 192, cv =>
    {
        const float s = 192;
        // Same radius as the white rim but 6 px lower, so only a sliver shows underneath. Its
        // lowest point is 96 + 6 + 88.3 = 190.3, just inside the 192 px canvas.
        using (var shadow = Fill(new SKColor(40, 30, 70, 60))) cv.DrawCircle(s / 2, s / 2 + 6, s * 0.46f, shadow);
        using (var rim = Fill(SKColors.White)) cv.DrawCircle(s / 2, s / 2, s * 0.46f, rim);
        var inner = new SKRect(s * 0.1f, s * 0.1f, s * 0.9f, s * 0.9f);
        using (var g = Gradient(c, inner, 0.35f, 0.12f)) cv.DrawOval(inner, g);
        using (var gloss = Fill(new SKColor(255, 255, 255, 70))) cv.DrawOval(new SKRect(s * 0.22f, s * 0.14f, s * 0.78f, s * 0.42f), gloss);
        symbol(cv, s);
    });

    /// <summary>
    /// Plain variant of Icon for a canvas that is already open: no shadow, no gloss. Radii of 0.47
    /// and 0.41 leave a white ring of about 7.7 px at 128 px. The symbol runs at once, while the
    /// caller's canvas is still valid.
    /// </summary>
    private static void Round(SKCanvas c, float s, SKColor color, Action symbol)
    {
        using (var rim = Fill(SKColors.White)) c.DrawCircle(s / 2, s / 2, s * 0.47f, rim);
        using (var g = Gradient(color, new SKRect(s * 0.08f, s * 0.08f, s * 0.92f, s * 0.92f))) c.DrawCircle(s / 2, s / 2, s * 0.41f, g);
        symbol();
    }

    /// <summary>
    /// The width is a fraction of the side, so 0.09 is about 17 px at 192 and 11.5 px at 128. The
    /// caller disposes the paint.
    /// </summary>
    private static SKPaint WhiteStroke(float s, float w) => Stroke(SKColors.White, s * w);

    private static void DrawUndo(SKCanvas c, float s)
    {
        using var st = WhiteStroke(s, 0.09f);
        // Angles run clockwise from the right, so the arc starts at the left, at 200 degrees, and
        // ends at 450, which is the bottom. The triangle below sits on the start, and the arrow
        // therefore points against the clock.
        c.DrawArc(new SKRect(s * 0.3f, s * 0.3f, s * 0.7f, s * 0.7f), 200, 250, false, st);
        using var head = Fill(SKColors.White);
        using var p = new SKPath();
        p.MoveTo(s * 0.22f, s * 0.3f); p.LineTo(s * 0.42f, s * 0.3f); p.LineTo(s * 0.3f, s * 0.5f); p.Close();
        c.DrawPath(p, head);
    }

    private static void DrawMagnet(SKCanvas c, float s)
    {
        using var st = WhiteStroke(s, 0.12f);
        // Flat ends keep the legs from reaching beyond y = 0.3, where the coloured tips take over.
        st.StrokeCap = SKStrokeCap.Butt;
        // A sweep of 0 to 180 degrees is the lower half. It ends at y = 0.51, the middle of its
        // rectangle, which is where the two straight legs begin.
        c.DrawArc(new SKRect(s * 0.3f, s * 0.3f, s * 0.7f, s * 0.72f), 0, 180, false, st);
        c.DrawLine(s * 0.3f, s * 0.51f, s * 0.3f, s * 0.3f, st);
        c.DrawLine(s * 0.7f, s * 0.51f, s * 0.7f, s * 0.3f, st);
        using var tips = Fill(Hex("#FFE14D"));
        // The tip is 0.12 wide, the same as the stroke centred on x = 0.3, and overlaps the leg by
        // 0.04 so that no gap shows. A change of stroke width needs the same change here.
        c.DrawRect(new SKRect(s * 0.24f, s * 0.24f, s * 0.36f, s * 0.34f), tips);
        c.DrawRect(new SKRect(s * 0.64f, s * 0.24f, s * 0.76f, s * 0.34f), tips);
    }

    private static void DrawPlusSlot(SKCanvas c, float s)
    {
        using var box = Stroke(SKColors.White, s * 0.06f);
        c.DrawRoundRect(new SKRect(s * 0.3f, s * 0.3f, s * 0.7f, s * 0.7f), s * 0.08f, s * 0.08f, box);
        using var st = WhiteStroke(s, 0.07f);
        c.DrawLine(s * 0.5f, s * 0.4f, s * 0.5f, s * 0.6f, st);
        c.DrawLine(s * 0.4f, s * 0.5f, s * 0.6f, s * 0.5f, st);
    }

    private static void DrawPlay(SKCanvas c, float s)
    {
        using var f = Fill(SKColors.White);
        using var p = new SKPath();
        // The average of the three x values is about 0.507, so the triangle looks centred although
        // its bounding box lies to the right.
        p.MoveTo(s * 0.4f, s * 0.3f); p.LineTo(s * 0.72f, s * 0.5f); p.LineTo(s * 0.4f, s * 0.7f); p.Close();
        using var corner = SKPathEffect.CreateCorner(s * 0.05f);
        f.PathEffect = corner;
        c.DrawPath(p, f);
    }

    private static void DrawCoin(SKCanvas c, float s)
    {
        // Shifted down by 0.03, the edge ends at 0.97 below while the face ends at 0.92. At the
        // top the face covers it completely, which gives the coin its thickness.
        using (var edge = Fill(Hex("#E89A1C"))) c.DrawCircle(s / 2, s / 2 + s * 0.03f, s * 0.44f, edge);
        using (var face = Gradient(Hex("#FFC83D"), new SKRect(0, 0, s, s), 0.45f, 0.05f)) c.DrawCircle(s / 2, s / 2, s * 0.42f, face);
        using (var ring = Stroke(Hex("#FFE58A"), s * 0.04f)) c.DrawCircle(s / 2, s / 2, s * 0.32f, ring);
        using var star = StarPath(5, s / 2, s * 0.52f, s * 0.18f, s * 0.08f);
        using (var sf = Fill(Hex("#FFF3B8"))) c.DrawPath(star, sf);
    }

    private static void DrawHeart(SKCanvas c, float s)
    {
        using var p = new SKPath();
        p.MoveTo(s * 0.5f, s * 0.88f);
        p.CubicTo(s * 0.12f, s * 0.62f, s * 0.02f, s * 0.38f, s * 0.18f, s * 0.2f);
        p.CubicTo(s * 0.32f, s * 0.06f, s * 0.48f, s * 0.14f, s * 0.5f, s * 0.28f);
        p.CubicTo(s * 0.52f, s * 0.14f, s * 0.68f, s * 0.06f, s * 0.82f, s * 0.2f);
        p.CubicTo(s * 0.98f, s * 0.38f, s * 0.88f, s * 0.62f, s * 0.5f, s * 0.88f);
        p.Close();
        // Half of the stroke falls outside the outline, so once the red heart is painted over it,
        // a white rim of 0.03 of the side remains, 4.8 px at 160.
        using (var rim = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = s * 0.06f, StrokeJoin = SKStrokeJoin.Round }) c.DrawPath(p, rim);
        using (var g = Gradient(Hex("#FF4F6D"), p.Bounds, 0.35f, 0.1f)) c.DrawPath(p, g);
        using (var gloss = Fill(new SKColor(255, 255, 255, 120))) c.DrawOval(new SKRect(s * 0.22f, s * 0.22f, s * 0.38f, s * 0.36f), gloss);
    }

    private static void DrawHand(SKCanvas c, float s)
    {
        var skin = Hex("#FFD9B8");
        using var outline = new SKPaint { IsAntialias = true, Color = Hex("#6B4A3A"), Style = SKPaintStyle.StrokeAndFill, StrokeWidth = s * 0.05f, StrokeJoin = SKStrokeJoin.Round };
        using var fill = Fill(skin);
        using var hand = new SKPath();
        hand.AddRoundRect(new SKRect(s * 0.38f, s * 0.06f, s * 0.54f, s * 0.6f), s * 0.08f, s * 0.08f);
        hand.AddRoundRect(new SKRect(s * 0.3f, s * 0.42f, s * 0.84f, s * 0.92f), s * 0.16f, s * 0.16f);
        using var fingers = new SKPath();
        fingers.AddRoundRect(new SKRect(s * 0.52f, s * 0.36f, s * 0.66f, s * 0.6f), s * 0.07f, s * 0.07f);
        fingers.AddRoundRect(new SKRect(s * 0.66f, s * 0.4f, s * 0.8f, s * 0.62f), s * 0.07f, s * 0.07f);
        fingers.AddRoundRect(new SKRect(s * 0.18f, s * 0.5f, s * 0.4f, s * 0.66f), s * 0.08f, s * 0.08f);
        // Both outlines come before both fills. Outlining and filling one path after the other
        // would leave the fingers' dark edge across the palm; this way the fills cover the inner
        // lines and only the outer contour remains.
        c.DrawPath(hand, outline); c.DrawPath(fingers, outline);
        c.DrawPath(hand, fill); c.DrawPath(fingers, fill);
        using var cuff = Fill(Hex("#4FB3FF"));
        // Painted last to cover the palm's lower end, which runs down to 0.92.
        c.DrawRoundRect(new SKRect(s * 0.36f, s * 0.86f, s * 0.8f, s * 0.98f), s * 0.04f, s * 0.04f, cuff);
    }

    private static void DrawCheck(SKCanvas c, float s)
    {
        using (var g = Gradient(Hex("#58C94F"), new SKRect(0, 0, s, s))) c.DrawCircle(s / 2, s / 2, s * 0.46f, g);
        using var st = WhiteStroke(s, 0.12f);
        using var p = new SKPath();
        // One open path instead of two lines, so the bend is a proper stroke join.
        p.MoveTo(s * 0.28f, s * 0.52f); p.LineTo(s * 0.44f, s * 0.68f); p.LineTo(s * 0.74f, s * 0.34f);
        c.DrawPath(p, st);
    }

    private static void DrawLock(SKCanvas c, float s)
    {
        // Only the upper half of the rectangle is drawn, ending at its middle, y = 0.38. The legs
        // continue from there to 0.5, and the body, painted afterwards from 0.44 down, hides their
        // ends.
        using (var shackle = Stroke(Hex("#8E90A6"), s * 0.1f)) c.DrawArc(new SKRect(s * 0.3f, s * 0.14f, s * 0.7f, s * 0.62f), 180, 180, false, shackle);
        using (var shackle2 = Stroke(Hex("#8E90A6"), s * 0.1f)) { c.DrawLine(s * 0.3f, s * 0.38f, s * 0.3f, s * 0.5f, shackle2); c.DrawLine(s * 0.7f, s * 0.38f, s * 0.7f, s * 0.5f, shackle2); }
        var body = new SKRect(s * 0.18f, s * 0.44f, s * 0.82f, s * 0.92f);
        using (var g = Gradient(Hex("#FFC83D"), body, 0.3f, 0.1f)) c.DrawRoundRect(body, s * 0.12f, s * 0.12f, g);
        using (var hole = Fill(Hex("#8A5A1C"))) { c.DrawCircle(s / 2, s * 0.63f, s * 0.07f, hole); c.DrawRect(new SKRect(s * 0.47f, s * 0.63f, s * 0.53f, s * 0.78f), hole); }
    }

    private static void DrawPause(SKCanvas c, float s)
    {
        Round(c, s, Hex("#9A6BFF"), () =>
        {
            using var f = Fill(SKColors.White);
            c.DrawRoundRect(new SKRect(s * 0.36f, s * 0.3f, s * 0.46f, s * 0.7f), s * 0.04f, s * 0.04f, f);
            c.DrawRoundRect(new SKRect(s * 0.54f, s * 0.3f, s * 0.64f, s * 0.7f), s * 0.04f, s * 0.04f, f);
        });
    }

    private static void DrawClose(SKCanvas c, float s)
    {
        Round(c, s, Hex("#FF5A7A"), () =>
        {
            using var st = WhiteStroke(s, 0.1f);
            c.DrawLine(s * 0.36f, s * 0.36f, s * 0.64f, s * 0.64f, st);
            c.DrawLine(s * 0.64f, s * 0.36f, s * 0.36f, s * 0.64f, st);
        });
    }

    private static void DrawHome(SKCanvas c, float s)
    {
        Round(c, s, Hex("#FF9A2E"), () =>
        {
            using var f = Fill(SKColors.White);
            using var roof = new SKPath();
            roof.MoveTo(s * 0.5f, s * 0.26f); roof.LineTo(s * 0.74f, s * 0.48f); roof.LineTo(s * 0.26f, s * 0.48f); roof.Close();
            c.DrawPath(roof, f);
            // Starts at 0.46, slightly above the roof's base at 0.48, so no seam shows between the
            // two white parts.
            c.DrawRoundRect(new SKRect(s * 0.33f, s * 0.46f, s * 0.67f, s * 0.72f), s * 0.03f, s * 0.03f, f);
        });
    }

    private static void DrawVideo(SKCanvas c, float s)
    {
        Round(c, s, Hex("#3CC8A8"), () =>
        {
            using var f = Fill(SKColors.White);
            c.DrawRoundRect(new SKRect(s * 0.26f, s * 0.36f, s * 0.58f, s * 0.64f), s * 0.05f, s * 0.05f, f);
            using var p = new SKPath();
            // The tip stops at 0.6 while the camera body ends at 0.58, and this small gap sets the
            // lens apart from it.
            p.MoveTo(s * 0.6f, s * 0.5f); p.LineTo(s * 0.76f, s * 0.38f); p.LineTo(s * 0.76f, s * 0.62f); p.Close();
            c.DrawPath(p, f);
        });
    }

    /// <summary>
    /// Built like the disc of DrawCheck, directly on the canvas and not through Round, so it has no
    /// white ring.
    /// </summary>
    private static void DrawPlus(SKCanvas c, float s)
    {
        using (var g = Gradient(Hex("#58C94F"), new SKRect(0, 0, s, s))) c.DrawCircle(s / 2, s / 2, s * 0.46f, g);
        using var st = WhiteStroke(s, 0.13f);
        c.DrawLine(s * 0.5f, s * 0.3f, s * 0.5f, s * 0.7f, st);
        c.DrawLine(s * 0.3f, s * 0.5f, s * 0.7f, s * 0.5f, st);
    }

    /// <summary>
    /// The flag picks both the disc colour and the marks beside the speaker: two waves when on, a
    /// cross when off. The speaker itself is the same in both.
    /// </summary>
    private static void DrawSound(SKCanvas c, float s, bool on)
    {
        Round(c, s, on ? Hex("#3FA9F5") : Hex("#A7A9BC"), () =>
        {
            using var f = Fill(SKColors.White);
            using var p = new SKPath();
            p.MoveTo(s * 0.28f, s * 0.42f); p.LineTo(s * 0.38f, s * 0.42f); p.LineTo(s * 0.52f, s * 0.3f); p.LineTo(s * 0.52f, s * 0.7f); p.LineTo(s * 0.38f, s * 0.58f); p.LineTo(s * 0.28f, s * 0.58f); p.Close();
            c.DrawPath(p, f);
            using var st = WhiteStroke(s, 0.05f);
            // Starting at -50 and sweeping 100 degrees centres each wave on the direction to the
            // right. The two rectangles share the left edge, so the larger one reaches further
            // out, to 0.76 instead of 0.66.
            if (on) { c.DrawArc(new SKRect(s * 0.46f, s * 0.38f, s * 0.66f, s * 0.62f), -50, 100, false, st); c.DrawArc(new SKRect(s * 0.46f, s * 0.3f, s * 0.76f, s * 0.7f), -50, 100, false, st); }
            else { c.DrawLine(s * 0.58f, s * 0.4f, s * 0.74f, s * 0.6f, st); c.DrawLine(s * 0.74f, s * 0.4f, s * 0.58f, s * 0.6f, st); }
        });
    }

    private static void DrawGear(SKCanvas c, float s)
    {
        Round(c, s, Hex("#8E90A6"), () =>
        {
            using var f = Fill(SKColors.White);
            using var gear = StarPath(8, s / 2, s / 2, s * 0.26f, s * 0.2f);
            using var corner = SKPathEffect.CreateCorner(s * 0.03f);
            // Rounds the corners of the eight-pointed star so that its points look like teeth. It
            // has to be set before the gear is drawn.
            f.PathEffect = corner;
            c.DrawPath(gear, f);
            // The hole is painted over the gear and not cut out, so its colour has to match the
            // one given to Round above.
            using var hole = Fill(Hex("#8E90A6"));
            c.DrawCircle(s / 2, s / 2, s * 0.08f, hole);
        });
    }

    private static UiSprite Background() => Make("bg_gameplay", 540, 960, cv =>
    {
        // The middle colour sits at 0.6 of the height, y = 576. The positions must match the
        // colours one for one.
        using (var g = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 960), new[] { Hex("#BDE6FF"), Hex("#F3D9FF"), Hex("#FFE3EE") }, new[] { 0f, 0.6f, 1f }, SKShaderTileMode.Clamp) })
            cv.DrawRect(new SKRect(0, 0, 540, 960), g);
        using var dot = Fill(new SKColor(255, 255, 255, 70));
        // Odd rows move right by half a column, 24 px, so the dots are staggered. The grid runs
        // past the picture, and the canvas clips the rest: row 19 has y = 19 * 52 + 20 = 1008,
        // below the edge at 960.
        for (int y = 0; y < 20; y++)
            for (int x = 0; x < 12; x++)
                cv.DrawCircle(x * 48 + (y % 2) * 24 + 12, y * 52 + 20, 5, dot);
    });
}
