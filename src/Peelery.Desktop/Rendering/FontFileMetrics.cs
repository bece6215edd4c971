using System.Buffers.Binary;

namespace Peelery.Desktop.Rendering;

/// <summary>
/// Horizontal metrics read straight from a TrueType file's tables ('hhea', 'hmtx', 'cmap', and 'head',
/// 'loca', 'glyf' for the glyph boxes), giving each codepoint the same advance raylib's font loader gives it
/// at a pixel size, without rasterising the font. raylib scales by the pixel height over ascent minus
/// descent and truncates each advance to whole pixels; it leaves the advance at zero for a glyph with no
/// outline (other than the space), and text measurement then falls back to the glyph picture's width.
/// All of that is repeated here, so layout measured from the file matches layout measured from a loaded
/// font to the pixel. Fonts with CFF outlines (no 'glyf' table) are not read: their glyph boxes need the
/// CFF charstrings, and the caller loads the font instead.
/// </summary>
internal sealed class FontFileMetrics
{
    private readonly byte[] data;
    private readonly int hmtx, longMetrics, cmapSubtable, loca, glyf, glyphCount;
    private readonly bool longLoca;

    public short Ascender { get; }
    public short Descender { get; }
    public short LineGap { get; }

    private FontFileMetrics(byte[] data, short ascender, short descender, short lineGap, int hmtx, int longMetrics,
        int cmapSubtable, int loca, bool longLoca, int glyf, int glyphCount)
    {
        this.data = data;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        this.hmtx = hmtx;
        this.longMetrics = longMetrics;
        this.cmapSubtable = cmapSubtable;
        this.loca = loca;
        this.longLoca = longLoca;
        this.glyf = glyf;
        this.glyphCount = glyphCount;
    }

    /// <summary>The metrics of a font file, or null when it cannot be read or is not a TrueType-outline font.</summary>
    public static FontFileMetrics? Read(string path)
    {
        try { return Parse(File.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The metrics of a font held in memory, or null when a table is missing or out of range.</summary>
    public static FontFileMetrics? Parse(byte[] f)
    {
        if (f.Length < 12) return null;
        int hhea = Table(f, "hhea"u8), hmtx = Table(f, "hmtx"u8), cmap = Table(f, "cmap"u8);
        int head = Table(f, "head"u8), maxp = Table(f, "maxp"u8), loca = Table(f, "loca"u8), glyf = Table(f, "glyf"u8);
        if (hhea < 0 || hmtx < 0 || cmap < 0 || head < 0 || maxp < 0 || loca < 0 || glyf < 0) return null;
        if (!Fits(f, hhea, 36) || !Fits(f, head, 54) || !Fits(f, maxp, 6) || !Fits(f, cmap, 4)) return null;
        int longMetrics = U16(f, hhea + 34);
        int glyphCount = U16(f, maxp + 4);
        if (longMetrics == 0 || !Fits(f, hmtx, longMetrics * 4)) return null;
        int locaFormat = S16(f, head + 50);
        if (locaFormat is not (0 or 1)) return null;
        if (!Fits(f, loca, (glyphCount + 1) * (locaFormat == 1 ? 4 : 2))) return null;
        int subtable = UnicodeSubtable(f, cmap);
        if (subtable < 0) return null;
        return new FontFileMetrics(f, S16(f, hhea + 4), S16(f, hhea + 6), S16(f, hhea + 8), hmtx, longMetrics,
            subtable, loca, locaFormat == 1, glyf, glyphCount);
    }

    /// <summary>
    /// The advance of <paramref name="codepoint"/> in whole pixels at <paramref name="pixelSize"/>, as text
    /// measurement reads it from a font raylib loaded with exactly the codepoints in <paramref name="loaded"/>:
    /// a codepoint outside that set measures as '?'.
    /// </summary>
    public float Advance(int codepoint, int pixelSize, IReadOnlySet<int> loaded)
    {
        if (!loaded.Contains(codepoint)) codepoint = loaded.Contains('?') ? '?' : codepoint;
        int glyph = GlyphIndex(codepoint);
        if (glyph <= 0) return 0;
        float scale = pixelSize / (float)(Ascender - Descender);
        int width = BitmapWidth(glyph, scale, out bool hasPicture);
        int advance = hasPicture || codepoint == ' ' ? (int)(AdvanceUnits(glyph) * scale) : 0;
        return advance != 0 ? advance : width;
    }

    private int AdvanceUnits(int glyph) => S16(data, hmtx + 4 * Math.Min(glyph, longMetrics - 1));

    /// <summary>The width of the glyph's picture at this scale (whole pixels touched by its box), and whether it has one.</summary>
    private int BitmapWidth(int glyph, float scale, out bool hasPicture)
    {
        hasPicture = false;
        if (glyph >= glyphCount) return 0;
        long start = longLoca ? BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(loca + 4 * glyph)) : 2L * U16(data, loca + 2 * glyph);
        long end = longLoca ? BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(loca + 4 * glyph + 4)) : 2L * U16(data, loca + 2 * glyph + 2);
        if (start == end || glyf + start + 10 > data.Length) return 0;
        int g = glyf + (int)start;
        short x0 = S16(data, g + 2), y0 = S16(data, g + 4), x1 = S16(data, g + 6), y1 = S16(data, g + 8);
        int w = (int)MathF.Ceiling(x1 * scale) - (int)MathF.Floor(x0 * scale);
        int h = (int)MathF.Ceiling(-y0 * scale) - (int)MathF.Floor(-y1 * scale);
        hasPicture = w != 0 && h != 0;
        return hasPicture ? w : 0;
    }

    /// <summary>The glyph for a codepoint through the chosen cmap subtable (0 when the font has none).</summary>
    internal int GlyphIndex(int cp)
    {
        var f = data;
        int t = cmapSubtable;
        switch (U16(f, t))
        {
            case 0:
                return cp >= 0 && cp < U16(f, t + 2) - 6 && Fits(f, t + 6, cp + 1) ? f[t + 6 + cp] : 0;
            case 6:
            {
                int first = U16(f, t + 6), count = U16(f, t + 8);
                int i = cp - first;
                return i >= 0 && i < count && Fits(f, t + 10, 2 * i + 2) ? U16(f, t + 10 + 2 * i) : 0;
            }
            case 4:
            {
                if (cp > 0xFFFF || cp < 0) return 0;
                int segs = U16(f, t + 6) / 2;
                int ends = t + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, ranges = deltas + 2 * segs;
                if (!Fits(f, ranges, 2 * segs)) return 0;
                // Segments are sorted by their last codepoint: the first ending at or after cp is the one.
                int lo = 0, hi = segs - 1;
                while (lo < hi)
                {
                    int mid = (lo + hi) / 2;
                    if (U16(f, ends + 2 * mid) < cp) lo = mid + 1;
                    else hi = mid;
                }
                if (segs == 0 || U16(f, ends + 2 * lo) < cp) return 0;
                int start = U16(f, starts + 2 * lo);
                if (cp < start) return 0;
                int rangeOffset = U16(f, ranges + 2 * lo);
                if (rangeOffset == 0) return (ushort)(cp + S16(f, deltas + 2 * lo));
                // As stb_truetype (raylib's loader) reads it: the glyph from the array, without the segment's delta.
                int at = ranges + 2 * lo + rangeOffset + 2 * (cp - start);
                return Fits(f, at, 2) ? U16(f, at) : 0;
            }
            case 12:
            case 13:
            {
                bool constant = U16(f, t) == 13;
                long groups = BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(t + 12));
                if (!Fits(f, t + 16, (int)Math.Min(groups * 12, int.MaxValue))) return 0;
                long lo = 0, hi = groups;
                while (lo < hi)
                {
                    long mid = (lo + hi) / 2;
                    int g = t + 16 + (int)mid * 12;
                    uint first = BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(g)), last = BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(g + 4));
                    if (cp < first) hi = mid;
                    else if (cp > last) lo = mid + 1;
                    else
                    {
                        uint startGlyph = BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(g + 8));
                        return (int)(constant ? startGlyph : startGlyph + (uint)cp - first);
                    }
                }
                return 0;
            }
            default:
                return 0;
        }
    }

    /// <summary>The Unicode subtable the way stb_truetype picks it: the last Microsoft Unicode (BMP or full) or Unicode-platform record.</summary>
    private static int UnicodeSubtable(byte[] f, int cmap)
    {
        int count = U16(f, cmap + 2);
        if (!Fits(f, cmap + 4, count * 8)) return -1;
        int found = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(f, rec), encoding = U16(f, rec + 2);
            if ((platform == 3 && encoding is 1 or 10) || platform == 0)
            {
                long off = cmap + (long)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 4));
                found = off + 16 <= f.Length ? (int)off : found;
            }
        }
        return found;
    }

    /// <summary>The offset of a table, or -1 when the directory does not list it within the file.</summary>
    private static int Table(byte[] f, ReadOnlySpan<byte> tag)
    {
        int tables = U16(f, 4);
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > f.Length) return -1;
            if (!f.AsSpan(rec, 4).SequenceEqual(tag)) continue;
            long off = BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 8));
            return off < f.Length ? (int)off : -1;
        }
        return -1;
    }

    private static bool Fits(byte[] f, int offset, int length) => offset >= 0 && length >= 0 && (long)offset + length <= f.Length;

    private static int U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at));

    private static short S16(byte[] f, int at) => BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(at));
}
