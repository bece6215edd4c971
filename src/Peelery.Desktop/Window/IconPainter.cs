using System.Numerics;

namespace Peelery.Desktop.Window;

/// <summary>
/// Paints the window icon: a rounded coral tile with a round yellow sticker in a white die-cut border,
/// its lower right corner peeling up. RGBA8, rows from the top, smooth edges by 4x4 supersampling.
/// </summary>
public static class IconPainter
{
    public static byte[] Paint(int size)
    {
        var px = new byte[size * size * 4];
        const int ss = 4;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            Vector4 acc = Vector4.Zero;
            for (int sy = 0; sy < ss; sy++)
            for (int sx = 0; sx < ss; sx++)
            {
                float u = (x + (sx + 0.5f) / ss) / size;
                float v = (y + (sy + 0.5f) / ss) / size;
                acc += Sample(u, v);
            }
            acc /= ss * ss;
            int i = (y * size + x) * 4;
            // Store straight alpha: un-premultiply the averaged colour.
            float a = acc.W;
            px[i] = ToByte(a > 0 ? acc.X / a : 0);
            px[i + 1] = ToByte(a > 0 ? acc.Y / a : 0);
            px[i + 2] = ToByte(a > 0 ? acc.Z / a : 0);
            px[i + 3] = ToByte(a);
        }
        return px;
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    /// <summary>Premultiplied colour at (u, v) in 0..1, v down.</summary>
    private static Vector4 Sample(float u, float v)
    {
        // Rounded tile.
        float r = 0.2f;
        float dx = MathF.Max(MathF.Abs(u - 0.5f) - (0.5f - r), 0);
        float dy = MathF.Max(MathF.Abs(v - 0.5f) - (0.5f - r), 0);
        if (dx * dx + dy * dy > r * r) return Vector4.Zero;
        var top = new Vector3(1.00f, 0.62f, 0.52f);
        var bottom = new Vector3(0.96f, 0.42f, 0.45f);
        var c = Vector3.Lerp(top, bottom, v);

        var centre = new Vector2(0.48f, 0.47f);
        var p = new Vector2(u, v);
        float d = Vector2.Distance(p, centre);
        // The peel: points beyond the fold line (lower right) show the tile, and the folded flap lies mirrored.
        var foldN = Vector2.Normalize(new Vector2(1, 1));
        float foldAt = Vector2.Dot(centre, foldN) + 0.22f;
        float side = Vector2.Dot(p, foldN) - foldAt;
        bool inSticker = d < 0.33f && side < 0;
        bool inBorder = d < 0.36f && side < 0;
        // Flap: mirror of the cut-off part across the fold line.
        var mirrored = p - 2 * side * foldN;
        bool inFlap = side < 0 && Vector2.Distance(mirrored, centre) < 0.36f && Vector2.Dot(mirrored, foldN) - foldAt > 0;
        if (inFlap)
        {
            float shade = 0.86f + 0.1f * Math.Clamp(-side * 6f, 0, 1);
            c = new Vector3(shade, shade, shade * 1.02f);
        }
        else if (inSticker)
        {
            var yellow = new Vector3(1.0f, 0.84f, 0.25f);
            var deep = new Vector3(1.0f, 0.70f, 0.18f);
            c = Vector3.Lerp(yellow, deep, Math.Clamp((d / 0.33f) * (d / 0.33f), 0, 1));
            // A small smile so it reads as a sticker at icon sizes.
            var m = p - (centre + new Vector2(0, 0.03f));
            float md = m.Length();
            if (m.Y > 0.02f && MathF.Abs(md - 0.15f) < 0.025f) c = new Vector3(0.55f, 0.30f, 0.12f);
            if (Vector2.Distance(p, centre + new Vector2(-0.09f, -0.07f)) < 0.035f || Vector2.Distance(p, centre + new Vector2(0.09f, -0.07f)) < 0.035f)
                c = new Vector3(0.45f, 0.25f, 0.10f);
        }
        else if (inBorder) c = Vector3.One;
        return new Vector4(c, 1f);
    }
}
