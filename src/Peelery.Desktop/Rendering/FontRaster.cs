using System.Runtime.InteropServices;
using Rl = Raylib_cs;

namespace Peelery.Desktop.Rendering;

/// <summary>
/// A font rasterised at one pixel size, all on the processor: raylib's glyph data and glyph atlas (the
/// same calls its font loader makes, so glyph boxes, offsets and advances are exactly those) and the
/// atlas's whole mipmap chain (<see cref="MipChain"/>). It can be made on any thread, so the start
/// rasterises the sizes it will need while the window is being created; only <see cref="Upload"/> needs
/// the GL context, and it uploads the finished levels instead of asking GL to generate them.
/// </summary>
internal sealed unsafe class FontRaster : IDisposable
{
    /// <summary>Empty pixels raylib's loader leaves around every glyph in its atlas.</summary>
    public const int GlyphPadding = 4;
    private const int PixelBytes = 2; // gray-alpha

    public int Size { get; }
    public int Width { get; }
    public int Height { get; }
    public int Levels { get; }
    private readonly int glyphCount;
    private Rl.GlyphInfo* glyphs;
    private Rl.Rectangle* recs;
    private byte* chain;

    private FontRaster(int size, int glyphCount, Rl.GlyphInfo* glyphs, Rl.Rectangle* recs, Rl.Image atlas)
    {
        Size = size;
        this.glyphCount = glyphCount;
        this.glyphs = glyphs;
        this.recs = recs;
        Width = atlas.Width;
        Height = atlas.Height;
        Levels = MipChain.Levels(Width, Height);
        chain = (byte*)NativeMemory.Alloc((nuint)MipChain.Bytes(Width, Height, PixelBytes));
        Buffer.MemoryCopy(atlas.Data, chain, (long)Width * Height * PixelBytes, (long)Width * Height * PixelBytes);
        MipChain.Fill(chain, Width, Height, PixelBytes);
    }

    /// <summary>
    /// Rasterises the font file at <paramref name="path"/> at <paramref name="size"/> pixels with the given
    /// codepoints; null (with the reason in <paramref name="problem"/>) when the file cannot be read or holds
    /// no glyphs raylib can draw.
    /// </summary>
    public static FontRaster? Rasterise(string path, int size, int[] codepoints, out string? problem)
    {
        problem = null;
        int dataSize = 0;
        byte* data = Rl.Raylib.LoadFileData(path, ref dataSize);
        if (data == null || dataSize <= 0) { problem = "the file cannot be read"; return null; }
        Rl.GlyphInfo* glyphs = null;
        Rl.Rectangle* recs = null;
        Rl.Image atlas = default;
        try
        {
            fixed (int* cps = codepoints)
                glyphs = Rl.Raylib.LoadFontData(data, dataSize, size, cps, codepoints.Length, Rl.FontType.Default);
            if (glyphs == null) { problem = "raylib found no glyphs in it"; return null; }
            atlas = Rl.Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
            if (atlas.Data == null || recs == null || atlas.Format != Rl.PixelFormat.UncompressedGrayAlpha || atlas.Width <= 0 || atlas.Height <= 0)
            {
                problem = "raylib made no gray-alpha glyph atlas of it";
                return null;
            }
            var raster = new FontRaster(size, codepoints.Length, glyphs, recs, atlas);
            glyphs = null;
            recs = null;
            return raster;
        }
        finally
        {
            if (atlas.Data != null) Rl.Raylib.UnloadImage(atlas);
            if (glyphs != null) Rl.Raylib.UnloadFontData(glyphs, codepoints.Length);
            if (recs != null) Rl.Raylib.MemFree(recs);
            Rl.Raylib.UnloadFileData(data);
        }
    }

    /// <summary>One level of the atlas's chain (gray, alpha per pixel; top row first).</summary>
    public ReadOnlySpan<byte> Level(int level)
    {
        if (chain == null) throw new ObjectDisposedException(nameof(FontRaster));
        if ((uint)level >= (uint)Levels) throw new ArgumentOutOfRangeException(nameof(level));
        long offset = 0;
        int w = Width, h = Height;
        for (int i = 0; i < level; i++) { offset += (long)w * h * PixelBytes; w = Math.Max(1, w / 2); h = Math.Max(1, h / 2); }
        return new ReadOnlySpan<byte>(chain + offset, w * h * PixelBytes);
    }

    /// <summary>
    /// The font, with its atlas and every mipmap level on the GPU, filtered trilinearly. The glyph data goes
    /// to the font (freed by raylib's <c>UnloadFont</c>); the pixels stay here for <see cref="Level"/> until disposed.
    /// Call on the GL thread, once.
    /// </summary>
    public Rl.Font Upload()
    {
        if (glyphs == null || chain == null) throw new InvalidOperationException("a font raster is uploaded once");
        uint id = Rl.Rlgl.LoadTexture(chain, Width, Height, Rl.PixelFormat.UncompressedGrayAlpha, Levels);
        var texture = new Rl.Texture2D { Id = id, Width = Width, Height = Height, Mipmaps = Levels, Format = Rl.PixelFormat.UncompressedGrayAlpha };
        if (id != 0)
        {
            Rl.Raylib.SetTextureFilter(texture, Rl.TextureFilter.Trilinear);
            // Clamped like the shared glyph texture, so a font drawn from its own texture samples with the same
            // state and the software renderer reuses the one shader variant it built for both (a repeating
            // wrap would cost a variant of its own, tens of milliseconds on a cold start). The atlas's edges are
            // empty padding, so a glyph filtered across one reads nothing either way.
            Rl.Raylib.SetTextureWrap(texture, Rl.TextureWrap.Clamp);
        }
        var font = new Rl.Font { BaseSize = Size, GlyphCount = glyphCount, GlyphPadding = GlyphPadding, Texture = texture, Recs = recs, Glyphs = glyphs };
        glyphs = null;
        recs = null;
        return font;
    }

    public void Dispose()
    {
        if (glyphs != null) Rl.Raylib.UnloadFontData(glyphs, glyphCount);
        if (recs != null) Rl.Raylib.MemFree(recs);
        if (chain != null) NativeMemory.Free(chain);
        glyphs = null;
        recs = null;
        chain = null;
    }
}
