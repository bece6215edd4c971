/*
 * Checks how RichText splits tagged text into styled segments and how it strips tags. Parse wraps
 * the call that fills a list, and Piece turns a segment back into source text, so tests can
 * compare the whole split as one string joined with bars. Style values are then read from the
 * segments by index.
 */
using Peelery.Engine;

namespace Peelery.Engine.Tests;

public class UiRichTextTests
{
    private static List<RichSegment> Parse(string s, bool rich = true)
    {
        var list = new List<RichSegment>();
        RichText.Parse(s, rich, list);
        return list;
    }

    /// <summary>
    /// Text segments hold only a start and length into the source, so the very string that was
    /// parsed must be passed in. Sprites have no visible text and show as their name in brackets.
    /// </summary>
    private static string Piece(string src, RichSegment s) => s.isSprite ? $"[{s.spriteName}]" : src.Substring(s.start, s.length);

    /// <summary>
    /// A valid tag ends the current segment and disappears. One that is unknown, malformed,
    /// unclosed by a bracket or closes nothing stays as text and causes no split. In the last row
    /// the first bracket is literal while the tag right after it still counts.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a<b>b</b>c", "a|b|c")]
    [InlineData("<color=#FF0000>red</color> rest", "red| rest")]
    [InlineData("x <sprite name=coin> y", "x |[coin]| y")]
    [InlineData("x <sprite name=\"coin\"> y", "x |[coin]| y")]
    [InlineData("<unknown>tag", "<unknown>tag")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<color=#GG0000>bad</color>", "<color=#GG0000>bad</color>")]
    [InlineData("stray </b> close", "stray </b> close")]
    [InlineData("no close <b", "no close <b")]
    [InlineData("<size=abc%>x", "<size=abc%>x")]
    [InlineData("<sprite>", "<sprite>")]
    [InlineData("1 <<b>2</b>", "1 <|2")]
    public void Tags_split_the_text_and_bad_tags_stay_visible(string text, string expected)
    {
        var segs = Parse(text);
        Assert.Equal(expected, string.Join("|", segs.Select(s => Piece(text, s))));
    }

    [Fact]
    public void Styles_nest_and_close_in_order()
    {
        const string t = "<color=#00FF00>g<b>gb<size=50%>gbs</size>gb</b><color=#0000FF80>blue</color>g</color>n";
        var segs = Parse(t);
        Assert.Equal("g|gb|gbs|gb|blue|g|n", string.Join("|", segs.Select(s => Piece(t, s))));
        Assert.Equal(Color.green, segs[0].color);
        Assert.False(segs[0].bold);
        Assert.True(segs[1].bold);
        Assert.Equal(0.5f, segs[2].sizeScale);
        Assert.True(segs[2].bold);
        Assert.Equal(1f, segs[3].sizeScale);
        // Eight hex digits carry alpha in the last two: 80 is 128 of 255.
        Assert.Equal(Color.FromBytes(0, 0, 255, 128), segs[4].color);
        Assert.False(segs[4].bold);
        // Closing the inner colour brings back the outer green, not the default; after the outer
        // one closes, the last segment has no colour at all.
        Assert.Equal(Color.green, segs[5].color);
        Assert.False(segs[6].hasColor);
    }

    [Fact]
    public void Unclosed_tags_last_to_the_end_like_the_debug_format()
    {
        const string t = "<color=#686A79><size=80%><b>Name</b>\n<color=#FFFFFF><size=100%>Value";
        var segs = Parse(t);
        Assert.Equal("Name|\n|Value", string.Join("|", segs.Select(s => Piece(t, s))));
        Assert.True(segs[0].bold);
        Assert.Equal(0.8f, segs[0].sizeScale, 5);
        Assert.Equal(Color.white, segs[2].color);
        // A percentage is taken of the base size, not of the enclosing tag: 100% inside 80% gives
        // 1, not 0.8.
        Assert.Equal(1f, segs[2].sizeScale, 5);
        Assert.Equal(24f, segs[0].SizeFor(30f), 4);
    }

    /// <summary>
    /// With a base size of 20, a bare number replaces it, a signed one is added to it (20 - 5 =
    /// 15), and a percentage scales it (150% is 30).
    /// </summary>
    [Theory]
    [InlineData("<size=40>x", 40f)]
    [InlineData("<size=+5>x", 25f)]
    [InlineData("<size=-5>x", 15f)]
    [InlineData("<size=150%>x", 30f)]
    public void Size_tags_absolute_relative_and_percent(string text, float expected)
    {
        var segs = Parse(text);
        Assert.Single(segs);
        Assert.Equal(expected, segs[0].SizeFor(20f), 4);
    }

    [Fact]
    public void Rich_text_off_shows_tags_as_text()
    {
        const string t = "<b>x</b>";
        var segs = Parse(t, rich: false);
        Assert.Single(segs);
        Assert.Equal(t, Piece(t, segs[0]));
    }

    [Fact]
    public void Strip_tags_keeps_only_the_visible_text()
    {
        // The sprite tag leaves nothing behind, while the blanks around the tags are kept.
        Assert.Equal("Level 5 coins", RichText.StripTags("<b>Level</b> <color=#FFCC00>5</color> <sprite name=c>coins"));
    }
}
