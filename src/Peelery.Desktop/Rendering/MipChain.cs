namespace Peelery.Desktop.Rendering;

/// <summary>
/// A picture's whole mipmap chain computed on the processor, laid out level after level the way raylib's
/// texture upload reads it (each level half the one before, rounded down, at least one pixel). Each texel
/// is the average of its 2x2 block, taken pairwise as a linear-filtering blit takes it: the two texels of
/// each row rounded half up, then the two rows. For power-of-two pictures (raylib's font atlases) this is
/// bit for bit what Mesa's software renderer makes in glGenerateMipmap, so fonts look as they did while
/// the work moves off the GL thread, where that call cost tens of milliseconds per font.
/// </summary>
internal static unsafe class MipChain
{
    /// <summary>Levels of a full chain down to 1x1.</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        for (int side = Math.Max(width, height); side > 1; side >>= 1) levels++;
        return levels;
    }

    /// <summary>Bytes of the whole chain at <paramref name="pixelBytes"/> bytes a pixel.</summary>
    public static long Bytes(int width, int height, int pixelBytes)
    {
        long total = 0;
        for (int level = 0, w = width, h = height; level < Levels(width, height); level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += (long)w * h * pixelBytes;
        return total;
    }

    /// <summary>Fills levels 1 and up of <paramref name="chain"/>, whose first level already holds the picture.</summary>
    public static void Fill(byte* chain, int width, int height, int pixelBytes)
    {
        byte* src = chain;
        int w = width, h = height;
        for (int level = 1; level < Levels(width, height); level++)
        {
            int lw = Math.Max(1, w / 2), lh = Math.Max(1, h / 2);
            byte* dst = src + (long)w * h * pixelBytes;
            for (int y = 0; y < lh; y++)
            {
                // A side of one texel has no pair: it is averaged with itself.
                byte* row0 = src + (long)(2 * y) * w * pixelBytes;
                byte* row1 = src + (long)Math.Min(2 * y + 1, h - 1) * w * pixelBytes;
                byte* outRow = dst + (long)y * lw * pixelBytes;
                for (int x = 0; x < lw; x++)
                {
                    int x0 = 2 * x * pixelBytes, x1 = Math.Min(2 * x + 1, w - 1) * pixelBytes;
                    for (int c = 0; c < pixelBytes; c++)
                    {
                        int top = (row0[x0 + c] + row0[x1 + c] + 1) >> 1;
                        int bottom = (row1[x0 + c] + row1[x1 + c] + 1) >> 1;
                        outRow[x * pixelBytes + c] = (byte)((top + bottom + 1) >> 1);
                    }
                }
            }
            src = dst;
            w = lw;
            h = lh;
        }
    }
}
