using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Peelery.Engine;
using Rl = Raylib_cs;

namespace Peelery.Desktop.Rendering;

/// <summary>
/// Measures and draws text with the interface font so that layout and drawing agree exactly: both place
/// glyphs by the advances of one reference size, scaled to the requested size, and the glyph pictures come
/// from the nearest loaded size. The reference advances are read from the font files' tables
/// (<see cref="FontFileMetrics"/>), so measuring rasterises nothing; a font that cannot be read that way is
/// loaded at the reference size instead. Installed as the engine's font metrics by the backend.
/// </summary>
internal sealed unsafe class TextRenderer : IFontMetrics
{
    /// <summary>Size whose advances define every measurement (large, so rounding is negligible).</summary>
    public const int ReferenceSize = 112;

    private readonly FontLibrary fonts;
    private readonly Dictionary<int, float>[] advances = { new(), new() };
    private readonly float ascentRatio, lineRatio;
    /// <summary>Regular and bold advances from the font files (null: measured from the font loaded at the reference size).</summary>
    private readonly FontFileMetrics?[] fileMetrics;
    private readonly HashSet<int> loadedCodepoints = new(FontLibrary.Codepoints());

    public TextRenderer(FontLibrary fonts)
    {
        this.fonts = fonts;
        (ascentRatio, lineRatio) = ReadVerticalMetrics(fonts.RegularPath);
        var regular = fonts.RegularPath == null ? null : FontFileMetrics.Read(fonts.RegularPath);
        var bold = fonts.BoldPath == null ? null : fonts.BoldPath == fonts.RegularPath ? regular : FontFileMetrics.Read(fonts.BoldPath);
        fileMetrics = new[] { regular, bold };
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
        if (fileMetrics[bold ? 1 : 0] is { } file)
        {
            a = file.Advance(codepoint, ReferenceSize, loadedCodepoints) / ReferenceSize;
            cache[codepoint] = a;
            return a;
        }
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
        float x = 0;
        foreach (var r in text.EnumerateRunes())
        {
            int cp = r.Value;
            if (!Visible(cp)) { }
            else if (!italic && MathF.Abs(rotation) <= 0.01f) Rl.Raylib.DrawTextCodepoint(font, cp, topLeft + new Vector2(x, 0), fontSize, tint);
            else
            {
                Corners(topLeft, x, fontSize, rotation, italic, font, cp, out var tl, out var tr, out var br, out var bl, out var uvMin, out var uvMax);
                DrawQuad(font.Texture, tl, tr, br, bl, (uvMin, uvMax), tint);
            }
            x += Advance(cp, bold) * fontSize;
        }
    }

    /// <summary>The glyph quads of a run, in the interface renderer's frame buffer (same placement as <see cref="Draw"/>).</summary>
    internal void AddGlyphs(UiRenderer ui, string text, Vector2 topLeft, float fontSize, bool bold, Peelery.Engine.Color color, float rotation, bool italic,
        bool clipped, Peelery.Engine.Rect clip, Window.PlayArea area, int framebufferHeight)
    {
        if (fontSize <= 0.5f || text.Length == 0) return;
        var font = fonts.Get(fontSize, bold);
        uint tint = UiRenderer.Pack(color);
        float x = 0;
        foreach (var r in text.EnumerateRunes())
        {
            int cp = r.Value;
            if (Visible(cp))
            {
                Corners(topLeft, x, fontSize, rotation, italic, font, cp, out var tl, out var tr, out var br, out var bl, out var uvMin, out var uvMax);
                ui.AddGlyph(font, tl, tr, br, bl, uvMin, uvMax, tint, clipped, clip, area, framebufferHeight);
            }
            x += Advance(cp, bold) * fontSize;
        }
    }

    private static bool Visible(int cp) => cp != ' ' && cp != '\t' && cp != 0xA0;

    private readonly Dictionary<(uint texture, int codepoint), int> glyphIndex = new();

    /// <summary>The glyph's index in the font (raylib looks it up by a linear scan, so it is kept).</summary>
    private int GlyphIndex(Rl.Font font, int cp)
    {
        if (glyphIndex.TryGetValue((font.Texture.Id, cp), out int i)) return i;
        i = Rl.Raylib.GetGlyphIndex(font, cp);
        glyphIndex[(font.Texture.Id, cp)] = i;
        return i;
    }

    private (Vector2 min, Vector2 max) GlyphUv(Rl.Font font, int cp)
    {
        int i = GlyphIndex(font, cp);
        var rec = font.Recs[i];
        float pad = font.GlyphPadding;
        float w = font.Texture.Width, h = font.Texture.Height;
        return (new Vector2((rec.X - pad) / w, (rec.Y - pad) / h), new Vector2((rec.X + rec.Width + pad) / w, (rec.Y + rec.Height + pad) / h));
    }

    /// <summary>
    /// Where a glyph's picture goes, as raylib places it (offsets and padding scaled from the font's size),
    /// turned clockwise about the run's top-left and slanted about the baseline for italics.
    /// </summary>
    private void Corners(Vector2 topLeft, float penX, float fontSize, float rotation, bool italic, Rl.Font font, int cp,
        out Vector2 tl, out Vector2 tr, out Vector2 br, out Vector2 bl, out Vector2 uvMin, out Vector2 uvMax)
    {
        int i = GlyphIndex(font, cp);
        var glyph = font.Glyphs[i];
        var rec = font.Recs[i];
        float scale = fontSize / font.BaseSize;
        float pad = font.GlyphPadding;
        float x0 = penX + (glyph.OffsetX - pad) * scale, y0 = (glyph.OffsetY - pad) * scale;
        float x1 = x0 + (rec.Width + 2 * pad) * scale, y1 = y0 + (rec.Height + 2 * pad) * scale;
        (uvMin, uvMax) = GlyphUv(font, cp);
        float baseline = italic ? Ascent(null, fontSize) : 0;
        float sin = 0, cos = 1;
        if (MathF.Abs(rotation) > 0.01f) (sin, cos) = MathF.SinCos(rotation * MathF.PI / 180f);
        Vector2 Place(float px, float py)
        {
            if (italic) px -= 0.2f * (py - baseline);
            return topLeft + new Vector2(px * cos - py * sin, px * sin + py * cos);
        }
        tl = Place(x0, y0); tr = Place(x1, y0); br = Place(x1, y1); bl = Place(x0, y1);
    }

    /// <summary>One textured quad through raylib's batch (for the backend's own labels).</summary>
    private static void DrawQuad(Rl.Texture2D texture, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, (Vector2 min, Vector2 max) uv, Rl.Color tint)
    {
        Rl.Rlgl.SetTexture(texture.Id);
        Rl.Rlgl.Begin(Rl.DrawMode.Quads);
        Rl.Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rl.Rlgl.TexCoord2f(uv.min.X, uv.min.Y); Rl.Rlgl.Vertex2f(tl.X, tl.Y);
        Rl.Rlgl.TexCoord2f(uv.min.X, uv.max.Y); Rl.Rlgl.Vertex2f(bl.X, bl.Y);
        Rl.Rlgl.TexCoord2f(uv.max.X, uv.max.Y); Rl.Rlgl.Vertex2f(br.X, br.Y);
        Rl.Rlgl.TexCoord2f(uv.max.X, uv.min.Y); Rl.Rlgl.Vertex2f(tr.X, tr.Y);
        Rl.Rlgl.End();
        Rl.Rlgl.SetTexture(0);
    }

    /// <summary>Width of a plain string (for the backend's own labels).</summary>
    public float Width(string text, float fontSize, bool bold = false) => MeasureWidth(null, text.AsSpan(), fontSize, bold);
}
