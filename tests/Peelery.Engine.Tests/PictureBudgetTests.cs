/*
 * Checks two limits on decoded pictures: the side length of a single picture and the byte budget
 * shared by the pictures of a bundle. Flat makes the input, the sink gathers the warnings, and the
 * assertions compare decoded sizes with what was logged. The budget is static, so a test that
 * lowers it relies on Dispose to put it back.
 */
using System.Text;
using Peelery.Engine;

namespace Peelery.Engine.Tests;

/// <summary>Decoded pictures are capped per picture and per bundle, so a small file cannot claim gigabytes.</summary>
public class PictureBudgetTests : IDisposable
{
    private readonly List<string> warnings = new();
    private readonly Action<string, LogType> sink;
    /// <summary>
    /// Read before the test body runs, so this holds the value to restore even when a test fails
    /// halfway.
    /// </summary>
    private readonly long budget = AssetBundle.pictureBudgetBytes;

    public PictureBudgetTests()
    {
        sink = (m, t) => { if (t == LogType.Warning) lock (warnings) warnings.Add(m); };
        Debug.AddSink(sink);
    }

    public void Dispose()
    {
        Debug.RemoveSink(sink);
        AssetBundle.pictureBudgetBytes = budget;
        AssetBundle.UnloadAllAssetBundles(true);
    }

    /// <summary>A flat picture: tiny once compressed, large once decoded.</summary>
    private static byte[] Flat(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = 200; px[i + 1] = 100; px[i + 2] = 50; px[i + 3] = 255; }
        return Png.Encode(w, h, px, System.IO.Compression.CompressionLevel.Fastest, 0);
    }

    [Fact]
    public void A_picture_above_the_side_limit_is_reduced_and_keeps_its_colour()
    {
        var tex = Png.DecodeTexture(Flat(4100, 1000), "huge");
        // Sides round up: 4100/3 gives 1367 and 1000/3 gives 334. Halving would leave 2050, just
        // above the 2048 that passes unreduced below.
        Assert.Equal((1367, 334), (tex.width, tex.height));
        Assert.Null(tex.encoded);
        Assert.Equal(new byte[] { 200, 100, 50, 255 }, tex.pixels![..4]);
        Assert.Contains(warnings, w => w.Contains("\"huge\": 4100x1000 reduced to 1367x334 (1/3)", StringComparison.Ordinal));
        var small = Png.DecodeTexture(Flat(2048, 16), "atlas");
        Assert.Equal((2048, 16), (small.width, small.height));
        Assert.NotNull(small.encoded);
    }

    [Fact]
    public void A_bundle_of_large_pictures_stays_within_its_budget_and_sprites_keep_their_size()
    {
        // One picture halved to 2048x2048 takes 16 MB at four bytes a pixel, so 4 MB remain for
        // the second and the third falls to the 64-pixel floor.
        AssetBundle.pictureBudgetBytes = 20L * 1024 * 1024;
        var png = Flat(4096, 4096);
        var entries = new List<(string, byte[])>();
        var index = new StringBuilder("{\"assets\":[");
        for (int i = 0; i < 3; i++)
        {
            if (i > 0) index.Append(',');
            index.Append($"{{\"name\":\"s{i}\",\"kind\":\"sprite\",\"entry\":\"s{i}.png\",\"border\":[400,400,400,400]}}");
            entries.Add(($"s{i}.png", png));
        }
        index.Append("]}");
        entries.Add(("index.json", Encoding.UTF8.GetBytes(index.ToString())));
        var bundle = AssetBundle.LoadFromMemory(BundleLoadTests.Zip(entries), "big")!;

        // ToArray loads the sprites here in index order, and the assertions on their widths depend
        // on that order.
        var sprites = Enumerable.Range(0, 3).Select(i => bundle.LoadAsset<Sprite>("s" + i)!).ToArray();
        // Within the budget, but for the 64 x 64 floor every picture gets.
        Assert.True(bundle.PictureBytes <= AssetBundle.pictureBudgetBytes + 64 * 64 * 4, $"{bundle.PictureBytes} bytes decoded");
        Assert.Equal(2048, sprites[0].texture!.width);
        Assert.True(sprites[1].texture!.width < 2048);
        Assert.Equal(64, sprites[2].texture!.width);
        Assert.Contains(warnings, w => w.Contains("picture budget of 20 MB is spent", StringComparison.Ordinal));
        foreach (var s in sprites)
        {
            // The same size in world units and the same border share, whatever the reduction.
            Assert.InRange(s.rect.width / s.pixelsPerUnit, 40.9f, 41.1f);
            // 400 of 4096 pixels is about 0.098, so the border has to shrink with the rectangle.
            Assert.InRange(s.border.X / s.rect.width, 0.095f, 0.1f);
        }
    }
}
