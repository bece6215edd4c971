/*
 * Checks that fonts are prepared ahead only when both a font choice and a list of sizes were
 * remembered. The tests fill the two caches first, because BeforeWindow is given them and starts
 * from what they hold. AfterWindow then gives the choice, and Take hands out each prepared size by
 * weight and pixel size.
 */
using Peelery.Desktop.Rendering;

namespace Peelery.Desktop.Tests;

public class FontWarmUpTests
{
    [SkippableFact]
    public void With_a_remembered_font_the_remembered_sizes_are_rasterised_before_the_window_and_taken_once()
    {
        var (regular, bold) = MipmapUploadTests.InstalledFonts();
        Skip.If(regular == null, "no TrueType font installed");
        var dir = DesktopProcess.FreshDir("warmup");
        var choices = new FontChoiceCache(Path.Combine(dir, "font-choice.txt"), () => 7);
        choices.Store(new FontLibrary.Choice(regular, bold, "Test Sans"));
        var sizes = new FontStartSizes(Path.Combine(dir, "font-start-sizes.txt"));
        sizes.Store(new[] { (false, 14), (true, 20) });

        using var warmUp = FontWarmUp.BeforeWindow(choices, sizes);
        Assert.Equal(new FontLibrary.Choice(regular, bold, "Test Sans"), warmUp.AfterWindow().Result);
        // Both results are disposed here before the same size is asked for again; a missing one
        // gives a null size and fails the comparison.
        using (var r14 = warmUp.Take(false, 14))
        using (var b20 = warmUp.Take(true, 20))
        {
            Assert.Equal(14, r14?.Size);
            Assert.Equal(20, b20?.Size);
        }
        Assert.Null(warmUp.Take(false, 14)); // taken already
        Assert.Null(warmUp.Take(false, 20)); // not remembered: rasterised when drawn
    }

    [Fact]
    public void Without_a_remembered_font_nothing_is_rasterised_ahead()
    {
        var dir = DesktopProcess.FreshDir("warmup");
        var sizes = new FontStartSizes(Path.Combine(dir, "font-start-sizes.txt"));
        sizes.Store(new[] { (false, 14) });
        using var warmUp = FontWarmUp.BeforeWindow(new FontChoiceCache(Path.Combine(dir, "font-choice.txt"), () => 7), sizes);
        // The size is remembered, but no choice was ever stored, so there is no font to rasterise
        // it from.
        Assert.Null(warmUp.Take(false, 14));
    }
}
