using System.Buffers.Binary;
using Peelery.Desktop.Rendering;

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
    public void VerticalMetricsComeFromTheHheaTable()
    {
        Assert.True(TextRenderer.TryHhea(FontWithHhea(1901, -483, 0), out var a, out var d, out var g));
        Assert.Equal((1901, -483, 0), ((int)a, (int)d, (int)g));
    }

    [Theory]
    [InlineData(0)]    // empty
    [InlineData(11)]   // shorter than the header
    [InlineData(20)]   // directory cut off
    [InlineData(34)]   // table offset beyond the end
    public void DamagedFontFilesAreRejected(int keep)
    {
        var f = FontWithHhea(1901, -483, 0).AsSpan(0, keep).ToArray();
        Assert.False(TextRenderer.TryHhea(f, out _, out _, out _));
    }

    [Fact]
    public void MissingFontFileFallsBackToTypicalProportions()
    {
        var (ascent, line) = TextRenderer.ReadVerticalMetrics(Path.Combine(Path.GetTempPath(), "no-such-font.ttf"));
        Assert.InRange(ascent, 0.7f, 0.9f);
        Assert.InRange(line, 1.0f, 1.3f);
    }
}
