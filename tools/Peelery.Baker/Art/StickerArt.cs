/*
 * Builds a numbered catalogue of sticker pictures and paints any one of them as a square PNG. The
 * catalogue is made once, when the static class initialises, from tables of shape names and
 * colours matched by position. Draw scales the canvas to a unit square, gets the outline from
 * ShapePath, hands it to DieCut and then has DrawDetails paint decoration and, where the kind asks
 * for it, a Face on top. Shape names tie the tables, ShapePath and DrawDetails together, so a name
 * must be spelled alike in all three. The path helpers return a new SKPath that the caller owns,
 * and Union and Diff also dispose the paths they are given.
 */
using SkiaSharp;
using static Peelery.Baker.Art.Skia;

namespace Peelery.Baker.Art;

/// <summary>One sticker picture of the catalogue: its id, the outline shape and its colour.</summary>
internal sealed record StickerKind(int number, string id, string shape, SKColor color, SKColor accent, bool face);

/// <summary>
/// The sticker catalogue: 48 die-cut pictures made of 36 outline shapes in bright colours, some with a
/// friendly face. Ids follow "NN_sticker_levelK", where K is the sticker set the picture belongs to.
/// </summary>
internal static class StickerArt
{
    /// <summary>
    /// Width and height in pixels. Draw takes 30 px off each side, so the unit square used by the
    /// shapes covers 196 by 196 px.
    /// </summary>
    public const int Size = 256;

    /// <summary>
    /// Used only for the twelve repeated shapes at the end of the catalogue; the first 36 take
    /// their colour from the table inside BuildCatalogue.
    /// </summary>
    private static readonly string[] Palette =
    {
        "#FF5A7A", "#FFB52E", "#FFE14D", "#7ED957", "#3CC8A8", "#4FB3FF", "#6A7DFF", "#B56CFF",
        "#FF7BC8", "#FF8A4C", "#A0522D", "#5CD6E8",
    };

    /// <summary>
    /// The position here fixes a picture's number, its id and its entry in the colour table of
    /// BuildCatalogue. Inserting or reordering names therefore renames existing stickers and shifts
    /// their colours.
    /// </summary>
    private static readonly string[] Shapes =
    {
        "heart", "star", "smiley", "flower", "cloud", "moon", "sun", "drop", "leaf", "gem", "apple", "cherry",
        "fish", "cat", "bear", "mushroom", "bolt", "note", "crown", "icecream", "donut", "balloon", "house", "bell",
        "clover", "paw", "ghost", "rocket", "strawberry", "lemon", "candy", "pizza", "rainbow", "butterfly", "egg", "badge",
    };

    /// <summary>
    /// Must stay below Palette and Shapes: static fields initialise in textual order, and
    /// BuildCatalogue reads both arrays, which would still be null if this ran first. The entry for
    /// picture number n is at index n - 1.
    /// </summary>
    public static readonly IReadOnlyList<StickerKind> Catalogue = BuildCatalogue();

    /// <summary>Sticker set of a picture number: ties each picture to one of three sets.</summary>
    public static int SetOf(int number) => 1 + (number * 5) % 3;

    /// <summary>
    /// As the number rises, SetOf cycles through 3, 2, 1. Number 1 gives 1 + 5 % 3 = 3, so the id
    /// is 01_sticker_level3, and number 2 gives 02_sticker_level2. The 48 pictures split into 16
    /// per set.
    /// </summary>
    public static string IdOf(int number) => $"{number:00}_sticker_level{SetOf(number)}";

    /// <summary>
    /// Adds one entry per name in Shapes, numbered 1 to 36, and then the twelve repeats, numbered
    /// 37 to 48. Entries are appended in number order.
    /// </summary>
    private static List<StickerKind> BuildCatalogue()
    {
        var list = new List<StickerKind>();
        // Colours chosen per shape so that neighbours in the list differ; faces on the friendly shapes.
        var faceShapes = new HashSet<string> { "smiley", "cloud", "drop", "cat", "bear", "ghost", "egg", "apple", "strawberry", "lemon" };
        // Matched to Shapes by index, so it needs at least as many entries as Shapes has; a
        // shorter table would throw an index error while the class initialises.
        string[] natural =
        {
            "#FF4F6D", "#FFC83D", "#FFD84A", "#FF8FC8", "#8FD3FF", "#FFE27A", "#FFB22E", "#4FB3FF", "#6CCB4F", "#5CD6E8", "#FF5A4F", "#E8344E",
            "#FF9A3D", "#FFB07A", "#C98A5B", "#FF6B6B", "#FFD23F", "#7A6BFF", "#FFCB2E", "#FF9BD2", "#F0A35E", "#FF5AA5", "#FF8A4C", "#FFC93C",
            "#4CC96B", "#B57BFF", "#C9D6FF", "#6A8BFF", "#FF4F5E", "#FFE14D", "#FF7BC8", "#FFB84D", "#FF6F91", "#B56CFF", "#FFF1C9", "#3CC8A8",
        };
        for (int i = 0; i < Shapes.Length; i++)
        {
            var c = Hex(natural[i]);
            // The index starts at 0 but picture numbers start at 1. The accent is derived from the
            // body colour, so only the body colour has to be chosen by hand.
            list.Add(new StickerKind(i + 1, IdOf(i + 1), Shapes[i], c, Lighter(c, 0.6f), faceShapes.Contains(Shapes[i])));
        }
        // Twelve more: shapes again in a contrasting colour, with the face switched.
        string[] again = { "heart", "star", "flower", "moon", "gem", "fish", "mushroom", "balloon", "bell", "butterfly", "badge", "candy" };
        for (int i = 0; i < again.Length; i++)
        {
            // Steps through the palette five at a time. Because 5 and 12 share no factor, the
            // twelve repeats get twelve different colours: indexes 3, 8, 1, 6 and so on.
            var c = Hex(Palette[(i * 5 + 3) % Palette.Length]);
            // The literal 37 is Shapes.Length + 1 and has to move with it, or numbers would
            // collide or leave a gap. None of the repeated shapes is in faceShapes, so the
            // negation gives each of these twelve a face flag of true.
            list.Add(new StickerKind(37 + i, IdOf(37 + i), again[i], c, Lighter(c, 0.6f), !faceShapes.Contains(again[i])));
        }
        return list;
    }

    /// <summary>
    /// Paints one kind on a fresh surface and returns the encoded PNG. It keeps no state between
    /// calls. A kind whose shape ShapePath does not know ends in an ArgumentException before
    /// anything is painted.
    /// </summary>
    public static byte[] Draw(StickerKind kind)
    {
        using var surface = NewSurface(Size, Size);
        var c = surface.Canvas;
        // Room around the unit square for the border and for the few shapes that reach slightly
        // past it. The border formula below repeats twice this value as 60f, so change both
        // together.
        const float margin = 30f;
        float s = Size - 2 * margin;
        // Translate has to come before Scale; the other way round the 30 px offset would be
        // multiplied by 196. As written, unit point (0.5, 0.5) lands on 30 + 98 = 128, the middle
        // of the picture.
        c.Translate(margin, margin);
        c.Scale(s, s);
        using var path = ShapePath(kind.shape);
        // Lengths are in unit space from here on, so 14 px is written as 14 / 196, about 0.071.
        const float border = 14f / (Size - 60f);
        DieCut(c, path, kind.color, border);
        // Runs after DieCut because later drawing covers earlier drawing; the details are meant to
        // lie on the coloured shape.
        DrawDetails(c, kind);
        // Completes pending drawing before Png reads the surface.
        c.Flush();
        return Png(surface);
    }

    /// <summary>
    /// Like Oval and RRect below, returns a new path each time. The caller must dispose it or pass
    /// it to Union or Diff, which do so.
    /// </summary>
    private static SKPath Circle(float x, float y, float r) { var p = new SKPath(); p.AddCircle(x, y, r); return p; }
    private static SKPath Oval(float l, float t, float r, float b) { var p = new SKPath(); p.AddOval(new SKRect(l, t, r, b)); return p; }
    /// <summary>
    /// The last argument is the corner radius for both axes, while the first four are edges, not a
    /// position and a size.
    /// </summary>
    private static SKPath RRect(float l, float t, float r, float b, float rad) { var p = new SKPath(); p.AddRoundRect(new SKRect(l, t, r, b), rad, rad); return p; }

    /// <summary>
    /// Takes x, y pairs and joins them in order into one closed outline. At least one pair is
    /// needed, and an odd count throws when the missing y is read.
    /// </summary>
    private static SKPath Poly(params float[] xy)
    {
        var p = new SKPath();
        p.MoveTo(xy[0], xy[1]);
        for (int i = 2; i < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
        p.Close();
        return p;
    }

    /// <summary>
    /// Merges overlapping parts into one outline, so a border follows the silhouette and not the
    /// inner edges. It takes over the parts: they are disposed on return and must not be used
    /// again. An empty list throws.
    /// </summary>
    private static SKPath Union(params SKPath[] parts)
    {
        // Starts from a copy, because the loop at the end disposes each part, including the first,
        // while the result has to stay alive.
        var acc = new SKPath(parts[0]);
        for (int i = 1; i < parts.Length; i++)
        {
            var r = acc.Op(parts[i], SKPathOp.Union);
            // Op gives null when the geometry operation fails. The shape so far is then kept and
            // that one part is left out.
            if (r != null) { acc.Dispose(); acc = r; }
        }
        foreach (var p in parts) p.Dispose();
        return acc;
    }

    /// <summary>
    /// Cuts b out of a and disposes both. If the operation fails, the result is an uncut copy of a.
    /// </summary>
    private static SKPath Diff(SKPath a, SKPath b)
    {
        var r = a.Op(b, SKPathOp.Difference) ?? new SKPath(a);
        a.Dispose(); b.Dispose();
        return r;
    }

    /// <summary>
    /// Builds a star with alternating outer and inner vertices and slightly rounded corners. Since
    /// y grows downwards, the default rotation of -90 degrees puts the first point at the top.
    /// </summary>
    private static SKPath Star(int points, float cx, float cy, float outer, float inner, float rot = -MathF.PI / 2)
    {
        // Each point needs an outer and an inner vertex with two coordinates each, so five points
        // take 20 floats.
        var xy = new float[points * 4];
        for (int i = 0; i < points * 2; i++)
        {
            // Vertices are pi / points apart, which is 36 degrees for five points. For the star
            // sticker, vertex 0 is at -90 degrees and radius 0.5, giving (0.5, 0.04).
            float a = rot + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            xy[i * 2] = cx + r * MathF.Cos(a); xy[i * 2 + 1] = cy + r * MathF.Sin(a);
        }
        var p = Poly(xy);
        // Soften the points a little.
        using var eff = SKPathEffect.CreateCorner(0.04f);
        // A path effect belongs to a paint, so it would be lost once only the path is passed on.
        // This paint exists just to turn the rounding into real geometry through GetFillPath,
        // which Union and DieCut can then work with.
        using var paint = new SKPaint { PathEffect = eff, Style = SKPaintStyle.Fill };
        var soft = new SKPath();
        paint.GetFillPath(p, soft);
        p.Dispose();
        return soft;
    }

    /// <summary>
    /// Returns the closed outline for a shape name in unit space, with y growing downwards; the
    /// caller disposes it. A shape may pass the unit square slightly: the left ball of the crown
    /// reaches x = -0.02, about 4 px into the margin. Parts given to Union have to overlap to
    /// become one silhouette.
    /// </summary>
    private static SKPath ShapePath(string shape)
    {
        switch (shape)
        {
            case "heart":
            {
                var p = new SKPath();
                // Starts at the bottom tip, runs up the left side to the notch at (0.5, 0.27) and
                // back down the right. The right half mirrors the left with x replaced by 1 - x,
                // so edit the curves in pairs.
                p.MoveTo(0.5f, 0.95f);
                p.CubicTo(0.1f, 0.68f, -0.05f, 0.38f, 0.15f, 0.18f);
                p.CubicTo(0.3f, 0.03f, 0.48f, 0.12f, 0.5f, 0.27f);
                p.CubicTo(0.52f, 0.12f, 0.7f, 0.03f, 0.85f, 0.18f);
                p.CubicTo(1.05f, 0.38f, 0.9f, 0.68f, 0.5f, 0.95f);
                p.Close();
                return p;
            }
            case "star": return Star(5, 0.5f, 0.54f, 0.5f, 0.23f);
            case "smiley": return Circle(0.5f, 0.5f, 0.47f);
            case "flower":
            {
                var parts = new List<SKPath>();
                for (int i = 0; i < 6; i++)
                {
                    // Six petals, 60 degrees apart. Their centres lie 0.28 from the middle and so
                    // 0.28 from each other, less than two radii of 0.2, which makes neighbours
                    // overlap. The larger centre circle closes the gap they leave in the middle.
                    float a = i * MathF.PI / 3;
                    parts.Add(Circle(0.5f + 0.28f * MathF.Cos(a), 0.5f + 0.28f * MathF.Sin(a), 0.2f));
                }
                parts.Add(Circle(0.5f, 0.5f, 0.3f));
                return Union(parts.ToArray());
            }
            case "cloud": return Union(Circle(0.3f, 0.58f, 0.2f), Circle(0.5f, 0.42f, 0.26f), Circle(0.73f, 0.56f, 0.21f), RRect(0.12f, 0.55f, 0.9f, 0.78f, 0.11f));
            // The cutting circle sits up and to the right, so the crescent that remains is
            // thickest at the lower left. DrawDetails places the moon's face off centre for that
            // reason.
            case "moon": return Diff(Circle(0.5f, 0.5f, 0.46f), Circle(0.72f, 0.36f, 0.38f));
            case "sun": return Union(Star(12, 0.5f, 0.5f, 0.5f, 0.36f), Circle(0.5f, 0.5f, 0.36f));
            case "drop":
            {
                var p = new SKPath();
                p.MoveTo(0.5f, 0.02f);
                p.CubicTo(0.62f, 0.25f, 0.86f, 0.45f, 0.86f, 0.64f);
                p.CubicTo(0.86f, 0.86f, 0.69f, 0.98f, 0.5f, 0.98f);
                p.CubicTo(0.31f, 0.98f, 0.14f, 0.86f, 0.14f, 0.64f);
                p.CubicTo(0.14f, 0.45f, 0.38f, 0.25f, 0.5f, 0.02f);
                p.Close();
                return p;
            }
            case "leaf":
            {
                var p = new SKPath();
                p.MoveTo(0.12f, 0.88f);
                p.CubicTo(0.05f, 0.4f, 0.4f, 0.05f, 0.92f, 0.08f);
                p.CubicTo(0.95f, 0.6f, 0.6f, 0.95f, 0.12f, 0.88f);
                p.Close();
                return p;
            }
            case "gem": return Poly(0.22f, 0.12f, 0.78f, 0.12f, 0.97f, 0.38f, 0.5f, 0.95f, 0.03f, 0.38f);
            case "apple":
            {
                // The three body parts are merged first, and Union disposes them. The merged body
                // is then a part of the second Union, which disposes it in turn.
                var body = Union(Circle(0.36f, 0.56f, 0.32f), Circle(0.64f, 0.56f, 0.32f), Oval(0.2f, 0.45f, 0.8f, 0.96f));
                var leaf = Oval(0.52f, 0.04f, 0.8f, 0.2f);
                return Union(body, leaf, RRect(0.47f, 0.1f, 0.53f, 0.3f, 0.03f));
            }
            case "cherry":
                return Union(Circle(0.28f, 0.72f, 0.22f), Circle(0.7f, 0.74f, 0.22f),
                    Poly(0.27f, 0.55f, 0.55f, 0.08f, 0.62f, 0.12f, 0.33f, 0.57f), Poly(0.66f, 0.56f, 0.55f, 0.1f, 0.62f, 0.08f, 0.73f, 0.55f),
                    Oval(0.55f, 0.02f, 0.9f, 0.2f));
            case "fish": return Union(Oval(0.05f, 0.22f, 0.75f, 0.78f), Poly(0.6f, 0.5f, 0.98f, 0.18f, 0.9f, 0.5f, 0.98f, 0.82f));
            case "cat": return Union(Oval(0.08f, 0.25f, 0.92f, 0.95f), Poly(0.1f, 0.5f, 0.16f, 0.04f, 0.46f, 0.3f), Poly(0.9f, 0.5f, 0.84f, 0.04f, 0.54f, 0.3f));
            case "bear": return Union(Circle(0.5f, 0.57f, 0.4f), Circle(0.18f, 0.22f, 0.16f), Circle(0.82f, 0.22f, 0.16f));
            case "mushroom":
            {
                var cap = new SKPath();
                cap.MoveTo(0.02f, 0.55f);
                cap.CubicTo(0.02f, 0.1f, 0.98f, 0.1f, 0.98f, 0.55f);
                cap.Close();
                // The rounded bar hides the sharp corners of the cap's flat base at y = 0.55, and
                // the stem starts at 0.45 so that it overlaps both.
                return Union(cap, RRect(0.33f, 0.45f, 0.67f, 0.97f, 0.12f), RRect(0.02f, 0.45f, 0.98f, 0.6f, 0.07f));
            }
            case "bolt": return Poly(0.58f, 0.02f, 0.16f, 0.56f, 0.46f, 0.56f, 0.36f, 0.98f, 0.84f, 0.4f, 0.54f, 0.4f);
            case "note": return Union(Oval(0.1f, 0.66f, 0.46f, 0.94f), RRect(0.38f, 0.08f, 0.48f, 0.82f, 0.04f), Poly(0.4f, 0.08f, 0.9f, 0.2f, 0.9f, 0.4f, 0.4f, 0.3f), Oval(0.55f, 0.56f, 0.9f, 0.84f), RRect(0.8f, 0.2f, 0.9f, 0.72f, 0.04f));
            case "crown": return Union(Poly(0.05f, 0.85f, 0.05f, 0.3f, 0.3f, 0.55f, 0.5f, 0.18f, 0.7f, 0.55f, 0.95f, 0.3f, 0.95f, 0.85f), Circle(0.05f, 0.28f, 0.07f), Circle(0.5f, 0.16f, 0.07f), Circle(0.95f, 0.28f, 0.07f));
            case "icecream": return Union(Poly(0.22f, 0.5f, 0.78f, 0.5f, 0.5f, 0.98f), Circle(0.5f, 0.36f, 0.3f), Circle(0.28f, 0.5f, 0.12f), Circle(0.72f, 0.5f, 0.12f));
            // The hole is really cut out of the outline, so the picture can be seen through there.
            // The icing ring in DrawDetails has to stay between radius 0.16 and 0.47.
            case "donut": return Diff(Circle(0.5f, 0.5f, 0.47f), Circle(0.5f, 0.5f, 0.16f));
            case "balloon": return Union(Oval(0.16f, 0.02f, 0.84f, 0.78f), Poly(0.44f, 0.74f, 0.56f, 0.74f, 0.62f, 0.86f, 0.38f, 0.86f), RRect(0.47f, 0.82f, 0.53f, 0.99f, 0.03f));
            case "house": return Union(Poly(0.5f, 0.04f, 0.98f, 0.48f, 0.02f, 0.48f), RRect(0.14f, 0.4f, 0.86f, 0.95f, 0.05f), RRect(0.68f, 0.08f, 0.8f, 0.35f, 0.02f));
            case "bell":
            {
                var p = new SKPath();
                p.MoveTo(0.1f, 0.8f);
                p.CubicTo(0.2f, 0.7f, 0.16f, 0.15f, 0.5f, 0.12f);
                p.CubicTo(0.84f, 0.15f, 0.8f, 0.7f, 0.9f, 0.8f);
                p.Close();
                return Union(p, RRect(0.05f, 0.74f, 0.95f, 0.86f, 0.06f), Circle(0.5f, 0.9f, 0.09f), Circle(0.5f, 0.1f, 0.07f));
            }
            case "clover": return Union(Circle(0.5f, 0.26f, 0.22f), Circle(0.26f, 0.5f, 0.22f), Circle(0.74f, 0.5f, 0.22f), Circle(0.5f, 0.74f, 0.22f));
            case "paw": return Union(Oval(0.22f, 0.45f, 0.78f, 0.95f), Oval(0.04f, 0.3f, 0.26f, 0.58f), Oval(0.24f, 0.06f, 0.46f, 0.38f), Oval(0.54f, 0.06f, 0.76f, 0.38f), Oval(0.74f, 0.3f, 0.96f, 0.58f));
            case "ghost":
            {
                var p = new SKPath();
                p.MoveTo(0.12f, 0.95f);
                p.LineTo(0.12f, 0.45f);
                p.CubicTo(0.12f, -0.05f, 0.88f, -0.05f, 0.88f, 0.45f);
                p.LineTo(0.88f, 0.95f);
                // Zigzag hem from right to left, alternating between y = 0.85 and 0.95; Close
                // draws the last slope back to the start at (0.12, 0.95).
                p.LineTo(0.75f, 0.85f); p.LineTo(0.62f, 0.95f); p.LineTo(0.5f, 0.85f); p.LineTo(0.38f, 0.95f); p.LineTo(0.25f, 0.85f);
                p.Close();
                return p;
            }
            case "rocket":
            {
                var body = new SKPath();
                body.MoveTo(0.5f, 0.02f);
                body.CubicTo(0.75f, 0.2f, 0.72f, 0.55f, 0.66f, 0.8f);
                body.LineTo(0.34f, 0.8f);
                body.CubicTo(0.28f, 0.55f, 0.25f, 0.2f, 0.5f, 0.02f);
                body.Close();
                return Union(body, Poly(0.34f, 0.5f, 0.12f, 0.85f, 0.36f, 0.78f), Poly(0.66f, 0.5f, 0.88f, 0.85f, 0.64f, 0.78f), Poly(0.4f, 0.8f, 0.6f, 0.8f, 0.5f, 0.98f));
            }
            case "strawberry":
            {
                var p = new SKPath();
                p.MoveTo(0.5f, 0.97f);
                p.CubicTo(0.15f, 0.8f, 0.02f, 0.45f, 0.15f, 0.3f);
                p.CubicTo(0.3f, 0.15f, 0.7f, 0.15f, 0.85f, 0.3f);
                p.CubicTo(0.98f, 0.45f, 0.85f, 0.8f, 0.5f, 0.97f);
                p.Close();
                return Union(p, Star(5, 0.5f, 0.2f, 0.2f, 0.08f));
            }
            case "lemon": return Union(Oval(0.1f, 0.18f, 0.9f, 0.82f), Circle(0.08f, 0.5f, 0.07f), Circle(0.92f, 0.5f, 0.07f));
            // The wrapper triangles begin at x = 0.28 and 0.72, inside the circle that ends at
            // 0.23 and 0.77. That overlap is what joins them to the sweet.
            case "candy": return Union(Circle(0.5f, 0.5f, 0.27f), Poly(0.28f, 0.5f, 0.02f, 0.26f, 0.02f, 0.74f), Poly(0.72f, 0.5f, 0.98f, 0.26f, 0.98f, 0.74f));
            case "pizza":
            {
                var p = new SKPath();
                p.MoveTo(0.5f, 0.97f);
                p.LineTo(0.06f, 0.2f);
                p.CubicTo(0.3f, 0.02f, 0.7f, 0.02f, 0.94f, 0.2f);
                p.Close();
                return p;
            }
            case "rainbow":
            {
                var outer = new SKPath();
                // Upper half of a circle with centre (0.5, 0.6) and radius 0.48, drawn from the
                // left end over the top to the right. The lower half of the rectangle is never
                // drawn, so its bottom of 1.08 does no harm.
                outer.AddArc(new SKRect(0.02f, 0.12f, 0.98f, 1.08f), 180, 180);
                outer.LineTo(0.98f, 0.72f);
                outer.LineTo(0.76f, 0.72f);
                // The negative sweep goes back from right to left over the top and so forms the
                // inside of the arch. With false the arc continues the current contour; true would
                // start a new one and break the outline.
                outer.ArcTo(new SKRect(0.24f, 0.38f, 0.76f, 0.9f), 0, -180, false);
                outer.LineTo(0.02f, 0.72f);
                outer.Close();
                return Union(outer, Circle(0.14f, 0.74f, 0.13f), Circle(0.86f, 0.74f, 0.13f));
            }
            case "butterfly": return Union(Oval(0.04f, 0.06f, 0.5f, 0.56f), Oval(0.5f, 0.06f, 0.96f, 0.56f), Oval(0.12f, 0.48f, 0.48f, 0.92f), Oval(0.52f, 0.48f, 0.88f, 0.92f), RRect(0.44f, 0.15f, 0.56f, 0.9f, 0.06f));
            case "egg": return Oval(0.16f, 0.03f, 0.84f, 0.97f);
            // Rotation 0 starts at the right, but with eight points 45 degrees apart one still
            // ends up at the top.
            case "badge": return Star(8, 0.5f, 0.5f, 0.5f, 0.4f, 0);
            // Reached when a name in the catalogue has no case above, which makes a misspelled or
            // half-added shape fail at once.
            default: throw new ArgumentException("unknown sticker shape " + shape);
        }
    }

    /// <summary>
    /// Paints eyes, highlights, cheeks and a smile around (cx, cy). All offsets and the line width
    /// are multiplied by scale, so the face keeps its proportions. The cheeks are the widest part
    /// and reach 0.32 * scale to each side: at 1.25 that is 0.4, inside the smiley's radius of
    /// 0.47.
    /// </summary>
    private static void Face(SKCanvas c, float cx, float cy, float scale)
    {
        using var dark = Fill(new SKColor(60, 35, 50));
        using var white = Fill(SKColors.White);
        using var blush = Fill(new SKColor(255, 110, 140, 110));
        c.DrawOval(new SKRect(cx - 0.16f * scale - 0.045f * scale, cy - 0.06f * scale, cx - 0.16f * scale + 0.045f * scale, cy + 0.06f * scale), dark);
        c.DrawOval(new SKRect(cx + 0.16f * scale - 0.045f * scale, cy - 0.06f * scale, cx + 0.16f * scale + 0.045f * scale, cy + 0.06f * scale), dark);
        // Both highlights sit 0.01 left of their eye's centre, hence -0.17 and +0.15 around eyes
        // at -0.16 and +0.16. Mirroring them would make the eyes look lit from two sides.
        c.DrawCircle(cx - 0.17f * scale, cy - 0.025f * scale, 0.017f * scale, white);
        c.DrawCircle(cx + 0.15f * scale, cy - 0.025f * scale, 0.017f * scale, white);
        c.DrawOval(new SKRect(cx - 0.32f * scale, cy + 0.06f * scale, cx - 0.2f * scale, cy + 0.13f * scale), blush);
        c.DrawOval(new SKRect(cx + 0.2f * scale, cy + 0.06f * scale, cx + 0.32f * scale, cy + 0.13f * scale), blush);
        using var smile = Stroke(new SKColor(60, 35, 50), 0.035f * scale);
        using var p = new SKPath();
        p.MoveTo(cx - 0.08f * scale, cy + 0.08f * scale);
        // A quadratic curve passes halfway between its ends and its control point, so the smile is
        // lowest at cy + 0.12 * scale, not at 0.16.
        p.QuadTo(cx, cy + 0.16f * scale, cx + 0.08f * scale, cy + 0.08f * scale);
        c.DrawPath(p, smile);
    }

    /// <summary>
    /// Paints what lies on top of the die-cut shape, in the same unit space as ShapePath, so
    /// coordinates here must be kept in step with the outline there. A shape without a case, such
    /// as the bolt, simply stays plain. The face comes last, over the decoration.
    /// </summary>
    private static void DrawDetails(SKCanvas c, StickerKind k)
    {
        var accent = k.accent;
        using var acc = Fill(accent);
        using var dark = Fill(Darker(k.color, 0.45f));
        switch (k.shape)
        {
            case "flower": using (var centre = Fill(Hex("#FFE14D"))) c.DrawCircle(0.5f, 0.5f, 0.17f, centre); break;
            case "donut":
            {
                using var icing = Fill(Hex("#FF8FC8"));
                using var ring = new SKPath();
                ring.AddCircle(0.5f, 0.5f, 0.4f);
                // The inner circle runs the opposite way, so under the default winding rule the
                // middle stays empty. With both in one direction the icing would cover the donut's
                // hole.
                ring.AddCircle(0.5f, 0.5f, 0.2f, SKPathDirection.CounterClockwise);
                c.DrawPath(ring, icing);
                string[] sprinkles = { "#FFFFFF", "#4FB3FF", "#FFE14D", "#7ED957" };
                for (int i = 0; i < 10; i++)
                {
                    // Ten steps of 0.63 radians make 6.3, almost exactly a full turn, so the
                    // sprinkles are spread evenly.
                    float a = i * 0.63f;
                    using var sp = Stroke(Hex(sprinkles[i % 4]), 0.025f);
                    float r = 0.3f;
                    // Each sprinkle starts midway across the icing at radius 0.3 and ends a little
                    // further out and 0.3 radians on, which gives the slant.
                    c.DrawLine(0.5f + r * MathF.Cos(a), 0.5f + r * MathF.Sin(a), 0.5f + (r + 0.04f) * MathF.Cos(a + 0.3f), 0.5f + (r + 0.04f) * MathF.Sin(a + 0.3f), sp);
                }
                break;
            }
            case "mushroom":
                using (var stem = Fill(Hex("#FFF1DC"))) c.DrawRoundRect(new SKRect(0.36f, 0.58f, 0.64f, 0.94f), 0.1f, 0.1f, stem);
                using (var spot = Fill(new SKColor(255, 255, 255, 230)))
                {
                    c.DrawCircle(0.3f, 0.36f, 0.07f, spot); c.DrawCircle(0.56f, 0.26f, 0.06f, spot); c.DrawCircle(0.76f, 0.42f, 0.05f, spot);
                }
                break;
            case "apple": using (var lf = Fill(Hex("#5DC24A"))) c.DrawOval(new SKRect(0.54f, 0.06f, 0.78f, 0.18f), lf); break;
            case "cherry": using (var lf = Fill(Hex("#5DC24A"))) c.DrawOval(new SKRect(0.57f, 0.04f, 0.88f, 0.18f), lf); break;
            case "strawberry":
                // The same star as in the outline but 0.02 smaller in outer radius, about 4 px, so
                // a thin edge in the body colour remains around the leaves.
                using (var lf = Fill(Hex("#4CB84A")))
                using (var star = Star(5, 0.5f, 0.2f, 0.18f, 0.07f)) c.DrawPath(star, lf);
                // Nine seeds in three rows of three, using integer division for the row, with the
                // middle row shifted by 0.06. Seed 4 is column 1 of row 1: left 0.28 + 0.17 + 0.06
                // = 0.51 and top 0.42 + 0.15 = 0.57.
                using (var seed = Fill(Hex("#FFF1A8")))
                    for (int i = 0; i < 9; i++) c.DrawOval(new SKRect(0.28f + (i % 3) * 0.17f + (i / 3 % 2) * 0.06f, 0.42f + i / 3 * 0.15f, 0.31f + (i % 3) * 0.17f + (i / 3 % 2) * 0.06f, 0.47f + i / 3 * 0.15f), seed);
                break;
            case "fish":
                c.DrawCircle(0.24f, 0.45f, 0.06f, Fill(SKColors.White));
                c.DrawCircle(0.235f, 0.45f, 0.035f, dark);
                using (var st = Stroke(accent, 0.04f)) { c.DrawArc(new SKRect(0.35f, 0.3f, 0.55f, 0.7f), -60, 120, false, st); c.DrawArc(new SKRect(0.45f, 0.3f, 0.65f, 0.7f), -60, 120, false, st); }
                break;
            case "icecream":
                using (var cone = Fill(Hex("#E8A65A"))) using (var cp = Poly(0.26f, 0.56f, 0.74f, 0.56f, 0.5f, 0.95f)) c.DrawPath(cp, cone);
                using (var hatch = Stroke(Hex("#C9843A"), 0.02f)) { c.DrawLine(0.36f, 0.6f, 0.56f, 0.85f, hatch); c.DrawLine(0.64f, 0.6f, 0.44f, 0.85f, hatch); }
                // The cherry's top is at 0.03, above the scoop's at 0.06, so it extends about 6 px
                // beyond the outline.
                using (var cherry = Fill(Hex("#E8344E"))) c.DrawCircle(0.5f, 0.1f, 0.07f, cherry);
                break;
            case "house":
                using (var door = Fill(Hex("#8A5A3C"))) c.DrawRoundRect(new SKRect(0.42f, 0.64f, 0.58f, 0.95f), 0.05f, 0.05f, door);
                using (var win = Fill(Hex("#BDEBFF"))) { c.DrawRoundRect(new SKRect(0.2f, 0.55f, 0.34f, 0.69f), 0.02f, 0.02f, win); c.DrawRoundRect(new SKRect(0.66f, 0.55f, 0.8f, 0.69f), 0.02f, 0.02f, win); }
                break;
            case "rocket":
                using (var win = Fill(Hex("#BDEBFF"))) c.DrawCircle(0.5f, 0.38f, 0.1f, win);
                using (var rim = Stroke(SKColors.White, 0.03f)) c.DrawCircle(0.5f, 0.38f, 0.1f, rim);
                using (var flame = Fill(Hex("#FFB52E"))) using (var fp = Poly(0.43f, 0.82f, 0.57f, 0.82f, 0.5f, 0.96f)) c.DrawPath(fp, flame);
                break;
            case "candy":
                using (var sw = Stroke(SKColors.White, 0.05f)) { c.DrawArc(new SKRect(0.32f, 0.32f, 0.68f, 0.68f), 200, 200, false, sw); c.DrawArc(new SKRect(0.4f, 0.4f, 0.6f, 0.6f), 20, 200, false, sw); }
                break;
            case "pizza":
                using (var cheese = Fill(Hex("#FFD84A"))) using (var cp = Poly(0.5f, 0.9f, 0.14f, 0.26f, 0.86f, 0.26f)) c.DrawPath(cp, cheese);
                using (var pep = Fill(Hex("#E8344E"))) { c.DrawCircle(0.42f, 0.38f, 0.07f, pep); c.DrawCircle(0.6f, 0.45f, 0.06f, pep); c.DrawCircle(0.5f, 0.65f, 0.055f, pep); }
                break;
            case "rainbow":
            {
                string[] bands = { "#FF5A7A", "#FFB52E", "#FFE14D", "#7ED957", "#4FB3FF" };
                for (int i = 0; i < bands.Length; i++)
                {
                    using var band = Stroke(Hex(bands[i]), 0.05f);
                    // Flat ends stop the bands exactly at the half circle; another cap would
                    // lengthen them beyond it.
                    band.StrokeCap = SKStrokeCap.Butt;
                    // Radii fall from 0.44 to 0.24 in steps equal to the stroke width, so the five
                    // bands touch without gaps. The outermost edge is 0.465, just inside the
                    // outline's 0.48 around the same centre.
                    float r = 0.44f - i * 0.05f;
                    c.DrawArc(new SKRect(0.5f - r, 0.6f - r, 0.5f + r, 0.6f + r), 180, 180, false, band);
                }
                using (var cloud = Fill(SKColors.White)) { c.DrawCircle(0.14f, 0.74f, 0.1f, cloud); c.DrawCircle(0.86f, 0.74f, 0.1f, cloud); }
                break;
            }
            case "butterfly":
                using (var dots = Fill(accent)) { c.DrawCircle(0.27f, 0.3f, 0.08f, dots); c.DrawCircle(0.73f, 0.3f, 0.08f, dots); c.DrawCircle(0.3f, 0.72f, 0.06f, dots); c.DrawCircle(0.7f, 0.72f, 0.06f, dots); }
                c.DrawRoundRect(new SKRect(0.46f, 0.18f, 0.54f, 0.88f), 0.04f, 0.04f, dark);
                break;
            case "gem":
                using (var facet = Stroke(new SKColor(255, 255, 255, 150), 0.025f))
                {
                    // The first line joins the two side corners of the outline at y = 0.38, and
                    // the others start or end on it or on the top edge, so they move together with
                    // the polygon in ShapePath.
                    c.DrawLine(0.03f, 0.38f, 0.97f, 0.38f, facet); c.DrawLine(0.36f, 0.12f, 0.3f, 0.38f, facet); c.DrawLine(0.64f, 0.12f, 0.7f, 0.38f, facet);
                    c.DrawLine(0.3f, 0.38f, 0.5f, 0.92f, facet); c.DrawLine(0.7f, 0.38f, 0.5f, 0.92f, facet);
                }
                break;
            case "note": break;
            case "leaf":
                using (var vein = Stroke(Lighter(k.color, 0.5f), 0.03f)) { c.DrawLine(0.16f, 0.84f, 0.8f, 0.2f, vein); c.DrawLine(0.45f, 0.55f, 0.45f, 0.35f, vein); c.DrawLine(0.45f, 0.55f, 0.65f, 0.55f, vein); }
                break;
            case "clover": c.DrawCircle(0.5f, 0.5f, 0.1f, acc); break;
            case "sun": using (var inner = Fill(Lighter(k.color, 0.35f))) c.DrawCircle(0.5f, 0.5f, 0.28f, inner); break;
            case "crown":
                using (var jewel = Fill(Hex("#4FB3FF"))) c.DrawCircle(0.5f, 0.68f, 0.07f, jewel);
                using (var jewel2 = Fill(Hex("#FF5A7A"))) { c.DrawCircle(0.25f, 0.7f, 0.05f, jewel2); c.DrawCircle(0.75f, 0.7f, 0.05f, jewel2); }
                break;
            case "bell": using (var band = Stroke(accent, 0.04f)) c.DrawLine(0.15f, 0.66f, 0.85f, 0.66f, band); break;
            case "balloon": using (var shine = Fill(new SKColor(255, 255, 255, 160))) c.DrawOval(new SKRect(0.28f, 0.14f, 0.4f, 0.32f), shine); break;
            case "paw":
                using (var pad = Fill(accent)) c.DrawOval(new SKRect(0.34f, 0.58f, 0.66f, 0.86f), pad);
                break;
            case "badge":
                using (var ring = Stroke(SKColors.White, 0.035f)) c.DrawCircle(0.5f, 0.5f, 0.3f, ring);
                break;
        }
        if (k.face)
        {
            // Position and size per shape keep the face on the solid part of the outline. A shape
            // that is given a face without a case here gets the default in the middle, as the
            // butterfly does.
            switch (k.shape)
            {
                case "cat":
                    Face(c, 0.5f, 0.6f, 1f);
                    using (var w = Stroke(Darker(k.color, 0.5f), 0.02f)) { c.DrawLine(0.05f, 0.66f, 0.24f, 0.68f, w); c.DrawLine(0.95f, 0.66f, 0.76f, 0.68f, w); }
                    break;
                case "bear":
                    // Ears and snout belong to the face branch, so a bear without a face would
                    // have neither. The snout has to be painted before Face, as it would otherwise
                    // hide the smile.
                    using (var ear = Fill(accent)) { c.DrawCircle(0.18f, 0.22f, 0.08f, ear); c.DrawCircle(0.82f, 0.22f, 0.08f, ear); }
                    using (var snout = Fill(accent)) c.DrawOval(new SKRect(0.37f, 0.6f, 0.63f, 0.8f), snout);
                    Face(c, 0.5f, 0.58f, 1f);
                    break;
                case "ghost": Face(c, 0.5f, 0.42f, 1f); break;
                case "drop": Face(c, 0.5f, 0.66f, 0.9f); break;
                case "apple": Face(c, 0.5f, 0.62f, 0.9f); break;
                case "strawberry": Face(c, 0.5f, 0.55f, 0.8f); break;
                case "egg": Face(c, 0.5f, 0.56f, 1f); break;
                case "cloud": Face(c, 0.5f, 0.56f, 0.9f); break;
                case "lemon": Face(c, 0.5f, 0.5f, 0.9f); break;
                case "smiley": Face(c, 0.5f, 0.5f, 1.25f); break;
                case "heart": Face(c, 0.5f, 0.45f, 0.9f); break;
                case "star": Face(c, 0.5f, 0.55f, 0.8f); break;
                case "flower": Face(c, 0.5f, 0.5f, 0.5f); break;
                case "moon": Face(c, 0.32f, 0.55f, 0.6f); break;
                case "gem": Face(c, 0.5f, 0.45f, 0.7f); break;
                // The eye is already painted with the fish's details, so its face flag adds
                // nothing here.
                case "fish": break;
                case "mushroom": Face(c, 0.5f, 0.72f, 0.6f); break;
                case "balloon": Face(c, 0.5f, 0.42f, 0.9f); break;
                case "bell": Face(c, 0.5f, 0.45f, 0.7f); break;
                case "badge": Face(c, 0.5f, 0.5f, 0.9f); break;
                case "candy": Face(c, 0.5f, 0.5f, 0.55f); break;
                default: Face(c, 0.5f, 0.5f, 0.8f); break;
            }
        }
    }
}
