/*
 * Draws the interface's sprites from formulas and keeps each one for reuse. Get looks a name up in
 * Cache and calls Make on a miss; Make picks a shape function, and Fill runs it for each pixel of
 * a new texture. The shape functions return a signed distance, negative inside, which Cover turns
 * into opacity; the smaller of two distances joins shapes, and the larger cuts one by the other.
 * Icons are described in a unit square and scaled to pixels, while panels and discs work in pixels
 * directly. Plain and Sliced wrap the finished texture in a Sprite, with or without stretchable
 * borders.
 */
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Gameplay;

namespace Peelery.Game.Scene;

/// <summary>
/// The pictures of the gameplay interface, drawn once in code: soft rounded panels (nine-sliced), discs,
/// and small icons (coin, heart, check, lock, plus, pause, restart, undo, magnet, extra slot, hand).
/// Every shape is anti-aliased by its signed distance.
/// </summary>
public static class GameplaySprites
{
    /// <summary>
    /// Shared by all callers and also used as the lock object, so access has to go through Get.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Cache = new();

    public static Sprite Get(string name)
    {
        lock (Cache)
        {
            // The extra test on s rejects an entry whose sprite no longer counts as alive, and it
            // is then drawn again. The lock stays held while drawing, so two threads asking for
            // one name do not both build it.
            if (Cache.TryGetValue(name, out var s) && s) return s;
            s = Make(name);
            Cache[name] = s;
            return s;
        }
    }

    /// <summary>
    /// Slice borders are a little wider than the corner radius, so the curves stay in the
    /// unstretched corners: the pill has radius 46 plus an inset of 1, hence 47, which leaves 2 of
    /// its 96 pixels to stretch. An unknown name gives a small white disc instead of an error, and
    /// Get caches it under that name.
    /// </summary>
    private static Sprite Make(string name) => name switch
    {
        "Panel" => Sliced(RoundedRect(96, 96, 40, Color.white), 44),
        "PanelSmall" => Sliced(RoundedRect(64, 64, 24, Color.white), 28),
        "Pill" => Sliced(RoundedRect(96, 96, 46, Color.white), 47),
        "Slot" => Sliced(SlotFrame(96, 96, 26), 30),
        "Disc" => Plain(Disc(128, Color.white)),
        "Ring" => Plain(Ring(128, 0.38f, 0.5f)),
        "Coin" => Plain(Coin(96)),
        "Heart" => Plain(Icon(96, Heart)),
        "Check" => Plain(Icon(96, CheckMark)),
        "Lock" => Plain(Icon(96, LockShape)),
        "Plus" => Plain(Icon(96, PlusShape)),
        "Pause" => Plain(Icon(96, PauseShape)),
        "Restart" => Plain(Icon(96, RestartShape)),
        "Undo" => Plain(Icon(96, UndoShape)),
        "Magnet" => Plain(Icon(96, MagnetShape)),
        "ExtraSlot" => Plain(Icon(96, ExtraSlotShape)),
        "Revive" => Plain(Icon(96, Heart)),
        "Hand" => Plain(Icon(96, HandShape)),
        "Sound" => Plain(Icon(96, SpeakerShape)),
        "Music" => Plain(Icon(96, NoteShape)),
        "Slash" => Plain(Icon(96, SlashShape)),
        "HandPointer" => Plain(OutlinedHand(160, 0f)),
        "HintHand" => Plain(OutlinedHand(160, 30f)),
        "Dot" => Plain(Disc(32, Color.white)),
        "Glow" => Plain(Glow(128)),
        _ => Plain(Disc(32, Color.white)),
    };

    private static Sprite Plain(Texture2D t) => new(t, new Rect(0, 0, t.width, t.height), t.name) { pixelsPerUnit = 100f };

    /// <summary>
    /// The same border is used on all four sides, so twice the border has to stay below the
    /// texture's width and height.
    /// </summary>
    private static Sprite Sliced(Texture2D t, float border) =>
        new(t, new Rect(0, 0, t.width, t.height), t.name) { border = new Vector4(border, border, border, border), pixelsPerUnit = 100f };

    // ------------------------------------------------------------ rasterising

    private delegate float Sdf(float x, float y);

    /// <summary>Fills a texture from a signed distance (negative inside) with one colour, anti-aliased over a pixel.</summary>
    private static Texture2D Fill(int w, int h, string name, Func<float, float, Color> shade)
    {
        // Four bytes per pixel, in the order red, green, blue, alpha. The shade function is asked
        // at pixel centres, so the top left pixel of a 96 by 96 texture is sampled at (0.5, 95.5).
        var t = new Texture2D(w, h, name) { pixels = new byte[w * h * 4] };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Pixels are stored top row first; shapes are described with y up.
                var c = shade(x + 0.5f, h - y - 0.5f);
                int i = (y * w + x) * 4;
                t.pixels[i] = Color.ToByte(c.r);
                t.pixels[i + 1] = Color.ToByte(c.g);
                t.pixels[i + 2] = Color.ToByte(c.b);
                t.pixels[i + 3] = Color.ToByte(c.a);
            }
        // Called once after the loop, since until then the changes exist only in the pixel array.
        t.Apply();
        return t;
    }

    /// <summary>
    /// Expects a distance in pixels: -0.5 or less is fully covered, 0 is half, 0.5 or more is
    /// empty. A distance in other units would make the edge blurred or jagged.
    /// </summary>
    private static float Cover(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    /// <summary>
    /// Shrinks the box by r, measures the distance to that core and subtracts r again, which rounds
    /// the corners. For half-width 10 and r = 2, a point 12 right of the centre gives qx = 12 - 8 =
    /// 4, and 4 - 2 = 2 outside. r must not exceed either half-size.
    /// </summary>
    private static float BoxSdf(float x, float y, float cx, float cy, float hw, float hh, float r)
    {
        float qx = MathF.Abs(x - cx) - (hw - r), qy = MathF.Abs(y - cy) - (hh - r);
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    private static float CircleSdf(float x, float y, float cx, float cy, float r) =>
        MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    private static float SegmentSdf(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        // The projection onto the line is clamped to the segment, which gives round ends. The end
        // points must differ, since equal ones would divide zero by zero.
        float h = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = px - dx * h, ey = py - dy * h;
        return MathF.Sqrt(ex * ex + ey * ey) - r;
    }

    /// <summary>
    /// The shape is inset by one pixel, so its soft edge is not cut off at the texture's border.
    /// The coverage multiplies the alpha of c, which keeps a translucent colour translucent.
    /// </summary>
    public static Texture2D RoundedRect(int w, int h, float r, Color c) =>
        Fill(w, h, "RoundedRect", (x, y) => c.WithAlpha(c.a * Cover(BoxSdf(x, y, w / 2f, h / 2f, w / 2f - 1, h / 2f - 1, r))));

    private static Texture2D SlotFrame(int w, int h, float r) =>
        Fill(w, h, "Slot", (x, y) =>
        {
            float d = BoxSdf(x, y, w / 2f, h / 2f, w / 2f - 1, h / 2f - 1, r);
            // Lies 6 pixels inside the outer edge, with a radius smaller by the same 6, so the rim
            // keeps an even width around the corners.
            float inner = BoxSdf(x, y, w / 2f, h / 2f, w / 2f - 7, h / 2f - 7, r - 6);
            float a = Cover(d);
            // A lighter rim around a soft inner well.
            float rim = Cover(-inner);
            // Alpha is 0.55 in the well, where rim is 0, and rises to 1 on the rim.
            return new Color(1f, 1f, 1f, a * (0.55f + 0.45f * rim));
        });

    public static Texture2D Disc(int size, Color c) =>
        Fill(size, size, "Disc", (x, y) => c.WithAlpha(c.a * Cover(CircleSdf(x, y, size / 2f, size / 2f, size / 2f - 1))));

    private static Texture2D Ring(int size, float inner, float outer) =>
        Fill(size, size, "Ring", (x, y) =>
        {
            // With radius 0 the result is simply the distance to the centre. At size 128 the ring
            // then runs from 128 * 0.38 = 48.64 to 64 - 1 = 63 pixels.
            float d = CircleSdf(x, y, size / 2f, size / 2f, 0);
            float a = Cover(d - outer * size + 1) * Cover(inner * size - d);
            return new Color(1, 1, 1, a);
        });

    private static Texture2D Glow(int size) =>
        Fill(size, size, "Glow", (x, y) =>
        {
            float d = CircleSdf(x, y, size / 2f, size / 2f, 0) / (size / 2f);
            float a = Math.Clamp(1f - d, 0f, 1f);
            // Squaring makes the light fall off faster: halfway to the edge the alpha is 0.25, and
            // it reaches zero at the edge.
            return new Color(1, 1, 1, a * a);
        });

    private static Texture2D Coin(int size)
    {
        var gold = GameColors.Hex(0xFFC531);
        var dark = GameColors.Hex(0xE59A12);
        var shine = GameColors.Hex(0xFFE690);
        float c = size / 2f;
        return Fill(size, size, "Coin", (x, y) =>
        {
            float outer = CircleSdf(x, y, c, c, c - 2);
            // Colours are laid over one another, first the dark rim, then the gold disc, the
            // highlight and the mark, and the outer coverage is applied last as alpha, so no layer
            // can spill past the coin.
            float inner = CircleSdf(x, y, c, c, c * 0.68f);
            float a = Cover(outer);
            var col = Color.Lerp(dark, gold, Cover(inner));
            // A small highlight in the upper left.
            float hl = Cover(CircleSdf(x, y, c * 0.72f, c * 1.32f, c * 0.16f));
            col = Color.Lerp(col, shine, hl * 0.8f);
            // A rounded upright bar in the middle, blended at 70 percent so some gold shows
            // through.
            float star = Cover(BoxSdf(x, y, c, c, c * 0.12f, c * 0.34f, c * 0.08f));
            col = Color.Lerp(col, dark, star * 0.7f);
            return col.WithAlpha(a);
        });
    }

    /// <summary>A white icon from a distance function over the unit square (y up), scaled to the texture.</summary>
    private static Texture2D Icon(int size, Sdf shape) =>
        Fill(size, size, "Icon", (x, y) =>
        {
            float u = x / size, v = y / size;
            // Turns the unit distance into pixels, so the soft edge is one pixel wide at any
            // texture size.
            float d = shape(u, v) * size;
            return new Color(1, 1, 1, Cover(d));
        });

    /// <summary>
    /// The tutorials' pointing hand: white with a dark outline so it reads over any sticker or object,
    /// turned <paramref name="degrees"/> to the left about the picture's middle (30 degrees points the
    /// fingertip at the upper left corner, where the tap hint's target lies).
    /// </summary>
    private static Texture2D OutlinedHand(int size, float degrees)
    {
        var ink = GameColors.Hex(0x4A3B35);
        float a = degrees * MathF.PI / 180f, cos = MathF.Cos(a), sin = MathF.Sin(a);
        // Smaller than the picture, so the outline and the turn stay inside it.
        const float scale = 1.25f;
        return Fill(size, size, "HintHand", (x, y) =>
        {
            // Enlarging the sample coordinates by 1.25 shrinks the hand to 80 percent. Turning the
            // sample point one way turns the picture the other way, hence the signs on the next
            // line, whose offsets move the middle of the picture to (0.55, 0.5) in the hand's own
            // coordinates.
            float cu = (x / size - 0.5f) * scale, cv = (y / size - 0.5f) * scale;
            float u = cu * cos + cv * sin + 0.55f, v = -cu * sin + cv * cos + 0.5f;
            // Divides by scale as well, because one unit of the shape now covers 160 / 1.25 = 128
            // pixels.
            float d = HandShape(u, v) * size / scale;
            float outline = size * 0.035f;
            // White begins one pixel inside the hand's edge and ink covers the rest. Alpha reaches
            // 160 * 0.035 = 5.6 pixels beyond the edge, which forms the outline.
            var c = Color.Lerp(ink, Color.white, Cover(d + 1f));
            return c.WithAlpha(Cover(d - outline));
        });
    }

    // Shapes in unit coordinates (0..1, y up).
    private static float Heart(float x, float y)
    {
        float l = CircleSdf(x, y, 0.34f, 0.62f, 0.2f);
        float r = CircleSdf(x, y, 0.66f, 0.62f, 0.2f);
        // Lower triangle as the intersection of two half-planes below the lobes.
        float t1 = ((x - 0.5f) * 0.78f - (y - 0.14f) * 0.62f);
        float t2 = (-(x - 0.5f) * 0.78f - (y - 0.14f) * 0.62f);
        // The two slanted lines meet at (0.5, 0.14), the tip of the heart; the limit at y = 0.66
        // keeps the wedge from growing above the lobes.
        float tri = MathF.Max(MathF.Max(t1, t2), y - 0.66f);
        return MathF.Min(MathF.Min(l, r), tri);
    }

    private static float CheckMark(float x, float y) =>
        MathF.Min(SegmentSdf(x, y, 0.2f, 0.52f, 0.42f, 0.3f, 0.08f), SegmentSdf(x, y, 0.42f, 0.3f, 0.8f, 0.72f, 0.08f));

    private static float LockShape(float x, float y)
    {
        float body = BoxSdf(x, y, 0.5f, 0.36f, 0.28f, 0.22f, 0.05f);
        float d = CircleSdf(x, y, 0.5f, 0.6f, 0);
        // A ring from radius 0.12 to 0.22, cut off below y = 0.58, exactly where the top of the
        // body lies.
        float shackle = MathF.Max(MathF.Abs(d - 0.17f) - 0.05f, 0.58f - y);
        float keyhole = CircleSdf(x, y, 0.5f, 0.38f, 0.05f);
        // Taking the larger of the shape and the negated circle cuts the keyhole out as a real
        // gap.
        return MathF.Max(MathF.Min(body, shackle), -keyhole);
    }

    /// <summary>A speaker: a box, a cone opening to the right and two sound arcs.</summary>
    private static float SpeakerShape(float x, float y)
    {
        float box = BoxSdf(x, y, 0.24f, 0.5f, 0.08f, 0.11f, 0.02f);
        // The cone: between two slanted edges, widening from the box to the right.
        float t = Math.Clamp((x - 0.3f) / 0.16f, 0f, 1f);
        // Starts at 0.11, the half-height of the box, so the cone joins it without a step, and
        // widens to 0.25 at its right end.
        float half = 0.11f + 0.14f * t;
        float cone = MathF.Max(MathF.Max(0.3f - x, x - 0.46f), MathF.Abs(y - 0.5f) - half);
        float arc1 = ArcSdf(x, y, 0.48f, 0.5f, 0.14f, 0.035f, 310f, 50f);
        float arc2 = ArcSdf(x, y, 0.48f, 0.5f, 0.27f, 0.035f, 315f, 45f);
        return MathF.Min(MathF.Min(box, cone), MathF.Min(arc1, arc2));
    }

    /// <summary>A pair of quavers joined by a beam.</summary>
    private static float NoteShape(float x, float y)
    {
        float head1 = CircleSdf(x, y, 0.32f, 0.27f, 0.1f);
        float head2 = CircleSdf(x, y, 0.7f, 0.33f, 0.1f);
        float stem1 = BoxSdf(x, y, 0.405f, 0.52f, 0.03f, 0.25f, 0.01f);
        float stem2 = BoxSdf(x, y, 0.785f, 0.58f, 0.03f, 0.25f, 0.01f);
        // Runs just below the tops of the two stems, at 0.77 and 0.83, so it covers their ends.
        float beam = SegmentSdf(x, y, 0.405f, 0.76f, 0.785f, 0.82f, 0.055f);
        return MathF.Min(MathF.Min(MathF.Min(head1, head2), MathF.Min(stem1, stem2)), beam);
    }

    /// <summary>The diagonal bar drawn over an icon that is switched off.</summary>
    private static float SlashShape(float x, float y) => SegmentSdf(x, y, 0.2f, 0.8f, 0.8f, 0.2f, 0.06f);

    private static float PlusShape(float x, float y) =>
        MathF.Min(BoxSdf(x, y, 0.5f, 0.5f, 0.32f, 0.09f, 0.05f), BoxSdf(x, y, 0.5f, 0.5f, 0.09f, 0.32f, 0.05f));

    private static float PauseShape(float x, float y) =>
        MathF.Min(BoxSdf(x, y, 0.36f, 0.5f, 0.08f, 0.26f, 0.04f), BoxSdf(x, y, 0.64f, 0.5f, 0.08f, 0.26f, 0.04f));

    /// <summary>
    /// Angles run counter-clockwise from the right, in degrees from 0 to 360, and width is half the
    /// stroke's thickness. When fromDeg is larger than toDeg the arc passes through 0: 310 to 50
    /// contains 20 but not 180. Beyond the ends, the distance to two end discs gives round caps.
    /// </summary>
    private static float ArcSdf(float x, float y, float cx, float cy, float r, float width, float fromDeg, float toDeg)
    {
        float ang = MathF.Atan2(y - cy, x - cx) * Mathf.Rad2Deg;
        // Atan2 gives negative angles for the lower half; they are moved up to match the range of
        // the limits.
        if (ang < 0) ang += 360f;
        float d = MathF.Abs(CircleSdf(x, y, cx, cy, r)) - width;
        bool inside = fromDeg <= toDeg ? ang >= fromDeg && ang <= toDeg : ang >= fromDeg || ang <= toDeg;
        if (inside) return d;
        float ax = cx + r * MathF.Cos(fromDeg * Mathf.Deg2Rad), ay = cy + r * MathF.Sin(fromDeg * Mathf.Deg2Rad);
        float bx = cx + r * MathF.Cos(toDeg * Mathf.Deg2Rad), by = cy + r * MathF.Sin(toDeg * Mathf.Deg2Rad);
        return MathF.Min(CircleSdf(x, y, ax, ay, width), CircleSdf(x, y, bx, by, width));
    }

    private static float TriangleSdf(float x, float y, Vector2 a, Vector2 b, Vector2 c)
    {
        // Inside when on the same side of all three edges; distance approximated by the edge lines.
        float e0 = Edge(x, y, a, b), e1 = Edge(x, y, b, c), e2 = Edge(x, y, c, a);
        return MathF.Max(e0, MathF.Max(e1, e2));
    }

    private static float Edge(float x, float y, Vector2 a, Vector2 b)
    {
        // The normal points to the right of the way from a to b, so points on the left come out
        // negative: from (0, 0) to (1, 0), the point (0, 1) gives -1. It is normalized to make the
        // result a true distance to the line, and a and b must differ.
        var n = Vector2.Normalize(new Vector2(b.Y - a.Y, a.X - b.X));
        return Vector2.Dot(new Vector2(x, y) - a, n);
    }

    private static float RestartShape(float x, float y)
    {
        // From 120 through 0 to 60 degrees, a sweep of 300 that leaves its gap at the top.
        float arc = ArcSdf(x, y, 0.5f, 0.5f, 0.26f, 0.065f, 120f, 60f);
        float head = TriangleSdf(x, y, new Vector2(0.58f, 0.86f), new Vector2(0.78f, 0.62f), new Vector2(0.5f, 0.6f));
        return MathF.Min(arc, head);
    }

    private static float UndoShape(float x, float y)
    {
        // Also passes through 0: from 300 to 150 degrees, a sweep of 210.
        float arc = ArcSdf(x, y, 0.52f, 0.44f, 0.22f, 0.07f, 300f, 150f);
        float head = TriangleSdf(x, y, new Vector2(0.16f, 0.72f), new Vector2(0.44f, 0.86f), new Vector2(0.4f, 0.52f));
        return MathF.Min(arc, head);
    }

    private static float MagnetShape(float x, float y)
    {
        // The lower half circle. The arms stand on its ends, at 0.5 minus and plus the radius
        // 0.22, with the same half-width of 0.09, so the joints are flush.
        float u = ArcSdf(x, y, 0.5f, 0.5f, 0.22f, 0.09f, 180f, 360f);
        float l = BoxSdf(x, y, 0.28f, 0.66f, 0.09f, 0.16f, 0.02f);
        float r = BoxSdf(x, y, 0.72f, 0.66f, 0.09f, 0.16f, 0.02f);
        return MathF.Min(u, MathF.Min(l, r));
    }

    private static float ExtraSlotShape(float x, float y)
    {
        float outer = BoxSdf(x, y, 0.44f, 0.46f, 0.28f, 0.28f, 0.07f);
        float inner = BoxSdf(x, y, 0.44f, 0.46f, 0.19f, 0.19f, 0.03f);
        // Cutting the inner box out of the outer one leaves a frame with walls 0.09 thick.
        float frame = MathF.Max(outer, -inner);
        float plus = MathF.Min(BoxSdf(x, y, 0.76f, 0.76f, 0.16f, 0.05f, 0.03f), BoxSdf(x, y, 0.76f, 0.76f, 0.05f, 0.16f, 0.03f));
        return MathF.Min(frame, plus);
    }

    private static float HandShape(float x, float y)
    {
        float palm = BoxSdf(x, y, 0.55f, 0.32f, 0.2f, 0.2f, 0.1f);
        // The pointing finger ends at y = 0.88, well above the other two at 0.66 and 0.6.
        // OutlinedHand draws this same shape, so a change here shows in the tutorial hands too.
        float finger = BoxSdf(x, y, 0.42f, 0.62f, 0.07f, 0.26f, 0.07f);
        float f2 = BoxSdf(x, y, 0.58f, 0.52f, 0.065f, 0.14f, 0.06f);
        float f3 = BoxSdf(x, y, 0.72f, 0.48f, 0.06f, 0.12f, 0.06f);
        return MathF.Min(MathF.Min(palm, finger), MathF.Min(f2, f3));
    }
}
