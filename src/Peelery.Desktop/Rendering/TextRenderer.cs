using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Peelery.Engine;
using Rl = Raylib_cs;

namespace Peelery.Desktop.Rendering;

/// <summary>
/// Measures and draws text with the interface font so that layout and drawing agree exactly: both place
/// glyphs by the advances of one reference rasterisation, scaled to the requested size, and the glyph
/// pictures come from the nearest loaded size. Installed as the engine's font metrics by the backend.
/// </summary>
internal sealed class TextRenderer : IFontMetrics
{
    /// <summary>Size whose advances define every measurement (large, so rounding is negligible).</summary>
    public const int ReferenceSize = 112;

    private readonly FontLibrary fonts;
    private readonly Dictionary<int, float>[] advances = { new(), new() };
    private readonly float ascentRatio, lineRatio;

    public TextRenderer(FontLibrary fonts)
    {
        this.fonts = fonts;
        (ascentRatio, lineRatio) = ReadVerticalMetrics(fonts.RegularPath);
    }

    /// <summary>Ascent and line height as fractions of the font size, from the font's 'hhea' table (the way raylib scales glyphs).</summary>
    internal static (float ascent, float line) ReadVerticalMetrics(string? path)
    {
        const float defaultAscent = 0.8f, defaultLine = 1.17f;
        if (path == null) return (defaultAscent, defaultLine);
        try
        {
            var data = File.ReadAllBytes(path);
            return TryHhea(data, out var asc, out var desc, out var gap) && asc - desc > 0
                ? (asc / (float)(asc - desc), (asc - desc + gap) / (float)(asc - desc))
                : (defaultAscent, defaultLine);
        }
        catch (IOException) { return (defaultAscent, defaultLine); }
        catch (UnauthorizedAccessException) { return (defaultAscent, defaultLine); }
    }

    internal static bool TryHhea(ReadOnlySpan<byte> f, out short ascender, out short descender, out short lineGap)
    {
        ascender = descender = lineGap = 0;
        if (f.Length < 12) return false;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(f[4..]);
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > f.Length) return false;
            if (f[rec] != 'h' || f[rec + 1] != 'h' || f[rec + 2] != 'e' || f[rec + 3] != 'a') continue;
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(f[(rec + 8)..]);
            if (off < 0 || off + 10 > f.Length) return false;
            ascender = BinaryPrimitives.ReadInt16BigEndian(f[(off + 4)..]);
            descender = BinaryPrimitives.ReadInt16BigEndian(f[(off + 6)..]);
            lineGap = BinaryPrimitives.ReadInt16BigEndian(f[(off + 8)..]);
            return true;
        }
        return false;
    }

    private float Advance(int codepoint, bool bold)
    {
        var cache = advances[bold ? 1 : 0];
        if (cache.TryGetValue(codepoint, out var a)) return a;
        var font = fonts.Get(ReferenceSize, bold);
        var info = Rl.Raylib.GetGlyphInfo(font, codepoint);
        float adv = info.AdvanceX != 0 ? info.AdvanceX : Rl.Raylib.GetGlyphAtlasRec(font, codepoint).Width;
        a = adv / font.BaseSize;
        cache[codepoint] = a;
        return a;
    }

    // ---------------------------------------------------------------- IFontMetrics

    public float MeasureWidth(Peelery.Engine.Font? font, ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        float em = 0;
        foreach (var r in text.EnumerateRunes()) em += Advance(r.Value, bold);
        return em * fontSize;
    }

    public float LineHeight(Peelery.Engine.Font? font, float fontSize) => fontSize * lineRatio;

    public float Ascent(Peelery.Engine.Font? font, float fontSize) => fontSize * ascentRatio;

    // ---------------------------------------------------------------- drawing

    /// <summary>Draws a run with its glyph box's top-left at <paramref name="topLeft"/> (2D pixels, y down), rotated clockwise by degrees.</summary>
    public void Draw(string text, Vector2 topLeft, float fontSize, bool bold, Peelery.Engine.Color color, float rotation, bool italic = false)
    {
        if (fontSize <= 0.5f || text.Length == 0) return;
        var font = fonts.Get(fontSize, bold);
        var tint = new Rl.Color(Peelery.Engine.Color.ToByte(color.r), Peelery.Engine.Color.ToByte(color.g), Peelery.Engine.Color.ToByte(color.b), Peelery.Engine.Color.ToByte(color.a));
        bool rotated = MathF.Abs(rotation) > 0.01f;
        bool transformed = rotated || italic;
        var origin = topLeft;
        if (transformed)
        {
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Rlgl.PushMatrix();
            Rl.Rlgl.Translatef(topLeft.X, topLeft.Y, 0);
            if (rotated) Rl.Rlgl.Rotatef(rotation, 0, 0, 1);
            if (italic)
            {
                // Slant about the baseline: x moves right by 0.2 per unit of height above it.
                float baseline = Ascent(null, fontSize);
                Rl.Rlgl.Translatef(0, baseline, 0);
                var shear = Matrix4x4.Identity;
                shear.M12 = -0.2f; // column-major for GL: x' = x - 0.2 y (y grows downwards)
                Rl.Rlgl.MultMatrixf(shear);
                Rl.Rlgl.Translatef(0, -baseline, 0);
            }
            origin = Vector2.Zero;
        }
        float x = 0;
        foreach (var r in text.EnumerateRunes())
        {
            int cp = r.Value;
            if (cp != ' ' && cp != '\t' && cp != 0xA0) Rl.Raylib.DrawTextCodepoint(font, cp, new Vector2(origin.X + x, origin.Y), fontSize, tint);
            x += Advance(cp, bold) * fontSize;
        }
        if (transformed)
        {
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Rlgl.PopMatrix();
        }
    }

    /// <summary>Width of a plain string (for the backend's own labels).</summary>
    public float Width(string text, float fontSize, bool bold = false) => MeasureWidth(null, text.AsSpan(), fontSize, bold);
}
