/*
 * Feeds DebugMessageFramer byte reads cut at awkward places and checks the messages it hands back.
 * Cases supplies the reads, the expected messages and whether the stream stays acceptable; Framing
 * pushes the reads through one framer in order, since a message may begin in one read and end in
 * another. The last test goes the full circle, from Frame back through Append.
 */
using System.Text;
using Peelery.Game.DebugTools;

namespace Peelery.Game.Tests;

/// <summary>Cutting the debug link's byte stream into messages.</summary>
public sealed class DebugFramingTests
{
    private static byte[] B(string s) => Encoding.UTF8.GetBytes(s);

    public static TheoryData<string, byte[][], string[], bool> Cases()
    {
        var euro = Encoding.UTF8.GetBytes("{\"d\":\"€ ü 日本\"}|END|");
        // Framing caps a message at 64 bytes, not counting the terminator: 64 x's plus |END| pass,
        // 70 are refused although their terminator comes in the same read, and 40 + 40 = 80 bytes
        // are refused without one.
        return new TheoryData<string, byte[][], string[], bool>
        {
            { "one message", new[] { B("{\"a\":1}|END|") }, new[] { "{\"a\":1}" }, true },
            { "two messages in one read", new[] { B("{\"a\":1}|END|{\"b\":2}|END|") }, new[] { "{\"a\":1}", "{\"b\":2}" }, true },
            { "terminator split across reads", new[] { B("{\"a\":1}|EN"), B("D|{\"b\""), B(":2}|"), B("END|") }, new[] { "{\"a\":1}", "{\"b\":2}" }, true },
            { "one byte per read", B("x|END|y|END|").Select(b => new[] { b }).ToArray(), new[] { "x", "y" }, true },
            { "a message and the start of the next", new[] { B("x|END|{\"half") }, new[] { "x" }, true },
            { "non-ASCII split inside a character", new[] { euro[..9], euro[9..] }, new[] { "{\"d\":\"€ ü 日本\"}" }, true },
            { "garbage bytes pass as text, never as an error", new[] { new byte[] { 0xff, 0xfe, 0x00, 0x41 }, B("|END|") }, new[] { "\uFFFD\uFFFD\0A" }, true },
            { "an empty message", new[] { B("|END||END|") }, new[] { "", "" }, true },
            { "oversize without a terminator", new[] { new byte[40], new byte[40] }, Array.Empty<string>(), false },
            { "oversize with a terminator", new[] { B(new string('x', 70) + "|END|") }, Array.Empty<string>(), false },
            { "at the cap exactly", new[] { B(new string('x', 64) + "|END|") }, new[] { new string('x', 64) }, true },
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Framing(string name, byte[][] reads, string[] expected, bool ok)
    {
        var framer = new DebugMessageFramer(64);
        var got = new List<string>();
        bool fine = true;
        // The &= still calls Append after a refusal, so later reads reach the framer too.
        foreach (var r in reads) fine &= framer.Append(r, got);
        Assert.True(ok == fine, name);
        if (ok) Assert.Equal(expected, got);
    }

    [Fact]
    public void A_text_holding_the_terminator_travels_inside_one_message()
    {
        var json = "{\"logMessage\":\"user typed |END| here\"}";
        var framer = new DebugMessageFramer(1024);
        var got = new List<string>();
        // The raw JSON contains |END|, so Frame must write it in a form that holds no terminator
        // yet parses back to the same text.
        Assert.True(framer.Append(DebugMessageFramer.Frame(json), got));
        var back = Assert.Single(got);
        Assert.Equal("user typed |END| here", System.Text.Json.JsonDocument.Parse(back).RootElement.GetProperty("logMessage").GetString());
    }
}
