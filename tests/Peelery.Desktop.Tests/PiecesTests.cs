/*
 * Checks small parts of the desktop side that can be tested by their return values alone: the
 * painted icon, the choice of font size and letters, the reading of uniforms from shader text,
 * material numbers and the detection of picture types. The shader tests work together: one shows
 * that UniformParser reads declarations correctly, and the next uses it to check the real shader
 * sources against the property names the engine uses. Apart from the material, which is written
 * and read in turn, the tests keep no state between calls.
 */
using Peelery.Desktop.Rendering;
using Peelery.Desktop.Window;

namespace Peelery.Desktop.Tests;

public class PiecesTests
{
    [Fact]
    public void Icon_has_clear_corners_and_several_colours()
    {
        const int n = 64;
        var px = IconPainter.Paint(n);
        Assert.Equal(n * n * 4, px.Length);
        Assert.Equal(0, px[3]);                       // top-left corner is outside the rounded tile
        // Pixels are four bytes each, row by row, with alpha last: for n = 64 the middle is pixel
        // 32 * 64 + 32 = 2080, and its alpha is byte 8323.
        Assert.Equal(255, px[((n / 2) * n + n / 2) * 4 + 3]); // the middle is opaque
        var colours = new HashSet<int>();
        // Only opaque pixels count, so half-clear ones along the rounded edge can't raise the
        // number of colours.
        for (int i = 0; i < px.Length; i += 4) if (px[i + 3] == 255) colours.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2]);
        Assert.True(colours.Count > 20, $"only {colours.Count} colours");
    }

    /// <summary>
    /// An exact size stays as it is, 14.5 goes up to 20, anything under the smallest gets 14, and
    /// 500 is held at the largest, 112.
    /// </summary>
    [Theory]
    [InlineData(1f, 14)]
    [InlineData(14f, 14)]
    [InlineData(14.5f, 20)]
    [InlineData(60f, 80)]
    [InlineData(500f, 112)]
    public void Font_sizes_round_up_to_a_loaded_size(float px, int bucket)
    {
        Assert.Equal(bucket, FontLibrary.BucketFor(px));
    }

    [Fact]
    public void Font_glyphs_cover_the_copy_table_letters()
    {
        var cps = FontLibrary.Codepoints();
        foreach (char c in "AaZz09!?é ñ ü ç Š ł œ Ş ğ İ ı…–€")
            Assert.Contains((int)c, cps);
    }

    [Fact]
    public void Uniform_declarations_are_found_once_each()
    {
        // The second _Color must not add an entry, and the spaces before "uniform" and before the
        // semicolon must not hide a declaration; the result keeps the order of first appearance.
        var u = UniformParser.Parse("uniform vec4 _Color;\nuniform sampler2D _Texture2D;\n uniform int _BoolColorBeforeAfter ;\nuniform vec4 _Color;\nuniform mat4 pe_MVP;");
        Assert.Equal(new[] { ("_Color", UniformKind.Vec4), ("_Texture2D", UniformKind.Sampler2D), ("_BoolColorBeforeAfter", UniformKind.Int), ("pe_MVP", UniformKind.Mat4) }, u);
    }

    [Fact]
    public void Every_look_declares_the_material_properties_it_is_documented_to_read()
    {
        // Single also fails the test when a look is missing or its name is listed twice.
        string Src(string name) => ShaderSources.Looks.Single(l => l.Name == name).Fragment;
        Assert.Contains("_BoolColorBeforeAfter", Src(Peelery.Engine.ShaderNames.ObjectBeforeAfter));
        foreach (var n in new[] { Peelery.Engine.ShaderNames.StickerColor, Peelery.Engine.ShaderNames.StickerOutline, Peelery.Engine.ShaderNames.StickerAnimate })
        {
            var names = UniformParser.Parse(Src(n)).Select(x => x.name).ToList();
            Assert.Contains(Peelery.Engine.ShaderNames.StickerTexture, names);
            Assert.Contains(Peelery.Engine.ShaderNames.StickerLayer, names);
            Assert.Contains(Peelery.Engine.ShaderNames.StickerAddMulti, names);
            Assert.Contains(Peelery.Engine.ShaderNames.PeelValue, names);
        }
        Assert.Contains(Peelery.Engine.ShaderNames.PeelTexture, UniformParser.Parse(Src(Peelery.Engine.ShaderNames.StickerPeel)).Select(x => x.name));
    }
}

public class MaterialNumberTests
{
    [Fact]
    public void The_latest_write_of_a_name_wins_whether_float_or_int()
    {
        var m = new Peelery.Engine.Material(Peelery.Engine.ShaderNames.StickerColor);
        m.SetFloat("_BooleanStickerLayer", 0f);
        m.SetInt("_BooleanStickerLayer", 1);
        Assert.Equal(1f, m.GetFloat("_BooleanStickerLayer"));
        Assert.Equal(1, m.GetInt("_BooleanStickerLayer"));
        // Writing in the other order as well rules out a fixed preference: if ints always won over
        // floats, the 1 would still be read here.
        m.SetFloat("_BooleanStickerLayer", 0f);
        Assert.Equal(0, m.GetInt("_BooleanStickerLayer"));
        Assert.Equal(0f, m.GetFloat("_BooleanStickerLayer"));
    }
}

public class EncodedPictureTests
{
    /// <summary>
    /// The last two cases are too short to hold a signature; they must fall back to .png without
    /// reading past the end of the array.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, ".png")]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0 }, ".jpg")]
    [InlineData(new byte[] { (byte)'q', (byte)'o', (byte)'i', (byte)'f' }, ".qoi")]
    [InlineData(new byte[] { (byte)'B', (byte)'M', 0, 0 }, ".bmp")]
    [InlineData(new byte[] { 1 }, ".png")]
    [InlineData(new byte[0], ".png")]
    public void Picture_type_comes_from_the_signature(byte[] bytes, string type)
    {
        Assert.Equal(type, Peelery.Desktop.Rendering.GpuResources.EncodedType(bytes));
    }
}
