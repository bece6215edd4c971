/*
 * Checks the file that carries the used font sizes, each a bold flag and a pixel size, from one
 * run to the next. One test goes through Store and Load and watches the file's write time; the
 * other writes the file by hand and reads it only with Load, to show what survives damage.
 */
using Peelery.Desktop.Rendering;

namespace Peelery.Desktop.Tests;

public class FontStartSizesTests
{
    private static (FontStartSizes sizes, string path) Fixture()
    {
        var path = Path.Combine(DesktopProcess.FreshDir("startsizes"), "cache", "font-start-sizes.txt");
        return (new FontStartSizes(path), path);
    }

    [Fact]
    public void Sizes_come_back_in_the_order_they_were_first_used_and_an_unchanged_list_is_not_written_again()
    {
        var (sizes, path) = Fixture();
        Assert.Empty(sizes.Load());
        var used = new[] { (false, 80), (true, 28), (false, 14), (true, 14) };
        sizes.Store(used);
        Assert.Equal(used, sizes.Load());
        // An old write time makes a rewrite visible, since writing the file again would replace
        // 2020 with the current time.
        var written = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(path, written);
        sizes.Store(used);
        Assert.Equal(written, File.GetLastWriteTimeUtc(path));
        sizes.Store(new[] { (true, 20) });
        Assert.Equal(new[] { (true, 20) }, sizes.Load());
    }

    /// <summary>
    /// In the third case b15 and r-3 hold whole numbers and are still dropped, so parsing a number
    /// is not enough.
    /// </summary>
    [Theory]
    [InlineData("r14\nb20\n", "")]                                             // no format line
    [InlineData("peelery-font-start-sizes 9\nr14\n", "")]                      // another format
    [InlineData("peelery-font-start-sizes 1\nr14\nx20\nb15\nb\nr-3\nr 40\nr14\nb112\n", "r14 b112")] // bad lines skipped, a repeat once
    public void A_damaged_list_keeps_only_the_sizes_it_really_names(string content, string expected)
    {
        var (sizes, path) = Fixture();
        // Fixture only names the path, so the folder must be made before the file is written
        // directly.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        Assert.Equal(expected, string.Join(" ", sizes.Load().Select(s => (s.bold ? "b" : "r") + s.size)));
    }
}
