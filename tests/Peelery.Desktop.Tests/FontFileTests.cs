using System.Buffers.Binary;
using Peelery.Desktop.Rendering;
using Rl = Raylib_cs;

namespace Peelery.Desktop.Tests;

public class FontFileTests
{
    /// <summary>A font file with only a table directory and an 'hhea' table.</summary>
    private static byte[] FontWithHhea(short ascender, short descender, short gap)
    {
        var f = new byte[12 + 16 + 36];
        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(4), 1);
        "hhea"u8.CopyTo(f.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(12 + 8), 28);
        BinaryPrimitives.WriteInt16BigEndian(f.AsSpan(28 + 4), ascender);
        BinaryPrimitives.WriteInt16BigEndian(f.AsSpan(28 + 6), descender);
        BinaryPrimitives.WriteInt16BigEndian(f.AsSpan(28 + 8), gap);
        return f;
    }

    [Fact]
    public void Vertical_metrics_come_from_the_hhea_table()
    {
        Assert.True(TextRenderer.TryHhea(FontWithHhea(1901, -483, 0), out var a, out var d, out var g));
        Assert.Equal((1901, -483, 0), ((int)a, (int)d, (int)g));
    }

    [Theory]
    [InlineData(0)]    // empty
    [InlineData(11)]   // shorter than the header
    [InlineData(20)]   // directory cut off
    [InlineData(34)]   // table offset beyond the end
    public void Damaged_font_files_are_rejected(int keep)
    {
        var f = FontWithHhea(1901, -483, 0).AsSpan(0, keep).ToArray();
        Assert.False(TextRenderer.TryHhea(f, out _, out _, out _));
    }

    [Fact]
    public void Missing_font_file_falls_back_to_typical_proportions()
    {
        var (ascent, line) = TextRenderer.ReadVerticalMetrics(Path.Combine(Path.GetTempPath(), "no-such-font.ttf"));
        Assert.InRange(ascent, 0.7f, 0.9f);
        Assert.InRange(line, 1.0f, 1.3f);
    }

    /// <summary>The system's TrueType files (fontconfig's usual folders), at most a dozen.</summary>
    private static List<string> FontFiles()
    {
        var found = new List<string>();
        foreach (var dir in new[] { "/usr/share/fonts", "/usr/local/share/fonts" })
            if (Directory.Exists(dir)) found.AddRange(Directory.EnumerateFiles(dir, "*.ttf", SearchOption.AllDirectories).Order());
        return found.Take(12).ToList();
    }

    public static TheoryData<string> SystemFonts()
    {
        var data = new TheoryData<string>();
        foreach (var f in FontFiles()) data.Add(f);
        if (data.Count == 0) data.Add("");
        return data;
    }

    /// <summary>
    /// Every advance read from the file is the one text measurement reads from the font raylib loads at the
    /// reference size: its advance, or its picture's width where raylib left the advance at zero, and '?' for
    /// a codepoint outside the loaded set. Any difference would move glyphs in every laid-out label.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(SystemFonts))]
    public unsafe void AdvancesFromTheFileMatchRaylibsLoader(string path)
    {
        Skip.If(path.Length == 0, "no TrueType font installed");
        var metrics = FontFileMetrics.Read(path);
        Assert.NotNull(metrics);
        var codepoints = FontLibrary.Codepoints();
        var loaded = new HashSet<int>(codepoints);
        var bytes = File.ReadAllBytes(path);
        const int size = TextRenderer.ReferenceSize;
        Rl.GlyphInfo* glyphs;
        fixed (byte* b = bytes)
        fixed (int* cps = codepoints)
            glyphs = Rl.Raylib.LoadFontData(b, bytes.Length, size, cps, codepoints.Length, Rl.FontType.Default);
        Assert.True(glyphs != null);
        try
        {
            float Expected(int cp)
            {
                int i = Array.IndexOf(codepoints, cp);
                if (i < 0) i = Array.IndexOf(codepoints, '?');
                return glyphs[i].AdvanceX != 0 ? glyphs[i].AdvanceX : glyphs[i].Image.Width;
            }
            var wrong = new List<string>();
            foreach (int cp in codepoints.Concat(new[] { 0x4E2D, 0x1F600, 0x0301 }))
            {
                float got = metrics!.Advance(cp, size, loaded), want = Expected(cp);
                if (got != want) wrong.Add($"U+{cp:X4}: {got} instead of {want}");
            }
            Assert.True(wrong.Count == 0, $"{Path.GetFileName(path)}: {string.Join(", ", wrong.Take(10))}");
        }
        finally { Rl.Raylib.UnloadFontData(glyphs, codepoints.Length); }
    }

    [SkippableFact]
    public void Damaged_or_outline_less_font_files_are_not_read()
    {
        var font = FontFiles().FirstOrDefault();
        Skip.If(font == null, "no TrueType font installed");
        var whole = File.ReadAllBytes(font);
        Assert.NotNull(FontFileMetrics.Parse(whole));
        // A file cut short anywhere in its directory or tables, or one without outlines, gives no metrics and no exception.
        foreach (int keep in new[] { 0, 11, 40, 200, whole.Length / 3 })
            Assert.Null(FontFileMetrics.Parse(whole.AsSpan(0, keep).ToArray()));
        Assert.Null(FontFileMetrics.Parse(FontWithHhea(1901, -483, 0)));
        Assert.Null(FontFileMetrics.Read(Path.Combine(Path.GetTempPath(), "no-such-font.ttf")));
    }
}
