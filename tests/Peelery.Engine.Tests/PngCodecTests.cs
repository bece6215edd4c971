/*
 * Tests the PNG codec in both directions and the texture methods built on it. Round trips through
 * Png.Encode cover what the encoder can write, while RawPng assembles files by hand for colour
 * types, depths, interlacing and faults that need exact bytes. Expected pixels are RGBA with four
 * bytes each, row by row from the top, whatever the source format was. RawPng takes its checksums
 * from the same Crc32 class that the last codec test compares with a fixed value.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Peelery.Engine;

namespace Peelery.Engine.Tests;

public class PngCodecTests
{
    /// <summary>
    /// Gives the channels different slopes, so swapped channels, rows or columns show up as wrong
    /// bytes. The casts wrap: x = 7 gives 259, stored as 3.
    /// </summary>
    private static byte[] Pattern(int w, int h)
    {
        var p = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                p[i] = (byte)(x * 37);
                p[i + 1] = (byte)(y * 59);
                p[i + 2] = (byte)((x ^ y) * 13);
                p[i + 3] = (byte)(255 - x * 7);
            }
        return p;
    }

    /// <summary>
    /// Filters 0 to 4 are the five PNG row filters, and -1 names none of them. The 1x1 case has
    /// neither a left nor an upper neighbour to predict from.
    /// </summary>
    [Theory]
    [InlineData(-1, 17, 9)]
    [InlineData(0, 5, 3)]
    [InlineData(1, 5, 3)]
    [InlineData(2, 5, 3)]
    [InlineData(3, 5, 3)]
    [InlineData(4, 5, 3)]
    [InlineData(-1, 1, 1)]
    public void Encoded_images_decode_to_the_same_pixels(int filter, int w, int h)
    {
        var px = Pattern(w, h);
        var png = Png.Encode(w, h, px, forceFilter: filter);
        Assert.True(Png.TryReadSize(png, out int rw, out int rh));
        Assert.Equal((w, h), (rw, rh));
        var img = Png.Decode(png);
        Assert.Equal(px, img.rgba);
    }

    /// <summary>Writes a PNG with any colour type, depth and interlace from already-filtered scanlines.</summary>
    internal static byte[] RawPng(int w, int h, int depth, int colorType, byte[] filteredData, int interlace = 0, byte[]? plte = null, byte[]? trns = null, int idatChunks = 1)
    {
        var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // Writes length, type, body and checksum. The checksum covers the type and the body but
        // not the length, hence the start at byte 4 of the head and the append of the body.
        void Chunk(string type, byte[] body)
        {
            var head = new byte[8];
            BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
            ms.Write(head);
            ms.Write(body);
            var crc = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.Append(Crc32.Compute(head.AsSpan(4)), body));
            ms.Write(crc);
        }
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Bytes 10 and 11, the compression and filter methods, stay 0, the only value PNG defines
        // for them.
        ihdr[8] = (byte)depth; ihdr[9] = (byte)colorType; ihdr[12] = (byte)interlace;
        Chunk("IHDR", ihdr);
        // The palette must come before its transparency table, and both before the image data.
        if (plte != null) Chunk("PLTE", plte);
        if (trns != null) Chunk("tRNS", trns);
        var z = new MemoryStream();
        // The stream has to be disposed before ToArray, since that writes the final block and
        // checksum; the true argument keeps the memory stream open.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true)) zs.Write(filteredData);
        // The compressed stream may be cut into several image data chunks anywhere.
        var compressed = z.ToArray();
        for (int i = 0, at = 0; i < idatChunks; i++)
        {
            // The last chunk takes the remainder: 30 bytes in 7 chunks become six of 4 and one of
            // 6. With fewer bytes than chunks, the bounds give one byte each until the data runs
            // out, then empty chunks.
            int end = i == idatChunks - 1 ? compressed.Length : Math.Min(compressed.Length, at + Math.Max(1, compressed.Length / idatChunks));
            Chunk("IDAT", compressed[at..end]);
            at = end;
        }
        Chunk("IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    [Fact]
    public void Grey_rgb_grey_alpha_and_palette_decode()
    {
        // 2x1 grey 8-bit, Sub filter: 10, 10+20.
        var g = Png.Decode(RawPng(2, 1, 8, 0, new byte[] { 1, 10, 20 }));
        Assert.Equal(new byte[] { 10, 10, 10, 255, 30, 30, 30, 255 }, g.rgba);
        // 1x2 RGB, second row Up filter.
        var rgb = Png.Decode(RawPng(1, 2, 8, 2, new byte[] { 0, 1, 2, 3, 2, 1, 1, 1 }));
        // The leading 2 selects Up, so 1, 1, 1 is added to the row above: 1, 2, 3 becomes 2, 3, 4.
        Assert.Equal(new byte[] { 1, 2, 3, 255, 2, 3, 4, 255 }, rgb.rgba);
        // 2x1 grey+alpha, Average filter on the first row: a = left, b = 0.
        var ga = Png.Decode(RawPng(2, 1, 8, 4, new byte[] { 3, 100, 200, 10, 10 }));
        // The second pixel adds half of its left neighbour: 10 + 100/2 = 60 for grey and 10 +
        // 200/2 = 110 for alpha.
        Assert.Equal(new byte[] { 100, 100, 100, 200, 60, 60, 60, 110 }, ga.rgba);
        // 4x1 palette at 2 bits with tRNS: indices 0,1,2,3 packed in one byte 0b00011011.
        var pal = Png.Decode(RawPng(4, 1, 2, 3, new byte[] { 0, 0x1B }, plte: new byte[] { 255, 0, 0, 0, 255, 0, 0, 0, 255, 9, 9, 9 }, trns: new byte[] { 0, 128 }));
        // The transparency table has two entries for four colours, so indices 2 and 3 stay opaque.
        Assert.Equal(new byte[] { 255, 0, 0, 0, 0, 255, 0, 128, 0, 0, 255, 255, 9, 9, 9, 255 }, pal.rgba);
        // 1-bit grey: 8 pixels 10101010.
        var bits = Png.Decode(RawPng(8, 1, 1, 0, new byte[] { 0, 0xAA }));
        // A set bit scales to 255, and the highest bit is the leftmost pixel. Index 4 is the red
        // byte of the second pixel.
        Assert.Equal(255, bits.rgba[0]);
        Assert.Equal(0, bits.rgba[4]);
        // 16-bit RGBA keeps the high bytes.
        var deep = Png.Decode(RawPng(1, 1, 16, 6, new byte[] { 0, 0x12, 0x34, 0x56, 0x78, 0x9A, 0xBC, 0xFF, 0xFF }));
        Assert.Equal(new byte[] { 0x12, 0x56, 0x9A, 0xFF }, deep.rgba);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    public void Image_data_in_several_chunks_decodes_and_short_data_is_refused_after_a_larger_decode(int chunks)
    {
        const int w = 40, h = 30;
        var px = Pattern(w, h);
        var filtered = new byte[h * (w * 4 + 1)];
        // Each row moves one byte further along to leave room for its filter byte, which stays 0
        // for None.
        for (int y = 0; y < h; y++) px.AsSpan(y * w * 4, w * 4).CopyTo(filtered.AsSpan(y * (w * 4 + 1) + 1));
        Assert.Equal(px, Png.Decode(RawPng(w, h, 8, 6, filtered, idatChunks: chunks)).rgba);
        // The same size with its last row missing: the decode's working buffers are reused, and must not
        // make up the missing data from the picture before.
        var shortData = RawPng(w, h, 8, 6, filtered[..^(w * 4 + 1)], idatChunks: chunks);
        // The header still promises 30 rows of 161 bytes, 4830 in all, but only 4669 arrive. The
        // decode just before filled buffers of the same size, so leftovers would look like a valid
        // last row.
        var e = Assert.Throws<InvalidDataException>(() => Png.Decode(shortData));
        Assert.Contains("ends early", e.Message);
    }

    [Fact]
    public void Paeth_filter_decodes()
    {
        // 2x2 grey: row0 None [50, 60]; row1 Paeth. Pixel (0,1): a=0,b=50,c=0 -> predictor 50; stored 5 -> 55.
        // Pixel (1,1): a=55,b=60,c=50 -> p=65, pa=10, pb=5, pc=15 -> b=60; stored 1 -> 61.
        var img = Png.Decode(RawPng(2, 2, 8, 0, new byte[] { 0, 50, 60, 4, 5, 1 }));
        // Offsets 8 and 12 are the red bytes of the second row's two pixels, at (1 * 2 + x) * 4.
        Assert.Equal(new byte[] { 55, 61 }, new[] { img.rgba[8], img.rgba[12] });
    }

    [Fact]
    public void Adam_7_interlaced_image_decodes()
    {
        // 3x3 grey, interlaced: passes 1 (0,0), 2 none(w=3 -> x=4 out), 3 none (y=4 out), 4 (2,0),
        // 5 (0,2),(2,2), 6 (1,0),(1,2), 7 rows 1: (0,1),(1,1),(2,1).
        var values = new int[3, 3];
        var data = new List<byte>();
        // Records the expected value and writes the stored byte in one step: (2, 0) puts 20 in
        // both. The calls below must follow pass order, and an empty pass adds nothing, not even a
        // filter byte.
        void Row(params (int x, int y)[] px) { data.Add(0); foreach (var (x, y) in px) { values[x, y] = x * 10 + y; data.Add((byte)(x * 10 + y)); } }
        Row((0, 0));
        Row((2, 0));
        Row((0, 2), (2, 2));
        Row((1, 0));
        Row((1, 2));
        Row((0, 1), (1, 1), (2, 1));
        var img = Png.Decode(RawPng(3, 3, 8, 0, data.ToArray(), interlace: 1));
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
                Assert.Equal(values[x, y], img.rgba[(y * 3 + x) * 4]);
    }

    [Theory]
    [InlineData("signature")]
    [InlineData("crc")]
    [InlineData("truncated")]
    [InlineData("filter")]
    public void Damaged_files_raise_invalid_data(string damage)
    {
        var png = Png.Encode(4, 4, Pattern(4, 4));
        // Byte 20 is the top byte of the height, so the header no longer matches its checksum.
        // Cutting 20 bytes removes the 12-byte end chunk and the last 8 bytes of the image data
        // chunk. The last case has valid checksums but filter type 9, outside 0 to 4.
        byte[] bad = damage switch
        {
            "signature" => png[1..],
            "crc" => Flip(png, 20),
            "truncated" => png[..(png.Length - 20)],
            _ => RawPng(1, 1, 8, 0, new byte[] { 9, 0 }),
        };
        Assert.Throws<InvalidDataException>(() => Png.Decode(bad));
    }

    private static byte[] Flip(byte[] b, int at) { var c = (byte[])b.Clone(); c[at] ^= 0xFF; return c; }

    /// <summary>
    /// A wrong Crc32 could still agree with itself in a round trip; this standard check value for
    /// CRC-32 cannot be met that way.
    /// </summary>
    [Fact]
    public void Crc_matches_known_value() => Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));
}

public class PngTextureTests
{
    [Fact]
    public void Texture_encodes_and_loads_back()
    {
        var t = new Texture2D(3, 2, "t");
        t.SetPixel(2, 1, new Color(1, 0, 0, 1));
        var png = t.EncodeToPNG();
        var back = new Texture2D(1, 1);
        // Loading has to raise the version, so it is read before the load to compare with
        // afterwards.
        int before = back.version;
        Assert.True(back.LoadImage(png));
        Assert.Equal((3, 2), (back.width, back.height));
        Assert.Equal(new Color(1, 0, 0, 1), back.GetPixel(2, 1));
        Assert.True(back.version > before);
        // A failed load reports false instead of throwing and leaves the earlier 3-pixel width in
        // place.
        Assert.False(back.LoadImage(new byte[] { 1, 2, 3 }));
        Assert.Equal(3, back.width);
    }
}
