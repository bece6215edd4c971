/*
 * Checks that a remembered font choice is handed back only while the things it depends on still
 * hold. Each test builds a cache in its own folder through Fixture, stores a choice, and reads it
 * back with Load; the theory disturbs one thing in between. The stamp, read by the cache through a
 * callback, represents the state of fontconfig.
 */
using Peelery.Desktop.Rendering;

namespace Peelery.Desktop.Tests;

public class FontChoiceCacheTests
{
    private static (FontChoiceCache cache, string dir, string regular, string bold, Func<long, long> setStamp) Fixture()
    {
        var dir = DesktopProcess.FreshDir("fontcache");
        var regular = Path.Combine(dir, "Round-Regular.ttf");
        var bold = Path.Combine(dir, "Round-Bold.ttf");
        File.WriteAllText(regular, "r");
        File.WriteAllText(bold, "b");
        // The cache's callback and the returned setter capture this same local, so a test can
        // change the stamp after the cache has been built.
        long stamp = 42;
        var cache = new FontChoiceCache(Path.Combine(dir, "cache", "font-choice.txt"), () => stamp);
        return (cache, dir, regular, bold, s => stamp = s);
    }

    [Fact]
    public void A_stored_choice_comes_back_while_its_files_and_fontconfig_stay_the_same()
    {
        var (cache, _, regular, bold, _) = Fixture();
        Assert.Null(cache.Load());
        cache.Store(new FontLibrary.Choice(regular, bold, "Round"));
        Assert.Equal(new FontLibrary.Choice(regular, bold, "Round"), cache.Load());
    }

    [Theory]
    [InlineData("fontconfig changed")]
    [InlineData("bold file gone")]
    [InlineData("regular file gone")]
    [InlineData("damaged file")]
    public void A_choice_that_no_longer_holds_is_made_again(string change)
    {
        var (cache, dir, regular, bold, setStamp) = Fixture();
        cache.Store(new FontLibrary.Choice(regular, bold, "Round"));
        switch (change)
        {
            case "fontconfig changed": setStamp(43); break;
            case "bold file gone": File.Delete(bold); break;
            case "regular file gone": File.Delete(regular); break;
            // The text ends after a header and the still current stamp 42, without any font, so
            // Load must give null and not a partial choice.
            case "damaged file": File.WriteAllText(Path.Combine(dir, "cache", "font-choice.txt"), "peelery-font-choice 1\n42\n"); break;
        }
        Assert.Null(cache.Load());
    }

    [Fact]
    public void The_built_in_font_is_not_remembered()
    {
        var (cache, _, _, _, _) = Fixture();
        cache.Store(new FontLibrary.Choice(null, null, "built-in"));
        Assert.Null(cache.Load());
    }
}
