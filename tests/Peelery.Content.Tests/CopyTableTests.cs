/*
 * Checks how the tab-separated copy table becomes text for a CopyEnum key. ParseColumn collects
 * one language's column as a list of rows, and GetCopy answers from that list by the key's numeric
 * position, not by the name in the first column. The order of the rows therefore has to follow the
 * enum, which the test of the shipped table enforces.
 */
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;

namespace Peelery.Content.Tests;

public class CopyTableTests
{
    /// <summary>
    /// Language names in the header match in any letter case, the first header cell may be empty,
    /// and blank lines are skipped. Rows end with CR LF; a table with bare LF yields nothing. A row
    /// too short for the wanted column is dropped without leaving a gap: in the ID case with rows A
    /// and B, "dua" from row B lands at index 0.
    /// </summary>
    [Theory]
    [InlineData("KEY\tEN\tID\r\nA\tone\tsatu\r\n", LangSupport.EN, new[] { "one" })]
    [InlineData("KEY\tEN\tID\r\nA\tone\tsatu\r\n", LangSupport.ID, new[] { "satu" })]
    [InlineData("\tEN\r\nA\tone\r\n", LangSupport.EN, new[] { "one" })]
    [InlineData("KEY\tEN\tID\r\nA\tone\tsatu\r\n\r\nB\ttwo\tdua\r\n", LangSupport.EN, new[] { "one", "two" })]
    [InlineData("KEY\tEN\tID\r\nA\tone\r\nB\ttwo\tdua\r\n", LangSupport.ID, new[] { "dua" })]
    [InlineData("KEY\tEN\tID\nA\tone\tsatu\nB\ttwo\tdua\n", LangSupport.EN, new string[0])]
    [InlineData("KEY\ten\tid\r\nA\tone\tsatu\r\n", LangSupport.ID, new[] { "satu" })]
    public void Columns_and_rows_follow_the_table_rules(string table, LangSupport lang, string[] expected)
    {
        var rows = new List<string>();
        CopyManager.ParseColumn(table, lang, rows);
        Assert.Equal(expected, rows);
    }

    [Fact]
    public void A_backslash_n_pair_becomes_a_line_break()
    {
        // The doubled backslash puts a backslash and the letter n into the table, not a line
        // break. The row is named A but still answers for the key at position 0.
        var m = WithTable("KEY\tEN\r\nA\tfirst\\nsecond line\r\n");
        Assert.Equal("first" + Environment.NewLine + "second line", m.GetCopy(CopyEnum.FACEBOOK_INVITE_MESSAGE));
    }

    [Fact]
    public void A_missing_row_answers_the_key_name_and_logs_it()
    {
        var m = WithTable("KEY\tEN\r\nA\tonly row\r\n");
        var logged = new List<string>();
        void Sink(string msg, LogType t) { if (t is LogType.Error or LogType.Warning && msg.Contains("GAME_LEVEL")) logged.Add(msg); }
        Debug.AddSink(Sink);
        try
        {
            Assert.Equal("GAME_LEVEL", m.GetCopy(CopyEnum.GAME_LEVEL));
            // The second request gives the same answer but must not add a second log entry.
            Assert.Equal("GAME_LEVEL", m.GetCopy(CopyEnum.GAME_LEVEL));
        }
        finally { Debug.RemoveSink(Sink); }
        Assert.Single(logged);
        Assert.Contains("GAME_LEVEL", logged[0]);
    }

    [Fact]
    public void The_shipped_table_has_every_key_in_both_languages()
    {
        var text = File.ReadAllText(Path.Combine(ShippedContent.DataDir, "Resources", "Copy", "contentCopy.txt"));
        // With the CR LF pairs taken out, any LF left over would be a bare one, which the parser
        // does not take as a row end.
        Assert.DoesNotContain("\n", text.Replace("\r\n", ""));
        foreach (var lang in new[] { LangSupport.EN, LangSupport.ID })
        {
            var rows = new List<string>();
            CopyManager.ParseColumn(text, lang, rows);
            // A dropped or extra row would change this count and shift the keys after it to the
            // wrong text.
            Assert.Equal((int)CopyEnum.CopyEnum_Count, rows.Count);
            Assert.All(rows, r => Assert.False(string.IsNullOrWhiteSpace(r)));
        }
        var lines = text.Split("\r\n");
        for (int i = 0; i < (int)CopyEnum.CopyEnum_Count; i++)
            Assert.StartsWith(((CopyEnum)i) + "\t", lines[i + 1]);
    }

    [Theory]
    [InlineData(CopyEnum.GAME_LEVEL, "7", "Level 7")]
    [InlineData(CopyEnum.GAME_STICKER_LEFT, "12/40", "12/40")]
    [InlineData(CopyEnum.GAME_COIN, "250", "250")]
    [InlineData(CopyEnum.POPUP_GETBOOSTER_UNDO_DESC, "1", "Undo x1")]
    public void Format_holes_take_the_value(CopyEnum key, string value, string expected)
    {
        var m = new CopyManager();
        m.Init(() => File.ReadAllText(Path.Combine(ShippedContent.DataDir, "Resources", "Copy", "contentCopy.txt")));
        Assert.Equal(expected, string.Format(m.GetCopy(key), value));
        // For Indonesian the wording is left open; the test asks only that the value shows up in
        // the formatted text.
        m.ChangeLanguage(LangSupport.ID);
        Assert.Equal("ID", m.GetCurrentLanguageString());
        Assert.Contains(value, string.Format(m.GetCopy(key), value));
    }

    private static CopyManager WithTable(string text)
    {
        var m = new CopyManager();
        m.Init(() => text);
        return m;
    }
}
