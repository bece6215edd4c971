/*
 * Checks how Text breaks, aligns, cuts and sizes its lines. MakeText puts a text centred on the
 * canvas, and reading its layout yields the lines and runs to compare. Expected numbers come from
 * ApproximateFontMetrics, where a character's width is its em value times the font size, and from
 * a line height of 1.15 times the font size, 23 at size 20.
 */
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Engine.Tests;

public class UiTextLayoutTests : IDisposable
{
    private readonly UiTestScene scene = new(1080, 1920);
    /// <summary>
    /// The sprite registry is static, so sprites registered by a test are removed here along with
    /// the scene.
    /// </summary>
    public void Dispose() { scene.Dispose(); TextSpriteRegistry.Clear(); }

    private Text MakeText(string s, float w, float h, int size = 20)
    {
        var t = scene.Add<Text>("t", scene.Root, Vector2.Zero, new Vector2(w, h));
        t.fontSize = size;
        t.text = s;
        return t;
    }

    /// <summary>
    /// Width of a string in em, a plain sum over its characters; multiply by the font size to get
    /// units.
    /// </summary>
    private static float Em(string s) => s.Sum(ApproximateFontMetrics.CharEm);

    [Fact]
    public void Wraps_at_blanks_and_aligns_lines()
    {
        // "aaaa" is 4 x 0.52 em; at size 20 that is 41.6 units; a blank is 5.6.
        var t = MakeText("aaaa aaaa aaaa", 100, 200);
        t.alignment = TextAnchor.UpperRight;
        var l = t.layout;
        // Two words and a blank take 88.8 of the 100 units; a third would need 136. The blank at
        // the break is dropped.
        Assert.Equal("aaaa aaaa\naaaa", l.VisibleText());
        Assert.Equal(2, l.lines.Count);
        Assert.Equal(Em("aaaa aaaa") * 20, l.lines[0].width, 3);
        // Right aligned in a 100 wide rect centred on its pivot: the line ends at x = 50.
        Assert.Equal(50f - l.lines[1].width, l.runs[^1].box.xMin, 3);
        // Tops are measured upwards from the pivot: a height of 200 puts the first line at 100 and
        // the next one line height lower.
        Assert.Equal(100f, l.lines[0].top, 3);
        Assert.Equal(100f - 23f, l.lines[1].top, 3);
    }

    [Fact]
    public void Long_words_break_between_letters_and_newlines_are_kept()
    {
        var t = MakeText("mmmmmmmmmm\nx", 60, 500);
        // m is 0.83 em = 16.6 units: three fit in 60.
        Assert.Equal("mmm\nmmm\nmmm\nm\nx", t.layout.VisibleText());
    }

    [Fact]
    public void Overflow_keeps_one_line_and_truncate_drops_lines_that_do_not_fit()
    {
        // One line of 23 fits in the height of 30, two need 46.
        var t = MakeText("aaaa aaaa aaaa", 100, 30);
        Assert.Equal("aaaa aaaa", t.layout.VisibleText());
        Assert.True(t.layout.truncated);
        t.verticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal("aaaa aaaa\naaaa", t.layout.VisibleText());
        // With horizontal overflow the text no longer wraps at the width at all.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal("aaaa aaaa aaaa", t.layout.VisibleText());
    }

    /// <summary>
    /// The height often decides: 34 * 1.15 is 39.1 and fits in 40, 35 gives 40.25. In the third row
    /// three lines take 196.65 at size 57 but 200.1 at 58. In the last row even the minimum is too
    /// tall, and it is used all the same.
    /// </summary>
    [Theory]
    [InlineData("Hello", 200f, 40f, 10, 40, 34)]
    [InlineData("Hello world again", 200f, 40f, 10, 60, 26)]
    [InlineData("Hello world again", 200f, 200f, 10, 60, 57)]
    [InlineData("Hello", 10f, 10f, 12, 40, 12)]
    public void Best_fit_chooses_the_largest_size_that_fits(string s, float w, float h, int min, int max, int expected)
    {
        var t = MakeText(s, w, h);
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = min;
        t.resizeTextMaxSize = max;
        Assert.Equal(expected, t.fontSizeUsed);
        // The next size up does not fit (unless the limit was reached).
        if (expected < max && expected > min)
        {
            var probe = new TextLayout();
            var settings = t.GetGenerationSettings(t.rectTransform.rect);
            settings.resizeTextForBestFit = false;
            settings.fontSize = expected + 1;
            // Vertical overflow keeps lines that do not fit in the measured extent; truncating
            // them would hide that the larger size is too big.
            settings.verticalOverflow = VerticalWrapMode.Overflow;
            probe.Generate(s, settings);
            Assert.True(probe.extent.Y > h || probe.extent.X > w);
        }
    }

    [Fact]
    public void Inline_sprite_takes_room_and_colours_apply()
    {
        var tex = new Texture2D(64, 32, "atlas");
        TextSpriteRegistry.Register("coin", new Sprite(tex, new Rect(0, 0, 64, 32)));
        var t = MakeText("<color=#FF0000>12</color><sprite name=coin>x", 500, 100);
        var l = t.layout;
        Assert.Equal(3, l.runs.Count);
        Assert.Equal("12", l.runs[0].text);
        Assert.True(l.runs[0].hasColor);
        Assert.Equal(Color.red, l.runs[0].color);
        Assert.NotNull(l.runs[1].sprite);
        // The sprite is as tall as the font size and keeps its 2:1 shape.
        Assert.Equal(20f, l.runs[1].box.height, 3);
        Assert.Equal(40f, l.runs[1].box.width, 3);
        Assert.Equal(l.runs[1].box.xMax, l.runs[2].box.xMin, 3);
    }

    [Fact]
    public void Missing_sprite_is_left_out_and_preferred_sizes_measure_the_text()
    {
        var t = MakeText("ab <sprite name=nope>", 500, 100);
        Assert.Equal("ab ", RichText.StripTags(t.text));
        Assert.Single(t.layout.runs);
        // The blank before the missing sprite still counts towards the width.
        Assert.Equal(Em("ab ") * 20, t.preferredWidth, 3);
        Assert.Equal(23f, t.preferredHeight, 3);
    }

    [Fact]
    public void Layout_is_cached_until_something_changes()
    {
        var t = MakeText("abc def", 200, 50);
        var first = t.layout.runs[0].text;
        // Compares references, not characters: a second read must hand back the very same string.
        Assert.Same(first, t.layout.runs[0].text);
        Assert.Equal(23f, t.layout.runs[0].box.height, 3);
        t.fontSize = 30;
        Assert.Equal(34.5f, t.layout.runs[0].box.height, 3);
        // The change is made on the transform, not on the text, and must still renew the layout.
        // The height grows too, because two lines of 34.5 would not fit in 50.
        t.rectTransform.sizeDelta = new Vector2(50, 200);
        Assert.Equal("abc\ndef", t.layout.VisibleText());
    }
}
