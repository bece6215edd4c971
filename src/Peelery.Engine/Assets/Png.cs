/*
 * Computes CRC-32 checksums and converts PNG files to and from straight-alpha RGBA8 pixels, with
 * an optional size reduction on the way to a texture. Decoding walks the chunks once to collect
 * header, palette, transparency and image data positions, validates them, inflates the data into a
 * pooled buffer, undoes the row filters in place and expands each pixel. Encoding runs the other
 * way: it picks a filter per row, compresses the filtered rows and writes three checksummed
 * chunks. Both directions share the Paeth predictor, the signature and the CRC code, so a change
 * to one of these affects reading and writing alike. The only static state is constant tables, and
 * buffers belong to a single call.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;

namespace Peelery.Engine;

/// <summary>
/// CRC-32 (ISO 3309 / zlib / PNG / zip polynomial 0xEDB88320). Whole buffers go through System.IO.Hashing
/// (vectorised, many times faster on the megabyte-sized bundle entries checked at every load); continuing a
/// running value, which that library cannot start from, uses the table.
/// </summary>
public static class Crc32
{
    /// <summary>
    /// Entry n is the effect of pushing the byte n through the CRC register, which lets Append
    /// handle a byte per lookup instead of a bit at a time.
    /// </summary>
    private static readonly uint[] Table = Build();

    private static uint[] Build()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Works from the low bit up: a 1 shifted out folds in the polynomial. For n = 128,
            // seven shifts bring c to 1 and the eighth step gives 0xEDB88320, so that is t[128].
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public static uint Compute(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);

    /// <summary>Continues a CRC: <c>Append(Compute(a), b) == Compute(a + b)</c>.</summary>
    public static uint Append(uint crc, ReadOnlySpan<byte> data)
    {
        // A finished CRC is stored inverted, so it is inverted back to the running register here
        // and again on return. Append(0, data) therefore starts from all ones and equals
        // Compute(data).
        uint c = ~crc;
        foreach (var b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return ~c;
    }
}

/// <summary>
/// PNG reading and writing in pure C#.
/// Decoding: every standard colour type (grey, RGB, palette, grey+alpha, RGBA) at every allowed bit
/// depth (1, 2, 4, 8, 16; 16-bit keeps the high byte), tRNS transparency, all five row filters, plain
/// and Adam7-interlaced images; the result is straight-alpha RGBA8 with the top row first. Chunk CRCs are
/// checked when <c>checkCrc</c> is true. Damaged input raises <see cref="InvalidDataException"/> with the reason.
/// Encoding: RGBA8 with a per-row adaptive filter.
/// </summary>
public static class Png
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    /// <summary>Largest width or height accepted (guards memory against hostile headers).</summary>
    public const int MaxDimension = 8192;

    /// <summary>
    /// rgba holds width * height * 4 bytes without row padding, so pixel (x, y) starts at (y *
    /// width + x) * 4.
    /// </summary>
    public readonly record struct Image(int width, int height, byte[] rgba);

    /// <summary>
    /// The length test comes first because slicing a shorter span would throw.
    /// </summary>
    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>Reads only the size from the header.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        // 24 bytes are the signature (8), the chunk length (4), the type (4), the width (4) and
        // the height (4). The CRC is not looked at.
        if (data.Length < 24 || !IsPng(data) || !data.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        width = BinaryPrimitives.ReadInt32BigEndian(data.Slice(16, 4));
        height = BinaryPrimitives.ReadInt32BigEndian(data.Slice(20, 4));
        // True means only that both numbers are positive; Decode applies further limits. On a zero
        // or negative size the out values still hold what was read.
        return width > 0 && height > 0;
    }

    /// <summary>
    /// Gathers everything from the chunks before checking it as a whole, because the buffer sizes
    /// depend on the combination of size, colour type, bit depth and interlacing.
    /// </summary>
    public static Image Decode(byte[] data, bool checkCrc = true)
    {
        var d = data.AsSpan();
        if (!IsPng(d)) throw new InvalidDataException("PNG: bad signature");
        int pos = 8;
        // colorType starts at -1, so a tRNS chunk that comes before IHDR matches no branch and is
        // ignored.
        int width = 0, height = 0, bitDepth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        int[]? transparentKey = null;
        // Where the image data chunks lie; they are joined (when there are several) and inflated into
        // pooled buffers below, so a decode leaves only its pixels behind, not a megabyte-sized copy of
        // the compressed and of the filtered data each time.
        var idat = new List<(int at, int length)>();
        long idatLength = 0;
        bool sawHeader = false, sawEnd = false;
        // 12 bytes is the smallest chunk: length, type and CRC around an empty body. Fewer bytes
        // left over end the walk without an error.
        while (pos + 12 <= d.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(d.Slice(pos, 4));
            // The length is unsigned in the file, so a value above int.MaxValue shows up as
            // negative. 12L makes the sum a long, so a huge length cannot wrap past the test.
            if (len < 0 || pos + 12L + len > d.Length) throw new InvalidDataException("PNG: truncated chunk");
            var type = d.Slice(pos + 4, 4);
            var body = d.Slice(pos + 8, len);
            if (checkCrc)
            {
                uint stored = BinaryPrimitives.ReadUInt32BigEndian(d.Slice(pos + 8 + len, 4));
                // The CRC covers the type and the body but not the length field, hence 4 + len
                // bytes from pos + 4.
                if (Crc32.Compute(d.Slice(pos + 4, 4 + len)) != stored)
                    throw new InvalidDataException($"PNG: CRC mismatch in {System.Text.Encoding.ASCII.GetString(type)} chunk");
            }
            // A type without a branch below is skipped when its first letter is lower case (bit
            // 0x20 set), which marks it optional; an upper-case one stops the decode, since the
            // picture could not be shown correctly without it.
            if (type.SequenceEqual("IHDR"u8))
            {
                if (len < 13) throw new InvalidDataException("PNG: short IHDR");
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                bitDepth = body[8];
                colorType = body[9];
                if (body[10] != 0 || body[11] != 0) throw new InvalidDataException("PNG: unknown compression or filter method");
                interlace = body[12];
                sawHeader = true;
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = body.ToArray();
            else if (type.SequenceEqual("tRNS"u8))
            {
                // What tRNS means depends on the colour type: one alpha per palette entry, or a
                // single grey or RGB sample value that is transparent.
                if (colorType == 3) paletteAlpha = body.ToArray();
                else if (colorType == 0 && len >= 2) transparentKey = new[] { (int)BinaryPrimitives.ReadUInt16BigEndian(body) };
                else if (colorType == 2 && len >= 6)
                    transparentKey = new[] { (int)BinaryPrimitives.ReadUInt16BigEndian(body), BinaryPrimitives.ReadUInt16BigEndian(body[2..]), BinaryPrimitives.ReadUInt16BigEndian(body[4..]) };
            }
            else if (type.SequenceEqual("IDAT"u8)) { idat.Add((pos + 8, len)); idatLength += len; }
            else if (type.SequenceEqual("IEND"u8)) { sawEnd = true; break; }
            else if ((type[0] & 0x20) == 0) throw new InvalidDataException($"PNG: unknown critical chunk {System.Text.Encoding.ASCII.GetString(type)}");
            // For example the IHDR at 8 with a 13-byte body puts the next chunk at 8 + 12 + 13 =
            // 33.
            pos += 12 + len;
        }
        if (!sawHeader) throw new InvalidDataException("PNG: no IHDR");
        // A file cut off before IEND is still tried if it has some image data. One with IEND but
        // no image data passes here and fails in Inflate, which cannot fill the rows.
        if (!sawEnd && idatLength == 0) throw new InvalidDataException("PNG: no image data");
        // Must come before the buffer sizes are worked out, as the int offsets in Unpack rely on
        // this limit.
        if (width <= 0 || height <= 0 || width > MaxDimension || height > MaxDimension) throw new InvalidDataException($"PNG: bad size {width}x{height}");
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"PNG: bad colour type {colorType}") };
        bool depthOk = colorType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8 or 16,
            3 => bitDepth is 1 or 2 or 4 or 8,
            _ => bitDepth is 8 or 16,
        };
        if (!depthOk) throw new InvalidDataException($"PNG: bit depth {bitDepth} not allowed for colour type {colorType}");
        if (colorType == 3 && (palette == null || palette.Length % 3 != 0)) throw new InvalidDataException("PNG: palette image without a valid PLTE");
        if (interlace > 1) throw new InvalidDataException("PNG: unknown interlace method");

        int bitsPerPixel = channels * bitDepth;
        // Distance in bytes to the left neighbour used by the row filters. RGB at 8 bits gives 3;
        // 1-bit grey gives 0, raised to 1, so packed pixels are filtered against the preceding
        // byte.
        int bytesPerPixel = Math.Max(1, bitsPerPixel / 8);

        // Expected size of the filtered data, per pass.
        var passes = interlace == 1 ? Adam7 : NoInterlace;
        long expected = 0;
        // Each row is one filter byte plus its pixels rounded up to whole bytes: 10 pixels of
        // 1-bit grey take 1 + (10 + 7) / 8 = 3 bytes. Unpack repeats this arithmetic to find the
        // rows, so the two must agree.
        foreach (var p in passes)
        {
            int pw = PassSize(width, p.x0, p.dx), ph = PassSize(height, p.y0, p.dy);
            if (pw == 0 || ph == 0) continue;
            expected += (long)ph * (1 + ((long)pw * bitsPerPixel + 7) / 8);
        }
        if (expected > Array.MaxLength) throw new InvalidDataException($"PNG: bad size {width}x{height}");
        // A rented array can be longer than asked for and hold old contents, so Inflate gets a
        // span of the exact length and has to fill it.
        var raw = ArrayPool<byte>.Shared.Rent((int)expected);
        byte[]? joined = null;
        try
        {
            // joined is passed by ref so that the finally block can return it to the pool even
            // when Inflate throws after renting it.
            Inflate(data, idat, idatLength, raw.AsSpan(0, (int)expected), ref joined);
            return new Image(width, height, Unpack(raw, width, height, passes, bitsPerPixel, bytesPerPixel, bitDepth, colorType, palette, paletteAlpha, transparentKey));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(raw);
            if (joined != null) ArrayPool<byte>.Shared.Return(joined);
        }
    }

    /// <summary>Inflates the image data (one chunk read in place, several joined in a pooled buffer) into <paramref name="raw"/>, which it must fill.</summary>
    private static void Inflate(byte[] data, List<(int at, int length)> idat, long idatLength, Span<byte> raw, ref byte[]? joined)
    {
        Stream compressed;
        if (idat.Count == 1) compressed = new MemoryStream(data, idat[0].at, idat[0].length, writable: false);
        else
        {
            if (idatLength > Array.MaxLength) throw new InvalidDataException("PNG: image data too large");
            // Several chunks form one zlib stream that may be split at any byte, so they are
            // joined before inflating. With no chunk at all, the stream is empty.
            joined = ArrayPool<byte>.Shared.Rent((int)Math.Max(1, idatLength));
            int w = 0;
            foreach (var (at, length) in idat) { data.AsSpan(at, length).CopyTo(joined.AsSpan(w)); w += length; }
            compressed = new MemoryStream(joined, 0, w, writable: false);
        }
        try
        {
            using var z = new ZLibStream(compressed, CompressionMode.Decompress);
            int got = 0;
            // A single Read may return fewer bytes than asked for, so it repeats until raw is full
            // or the stream ends. Data beyond the expected size is not read.
            while (got < raw.Length)
            {
                int n = z.Read(raw[got..]);
                if (n == 0) break;
                got += n;
            }
            if (got < raw.Length) throw new InvalidDataException($"PNG: image data ends early ({got} of {raw.Length} bytes)");
        }
        catch (InvalidDataException) { throw; }
        catch (Exception e) when (e is IOException) { throw new InvalidDataException("PNG: damaged compressed data: " + e.Message, e); }
    }

    /// <summary>Unfilters the inflated rows of every pass and writes them out as RGBA8.</summary>
    private static byte[] Unpack(byte[] raw, int width, int height, Pass[] passes, int bitsPerPixel, int bytesPerPixel, int bitDepth, int colorType,
        byte[]? palette, byte[]? paletteAlpha, int[]? transparentKey)
    {
        // At the 8192 x 8192 limit this is 268,435,456 bytes, so the int offsets below cannot
        // overflow.
        var rgba = new byte[(long)width * height * 4];
        int offset = 0;
        foreach (var p in passes)
        {
            int pw = PassSize(width, p.x0, p.dx), ph = PassSize(height, p.y0, p.dy);
            // A pass without pixels takes no bytes in the data, not even filter bytes, so offset
            // stays where it is. Decode skips the same passes when it adds up the size.
            if (pw == 0 || ph == 0) continue;
            int stride = (int)(((long)pw * bitsPerPixel + 7) / 8);
            // Has to run before any row of the pass is read, because it turns the filtered bytes
            // into real samples in place.
            Unfilter(raw.AsSpan(offset, ph * (stride + 1)), stride, bytesPerPixel, ph);
            for (int y = 0; y < ph; y++)
            {
                var row = raw.AsSpan(offset + y * (stride + 1) + 1, stride);
                int outY = p.y0 + y * p.dy;
                // Shortcut for whole 8-bit rows. A step of 1 holds for a plain image and for the
                // last Adam7 pass; both start at column 0, so pw equals width. RGB with a
                // transparent colour needs the per-pixel comparison and goes the slow way.
                if (bitDepth == 8 && p.dx == 1 && (colorType == 6 || colorType == 2 && transparentKey == null))
                {
                    var dst = rgba.AsSpan(outY * width * 4, width * 4);
                    if (colorType == 6) row.CopyTo(dst);
                    else
                        for (int x = 0, si = 0, di = 0; x < pw; x++, si += 3, di += 4)
                        {
                            dst[di] = row[si]; dst[di + 1] = row[si + 1]; dst[di + 2] = row[si + 2]; dst[di + 3] = 255;
                        }
                    continue;
                }
                for (int x = 0; x < pw; x++)
                {
                    // Spreads the pass over the full picture: in the pass that starts at column 4
                    // with step 8, pixel 1 lands in column 12.
                    int outX = p.x0 + x * p.dx;
                    WritePixel(row, x, colorType, bitDepth, palette, paletteAlpha, transparentKey, rgba.AsSpan((outY * width + outX) * 4, 4));
                }
            }
            offset += ph * (stride + 1);
        }
        return rgba;
    }

    /// <summary>
    /// Start column and row, then the column and row step, of the pixels one pass carries.
    /// </summary>
    private readonly record struct Pass(int x0, int y0, int dx, int dy);
    /// <summary>
    /// Treating a plain image as one pass over every pixel lets both kinds share the same loops.
    /// </summary>
    private static readonly Pass[] NoInterlace = { new(0, 0, 1, 1) };
    /// <summary>
    /// The order is the order of the passes in the data and must not change. Together the seven
    /// passes cover each pixel once.
    /// </summary>
    private static readonly Pass[] Adam7 =
    {
        new(0, 0, 8, 8), new(4, 0, 8, 8), new(0, 4, 4, 8), new(2, 0, 4, 4), new(0, 2, 2, 4), new(1, 0, 2, 2), new(0, 1, 1, 2),
    };

    /// <summary>
    /// Counts the positions start, start + step, ... below size, rounding up. Size 10, start 4,
    /// step 8 gives (6 + 7) / 8 = 1; size 4 with start 4 gives 0.
    /// </summary>
    private static int PassSize(int size, int start, int step) => size <= start ? 0 : (size - start + step - 1) / step;

    private static void Unfilter(Span<byte> data, int stride, int bpp, int rows)
    {
        // Rows go top to bottom because filters 2 to 4 need the row above already restored.
        for (int y = 0; y < rows; y++)
        {
            int rowStart = y * (stride + 1);
            byte filter = data[rowStart];
            var cur = data.Slice(rowStart + 1, stride);
            // The row above begins stride + 1 bytes earlier and its filter byte is skipped, which
            // leaves rowStart - stride. The first row has none, and the cases below count it as
            // zeros.
            Span<byte> prev = y > 0 ? data.Slice(rowStart - stride, stride) : Span<byte>.Empty;
            switch (filter)
            {
                case 0: break;
                case 1:
                    // The first pixel has no left neighbour and stays as it is. The additions wrap
                    // at 256, mirroring the wrapped subtractions in FilterRow.
                    for (int i = bpp; i < stride; i++) cur[i] += cur[i - bpp];
                    break;
                case 2:
                    if (y > 0) for (int i = 0; i < stride; i++) cur[i] += prev[i];
                    break;
                case 3:
                    for (int i = 0; i < stride; i++)
                    {
                        int a = i >= bpp ? cur[i - bpp] : 0;
                        int b = y > 0 ? prev[i] : 0;
                        // The sum is taken as int, so 200 and 101 average to 150 instead of
                        // wrapping before the shift.
                        cur[i] += (byte)((a + b) >> 1);
                    }
                    break;
                case 4:
                    for (int i = 0; i < stride; i++)
                    {
                        int a = i >= bpp ? cur[i - bpp] : 0;
                        int b = y > 0 ? prev[i] : 0;
                        int c = i >= bpp && y > 0 ? prev[i - bpp] : 0;
                        cur[i] += Paeth(a, b, c);
                    }
                    break;
                default: throw new InvalidDataException($"PNG: unknown row filter {filter}");
            }
        }
    }

    /// <summary>
    /// Picks whichever of left (a), above (b) and upper left (c) is closest to a + b - c. For 10,
    /// 20, 12 the target is 18, the distances are 8, 2 and 6, and the result is 20. Ties go to a,
    /// then b; changing that order would break the match with other PNG software.
    /// </summary>
    private static byte Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return (byte)a;
        return pb <= pc ? (byte)b : (byte)c;
    }

    /// <summary>
    /// Returns the sample at the file's own depth, unscaled, because palette indices and
    /// transparent-colour comparisons need the raw value. index counts samples, not pixels.
    /// </summary>
    private static int Sample(ReadOnlySpan<byte> row, int index, int bitDepth)
    {
        switch (bitDepth)
        {
            case 8: return row[index];
            case 16: return (row[index * 2] << 8) | row[index * 2 + 1];
            default:
            {
                // Samples are packed from the high bit down. At 2 bits, index 5 is bit 10: byte 1,
                // shift 8 - 2 - 2 = 4, mask 3.
                int bit = index * bitDepth;
                int shift = 8 - bitDepth - (bit & 7);
                return (row[bit >> 3] >> shift) & ((1 << bitDepth) - 1);
            }
        }
    }

    /// <summary>
    /// Small depths are stretched so that the largest value becomes 255: a 4-bit 7 gives 7 * 255 /
    /// 15 = 119 and a 1-bit 1 gives 255.
    /// </summary>
    private static byte To8(int v, int bitDepth) => bitDepth switch
    {
        16 => (byte)(v >> 8),
        8 => (byte)v,
        _ => (byte)(v * 255 / ((1 << bitDepth) - 1)),
    };

    /// <summary>
    /// x is the pixel's place within its pass row, while o is the four output bytes at its place in
    /// the full picture.
    /// </summary>
    private static void WritePixel(ReadOnlySpan<byte> row, int x, int colorType, int bitDepth, byte[]? palette, byte[]? paletteAlpha, int[]? key, Span<byte> o)
    {
        switch (colorType)
        {
            case 0:
            {
                int g = Sample(row, x, bitDepth);
                byte v = To8(g, bitDepth);
                o[0] = o[1] = o[2] = v;
                // Compares the raw sample, not v: two 16-bit greys with the same high byte look
                // alike after To8, yet only one is the transparent value.
                o[3] = key != null && key[0] == g ? (byte)0 : (byte)255;
                break;
            }
            case 2:
            {
                int r = Sample(row, x * 3, bitDepth), g = Sample(row, x * 3 + 1, bitDepth), b = Sample(row, x * 3 + 2, bitDepth);
                o[0] = To8(r, bitDepth); o[1] = To8(g, bitDepth); o[2] = To8(b, bitDepth);
                o[3] = key != null && key[0] == r && key[1] == g && key[2] == b ? (byte)0 : (byte)255;
                break;
            }
            case 3:
            {
                int i = Sample(row, x, bitDepth);
                // The palette length comes from the file, so an index may point past it: two
                // entries are 6 bytes, and index 2 would need byte 8.
                if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException($"PNG: palette index {i} out of range");
                o[0] = palette[i * 3]; o[1] = palette[i * 3 + 1]; o[2] = palette[i * 3 + 2];
                // The alpha list may be shorter than the palette; entries beyond its end are
                // opaque.
                o[3] = paletteAlpha != null && i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                break;
            }
            case 4:
            {
                byte v = To8(Sample(row, x * 2, bitDepth), bitDepth);
                o[0] = o[1] = o[2] = v;
                o[3] = To8(Sample(row, x * 2 + 1, bitDepth), bitDepth);
                break;
            }
            default:
                // Only colour type 6 gets here, since Decode has rejected the values without a
                // case.
                o[0] = To8(Sample(row, x * 4, bitDepth), bitDepth);
                o[1] = To8(Sample(row, x * 4 + 1, bitDepth), bitDepth);
                o[2] = To8(Sample(row, x * 4 + 2, bitDepth), bitDepth);
                o[3] = To8(Sample(row, x * 4 + 3, bitDepth), bitDepth);
                break;
        }
    }

    /// <summary>
    /// Largest side of a decoded picture. Stickers and interface pictures are far smaller (the largest
    /// shipped atlas is 2048 pixels square); a bigger picture is reduced by a whole factor when decoded,
    /// with a log line, so that one file cannot claim hundreds of megabytes once decoded.
    /// </summary>
    public const int MaxPictureSide = 2048;

    /// <summary>Decodes into a new texture named <paramref name="name"/> (keeping the encoded bytes too), reduced to <see cref="MaxPictureSide"/>.</summary>
    public static Texture2D DecodeTexture(byte[] data, string name = "") => DecodeTexture(data, name, (long)MaxPictureSide * MaxPictureSide, out _);

    /// <summary>
    /// Decodes into a texture of at most <paramref name="maxPixels"/> pixels and <see cref="MaxPictureSide"/>
    /// per side: a larger picture is reduced by the smallest whole <paramref name="factor"/> that fits
    /// (each output pixel the alpha-weighted average of a factor x factor block), logged. A reduced
    /// texture keeps no encoded bytes (they would no longer match its pixels).
    /// </summary>
    public static Texture2D DecodeTexture(byte[] data, string name, long maxPixels, out int factor)
    {
        var img = Decode(data);
        // A budget of zero or less is raised to 1, which a 1x1 picture can meet.
        factor = ReductionFor(img.width, img.height, Math.Max(1, maxPixels));
        if (factor == 1)
        {
            var t = new Texture2D(img.width, img.height, img.rgba, name) { encoded = data };
            t.Apply();
            return t;
        }
        var (w, h, rgba) = Reduce(img, factor);
        Debug.LogWarning($"PNG \"{name}\": {img.width}x{img.height} reduced to {w}x{h} (1/{factor}) to stay within the picture budget");
        var small = new Texture2D(w, h, rgba, name);
        small.Apply();
        return small;
    }

    /// <summary>The smallest whole factor that brings a picture within the side limit and <paramref name="maxPixels"/>.</summary>
    public static int ReductionFor(int width, int height, long maxPixels)
    {
        int f = 1;
        while (true)
        {
            // Sizes round up as in Reduce, so the tested size is the one produced. 5000x3000 with
            // 4,194,304 pixels allowed: factor 2 gives 2500x1500, still too wide, and factor 3
            // gives 1667x1000, which fits.
            long w = (width + f - 1) / f, h = (height + f - 1) / f;
            // A 1x1 result is accepted whatever the budget, as no factor can shrink it further;
            // this ends the loop for any positive size.
            if ((w <= MaxPictureSide && h <= MaxPictureSide && w * h <= maxPixels) || (w == 1 && h == 1)) return f;
            f++;
        }
    }

    private static (int w, int h, byte[] rgba) Reduce(Image img, int f)
    {
        int w = (img.width + f - 1) / f, h = (img.height + f - 1) / f;
        var outPx = new byte[(long)w * h * 4];
        var src = img.rgba;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                long r = 0, g = 0, b = 0, a = 0, n = 0;
                // Blocks at the right and bottom edge are cut to the picture. With width 5 and
                // factor 2 the third block covers just column 4, and n counts the pixels really
                // read.
                int y1 = Math.Min(img.height, (y + 1) * f), x1 = Math.Min(img.width, (x + 1) * f);
                for (int sy = y * f; sy < y1; sy++)
                    for (int sx = x * f; sx < x1; sx++)
                    {
                        long i = ((long)sy * img.width + sx) * 4;
                        int al = src[i + 3];
                        // Colours are weighted by alpha so that the hidden colour of transparent
                        // pixels does not bleed in. An opaque red beside a transparent green gives
                        // pure red with alpha 255 / 2 = 127.
                        r += src[i] * al; g += src[i + 1] * al; b += src[i + 2] * al; a += al; n++;
                    }
                long o = ((long)y * w + x) * 4;
                // With no visible pixel in the block the colour stays 0, which also avoids
                // dividing by zero.
                if (a > 0) { outPx[o] = (byte)(r / a); outPx[o + 1] = (byte)(g / a); outPx[o + 2] = (byte)(b / a); }
                outPx[o + 3] = (byte)(a / n);
            }
        return (w, h, outPx);
    }

    /// <summary>
    /// Encodes straight-alpha RGBA8 pixels (top row first) as a PNG. <paramref name="forceFilter"/> picks one
    /// row filter (0-4) for every row; by default each row takes the filter with the smallest sum of bytes.
    /// </summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba, CompressionLevel level = CompressionLevel.Optimal, int forceFilter = -1)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"bad size {width}x{height}");
        if (rgba.Length < (long)width * height * 4) throw new ArgumentException("not enough pixel data");
        int stride = width * 4;
        var filtered = new byte[(long)height * (stride + 1)];
        var candidate = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            var cur = rgba.Slice(y * stride, stride);
            var prev = y > 0 ? rgba.Slice((y - 1) * stride, stride) : ReadOnlySpan<byte>.Empty;
            int best = 0;
            long bestScore = long.MaxValue;
            // A negative forceFilter tries all five filters; otherwise the range holds just the
            // given one.
            int from = forceFilter >= 0 ? forceFilter : 0, to = forceFilter >= 0 ? forceFilter : 4;
            for (int f = from; f <= to; f++)
            {
                FilterRow(f, cur, prev, candidate);
                long score = 0;
                // Bytes count by their distance from zero with wrapping, so 250 scores 6 like a
                // small negative difference. Low scores tend to compress better.
                foreach (var b in candidate) score += b < 128 ? b : 256 - b;
                // The strict comparison gives ties to the lower filter number. A forced filter
                // wins at once, as its score is below long.MaxValue.
                if (score < bestScore) { bestScore = score; best = f; }
            }
            int outPos = y * (stride + 1);
            filtered[outPos] = (byte)best;
            // Filtered again because candidate holds the last filter tried, not necessarily the
            // best one.
            FilterRow(best, cur, prev, filtered.AsSpan(outPos + 1, stride));
        }
        using var ms = new MemoryStream();
        ms.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        // 8 bits per sample, colour type 6 (RGBA), the standard compression and filter methods,
        // and no interlacing.
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(ms, "IHDR"u8, ihdr);
        using (var zdata = new MemoryStream())
        {
            // The compressor must be disposed before zdata is read, since that writes the last
            // block and the checksum; leaveOpen keeps zdata usable afterwards.
            using (var z = new ZLibStream(zdata, level, leaveOpen: true)) z.Write(filtered);
            // GetBuffer avoids a copy but returns the whole backing array, so it is cut to the
            // bytes written.
            WriteChunk(ms, "IDAT"u8, zdata.GetBuffer().AsSpan(0, (int)zdata.Length));
        }
        WriteChunk(ms, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    public static byte[] Encode(Texture2D texture)
    {
        // Pixels may be absent from a texture; that is reported by name here instead of failing as
        // a null span of length zero.
        if (texture.pixels == null) throw new ArgumentException($"texture {texture.name} has no pixels");
        return Encode(texture.width, texture.height, texture.pixels);
    }

    /// <summary>
    /// The inverse of Unfilter for 4-byte pixels. Neighbours are read from the unfiltered rows, so
    /// o must not overlap cur. A byte 5 with left neighbour 10 becomes 251 under filter 1, and 251
    /// + 10 wraps back to 5 on reading.
    /// </summary>
    private static void FilterRow(int f, ReadOnlySpan<byte> cur, ReadOnlySpan<byte> prev, Span<byte> o)
    {
        const int bpp = 4;
        for (int i = 0; i < cur.Length; i++)
        {
            int a = i >= bpp ? cur[i - bpp] : 0;
            int b = prev.Length > 0 ? prev[i] : 0;
            int c = i >= bpp && prev.Length > 0 ? prev[i - bpp] : 0;
            o[i] = f switch
            {
                0 => cur[i],
                1 => (byte)(cur[i] - a),
                2 => (byte)(cur[i] - b),
                3 => (byte)(cur[i] - ((a + b) >> 1)),
                _ => (byte)(cur[i] - Paeth(a, b, c)),
            };
        }
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        type.CopyTo(head[4..]);
        s.Write(head);
        s.Write(body);
        // The type is checksummed first and the body appended, which gives the CRC of both in
        // sequence without joining them in a buffer.
        uint crc = Crc32.Append(Crc32.Compute(type), body);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }
}
