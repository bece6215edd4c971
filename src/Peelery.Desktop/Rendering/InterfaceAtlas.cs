using System.Numerics;
using System.Runtime.InteropServices;
using Rl = Raylib_cs;

namespace Peelery.Desktop.Rendering;

/// <summary>
/// The interface's two shared textures, filled as pictures and fonts are first drawn: one for the
/// pictures (bilinear, like their own textures) and one for the glyphs of every font size and weight
/// (trilinear, each font's own first mipmap levels copied in as they are), so neighbouring sprites and
/// nine-slices share a draw, and so do labels of any size. Both are sampled exactly as the pictures' and
/// fonts' own textures were, with raylib's shader. Pictures are copied with a border of repeated edge
/// pixels and fonts with an empty gutter, so filtering at their edges reads what it read before. A
/// picture or font that does not fit (or cannot be placed) keeps drawing from its own texture.
/// </summary>
internal sealed unsafe class InterfaceAtlas : IDisposable
{
    public const int Size = 2048;
    /// <summary>Largest picture side copied in; larger ones (backgrounds) keep their own texture.</summary>
    public const int MaxPicture = 512;
    private const int Border = 2;
    /// <summary>Mipmap levels kept for glyphs: labels are drawn from the next font size up, so only slight reductions occur.</summary>
    private const int GlyphLevels = 4;
    private const int GlyphAlign = 1 << (GlyphLevels - 1);

    /// <summary>Where a picture or a font's texture lies in the atlas, as texture coordinates.</summary>
    public readonly record struct Slot(Vector2 Offset, Vector2 Scale, bool Opaque)
    {
        public Vector2 Map(Vector2 uv) => Offset + uv * Scale;
    }

    private readonly AtlasShelves pictureShelves = new(Size, 4), glyphShelves = new(Size, GlyphAlign);
    private readonly Dictionary<uint, Slot?> fonts = new();
    public uint PictureTexture { get; }
    public uint GlyphTexture { get; }
    /// <summary>Texture coordinate of a white patch of the picture texture: plain-colour parts draw from it.</summary>
    public Vector2 WhiteUv { get; }
    public int Pictures { get; private set; }
    public int Fonts { get; private set; }

    public InterfaceAtlas()
    {
        // Both start cleared, so filtering at a gutter reads nothing.
        var zero = (byte*)NativeMemory.AllocZeroed((nuint)(Size * Size * 4));
        try
        {
            PictureTexture = Rl.Rlgl.LoadTexture(zero, Size, Size, Rl.PixelFormat.UncompressedR8G8B8A8, 1);
            // Gray-alpha, as the fonts' own textures (drawn as gray, gray, gray, alpha); the levels follow one another in the block.
            GlyphTexture = Rl.Rlgl.LoadTexture(zero, Size, Size, Rl.PixelFormat.UncompressedGrayAlpha, GlyphLevels);
        }
        finally { NativeMemory.Free(zero); }
        foreach (var id in new[] { PictureTexture, GlyphTexture })
        {
            Rl.Rlgl.TextureParameters(id, Rl.Rlgl.TEXTURE_MAG_FILTER, Rl.Rlgl.TEXTURE_FILTER_LINEAR);
            Rl.Rlgl.TextureParameters(id, Rl.Rlgl.TEXTURE_WRAP_S, Rl.Rlgl.TEXTURE_WRAP_CLAMP);
            Rl.Rlgl.TextureParameters(id, Rl.Rlgl.TEXTURE_WRAP_T, Rl.Rlgl.TEXTURE_WRAP_CLAMP);
        }
        Rl.Rlgl.TextureParameters(PictureTexture, Rl.Rlgl.TEXTURE_MIN_FILTER, Rl.Rlgl.TEXTURE_FILTER_LINEAR);
        Rl.Rlgl.TextureParameters(GlyphTexture, Rl.Rlgl.TEXTURE_MIN_FILTER, Rl.Rlgl.TEXTURE_FILTER_MIP_LINEAR);
        Rl.Rlgl.EnableTexture(GlyphTexture);
        GlCalls.TexParameter(GlCalls.Texture2D, GlCalls.TextureMaxLevel, GlyphLevels - 1);
        Rl.Rlgl.DisableTexture();
        const int white = 8;
        pictureShelves.TryPlace(white, white, out int wx, out int wy);
        var px = stackalloc byte[white * white * 4];
        for (int i = 0; i < white * white * 4; i++) px[i] = 255;
        Rl.Rlgl.UpdateTexture(PictureTexture, wx, wy, white, white, Rl.PixelFormat.UncompressedR8G8B8A8, px);
        WhiteUv = new Vector2((wx + white / 2f) / Size, (wy + white / 2f) / Size);
    }

    /// <summary>The picture's place, copying it in on first use; false when it keeps its own texture.</summary>
    public bool TryPicture(Peelery.Engine.Texture2D tex, GpuTexture gpu, out Slot slot)
    {
        slot = default;
        if (gpu.AtlasState == GpuTexture.NotInAtlas) return false;
        if (gpu.AtlasState == GpuTexture.InAtlas) { slot = gpu.AtlasSlot; return true; }
        gpu.AtlasState = GpuTexture.NotInAtlas;
        int w = tex.width, h = tex.height;
        // Only what draws the same from here: clamped, filtered bilinearly, small enough to share the page.
        if (w <= 0 || h <= 0 || w > MaxPicture || h > MaxPicture || tex.wrapMode != Peelery.Engine.TextureWrapMode.Clamp
            || tex.filterMode != Peelery.Engine.FilterMode.Bilinear) return false;
        if (!pictureShelves.TryPlace(w + 2 * Border, h + 2 * Border, out int x, out int y)) return false;
        if (!CopyPicture(tex, w, h, x, y)) return false;
        slot = new Slot(new Vector2((x + Border) / (float)Size, (y + Border) / (float)Size), new Vector2(w / (float)Size, h / (float)Size), gpu.Opaque);
        gpu.AtlasSlot = slot;
        gpu.AtlasState = GpuTexture.InAtlas;
        Pictures++;
        return true;
    }

    private bool CopyPicture(Peelery.Engine.Texture2D tex, int w, int h, int x, int y)
    {
        Rl.Image img = default;
        byte* src;
        if (tex.pixels != null && tex.pixels.Length >= w * h * 4)
        {
            fixed (byte* p = tex.pixels) return CopyPadded(p, w, h, x, y);
        }
        if (tex.encoded is not { Length: > 0 }) return false;
        img = Rl.Raylib.LoadImageFromMemory(GpuResources.EncodedType(tex.encoded), tex.encoded);
        if (img.Data == null) return false;
        try
        {
            Rl.Raylib.ImageFormat(ref img, Rl.PixelFormat.UncompressedR8G8B8A8);
            if (img.Width != w || img.Height != h) return false;
            src = (byte*)img.Data;
            return CopyPadded(src, w, h, x, y);
        }
        finally { Rl.Raylib.UnloadImage(img); }
    }

    // The padded copy of the picture being placed, kept from one picture to the next: a level's goal
    // pictures come in as it loads, and a fresh buffer each (a quarter megabyte and more) would be
    // large-object garbage at every level change.
    private byte[] padded = Array.Empty<byte>();

    /// <summary>Writes RGBA pixels (top row first) with their edges repeated <see cref="Border"/> pixels out.</summary>
    private bool CopyPadded(byte* src, int w, int h, int x, int y)
    {
        int pw = w + 2 * Border, ph = h + 2 * Border;
        if (padded.Length < pw * ph * 4) padded = new byte[pw * ph * 4];
        var buf = padded;
        for (int py = 0; py < ph; py++)
        {
            int sy = Math.Clamp(py - Border, 0, h - 1);
            for (int px = 0; px < pw; px++)
            {
                int sx = Math.Clamp(px - Border, 0, w - 1);
                int s = (sy * w + sx) * 4, d = (py * pw + px) * 4;
                buf[d] = src[s]; buf[d + 1] = src[s + 1]; buf[d + 2] = src[s + 2]; buf[d + 3] = src[s + 3];
            }
        }
        fixed (byte* p = buf) Rl.Rlgl.UpdateTexture(PictureTexture, x, y, pw, ph, Rl.PixelFormat.UncompressedR8G8B8A8, p);
        return true;
    }

    /// <summary>The place of a font's glyph texture, copying it (and its first mipmap levels) in on first use.</summary>
    public bool TryFont(Rl.Font font, out Slot slot)
    {
        var tex = font.Texture;
        if (!fonts.TryGetValue(tex.Id, out var found))
        {
            found = PlaceFont(tex);
            fonts[tex.Id] = found;
        }
        slot = found ?? default;
        return found != null;
    }

    private Slot? PlaceFont(Rl.Texture2D tex)
    {
        // Only gray-alpha glyph textures with their mipmaps, as the font library loads them.
        if (tex.Format != Rl.PixelFormat.UncompressedGrayAlpha || tex.Mipmaps < GlyphLevels || tex.Width <= 0 || tex.Height <= 0) return null;
        if (!glyphShelves.TryPlace(tex.Width + 2 * GlyphAlign, tex.Height + 2 * GlyphAlign, out int x, out int y)) return null;
        x += GlyphAlign; y += GlyphAlign;
        GlCalls.PixelStore(GlCalls.PackAlignment, 1);
        GlCalls.PixelStore(GlCalls.UnpackAlignment, 1);
        var buf = new byte[tex.Width * tex.Height * 2];
        fixed (byte* p = buf)
        {
            for (int level = 0; level < GlyphLevels; level++)
            {
                int w = Math.Max(1, tex.Width >> level), h = Math.Max(1, tex.Height >> level);
                Rl.Rlgl.EnableTexture(tex.Id);
                GlCalls.GetTexImage(GlCalls.Texture2D, level, GlCalls.Rg, GlCalls.UnsignedByte, p);
                Rl.Rlgl.EnableTexture(GlyphTexture);
                GlCalls.TexSubImage2D(GlCalls.Texture2D, level, x >> level, y >> level, w, h, GlCalls.Rg, GlCalls.UnsignedByte, p);
            }
        }
        Rl.Rlgl.DisableTexture();
        Fonts++;
        return new Slot(new Vector2(x / (float)Size, y / (float)Size), new Vector2(tex.Width / (float)Size, tex.Height / (float)Size), false);
    }

    public void Dispose()
    {
        Rl.Rlgl.UnloadTexture(PictureTexture);
        Rl.Rlgl.UnloadTexture(GlyphTexture);
    }
}
