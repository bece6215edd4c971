/*
 * Holds the analytics line writer to the exact output of System.Text.Json. SerializerLine builds
 * the expected line piece by piece with the serializer, and each test compares it with
 * LocalAnalytics.FormatLine for the same input. Payloads supplies plain dictionaries, while
 * Refills pairs actions that fill a ReportPayload with the dictionary each should equal.
 * Comparison is by whole string, so key order, escaping and number format all count.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Peelery.Game.Core;
using Peelery.Game.Services;

namespace Peelery.Game.Tests;

public class ServicesAnalyticsLineTests
{
    private static readonly JsonSerializerOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The line as the serializer writes it: the form the analytics file has always had.</summary>
    private static string SerializerLine(DateTimeOffset time, string service, string ev, IReadOnlyDictionary<string, object?> payload)
    {
        // The order of the four keys is part of the format. The time is turned into UTC first, so
        // 21:05:07.123 at two hours ahead is written as 19:05:07.123Z.
        var sb = new StringBuilder();
        sb.Append("{\"time\":").Append(JsonSerializer.Serialize(time.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture)));
        sb.Append(",\"service\":").Append(JsonSerializer.Serialize(service, Relaxed));
        sb.Append(",\"event\":").Append(JsonSerializer.Serialize(ev, Relaxed));
        sb.Append(",\"payload\":").Append(JsonSerializer.Serialize(payload, Relaxed));
        return sb.Append('}').ToString();
    }

    /// <summary>
    /// Each set aims at a different way to go wrong. A float of 0.1 must not be widened to a double
    /// and gain digits, 1L &lt;&lt; 40 does not fit an int, and byte arrays become base64 text. The
    /// last set holds types a hand-made writer is unlikely to cover by itself.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object?>> Payloads() => new()
    {
        { "empty", new() },
        { "scalars", new() { ["s"] = "a \"quoted\" é <b> & \n tab\t", ["i"] = -7, ["l"] = 1L << 40, ["f"] = 0.1f, ["d"] = 1.0 / 3, ["t"] = true, ["n"] = null } },
        { "nested", new() { ["global"] = new Dictionary<string, object?> { ["coins"] = 25, ["inner"] = new Dictionary<string, string> { ["k"] = "v" } }, ["list"] = new List<object?> { 1, "two", null, new[] { 3, 4 } } } },
        { "serializer types", new() { ["enum"] = BoosterType.InstantMatch, ["bytes"] = new byte[] { 1, 2, 3 }, ["short"] = (short)3, ["decimal"] = 1.25m, ["ints"] = new Dictionary<int, string> { [1] = "x" }, ["record"] = new TrackingStickerTimerData { id = "A", timeMerged = 25 } } },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void The_line_is_the_one_the_serializer_writes(string what, Dictionary<string, object?> payload)
    {
        _ = what;
        var time = new DateTimeOffset(2026, 12, 24, 21, 5, 7, 123, TimeSpan.FromHours(2));
        Assert.Equal(SerializerLine(time, "publisher", "level_step", payload), LocalAnalytics.FormatLine(time, "publisher", "level_step", payload));
        // The buffer is reused: a second, shorter line carries nothing of the first.
        Assert.Equal(SerializerLine(time, "p", "e", new Dictionary<string, object?>()), LocalAnalytics.FormatLine(time, "p", "e", new Dictionary<string, object?>()));
    }

    /// <summary>
    /// JSON has no form for NaN or infinity. The first check confirms that the serializer throws,
    /// and the others require the same of FormatLine, for a plain dictionary and for a
    /// ReportPayload, so that no invalid line is written.
    /// </summary>
    [Fact]
    public void A_value_the_serializer_refuses_is_refused()
    {
        var payload = new Dictionary<string, object?> { ["nan"] = float.NaN };
        Assert.ThrowsAny<Exception>(() => JsonSerializer.Serialize((IReadOnlyDictionary<string, object?>)payload, Relaxed));
        Assert.ThrowsAny<Exception>(() => LocalAnalytics.FormatLine(DateTimeOffset.UnixEpoch, "p", "e", payload));
        Assert.ThrowsAny<Exception>(() => LocalAnalytics.FormatLine(DateTimeOffset.UnixEpoch, "p", "e", new ReportPayload().Set("nan", double.PositiveInfinity)));
    }

    /// <summary>Reused payloads, each filled as the reports fill them, beside the map the serializer is given for it.</summary>
    private static readonly (string what, Action<ReportPayload> fill, Dictionary<string, object?> same)[] Refills =
    {
        ("empty", _ => { }, new()),
        ("scalars", p => p.Set("s", "a \"quoted\" é <b> & \n").Set("i", -7).Set("l", 1L << 40).Set("d", 1.0 / 3).Set("t", true).Set("n", null).SetDecimalText("id", -32),
            new() { ["s"] = "a \"quoted\" é <b> & \n", ["i"] = -7, ["l"] = 1L << 40, ["d"] = 1.0 / 3, ["t"] = true, ["n"] = null, ["id"] = "-32" }),
        ("nested", p =>
            {
                // List and Object return the existing entry when the key was used before in the
                // same fill. The second List("a") therefore appends, giving 0 and 7, and a stays
                // ahead of b.
                p.Set("level", 32).List("layers").Add(2).Add(0);
                var times = p.Object("times");
                times.List("a").Add(0);
                times.List("b").Add(4);
                times.List("a").Add(7);
                p.List("tray").Add("a").Add(null);
                p.Object("global").Object("balances").Set("Undo", 1).Set("InstantMatch", 0);
            },
            new()
            {
                ["level"] = 32, ["layers"] = new List<int> { 2, 0 },
                ["times"] = new Dictionary<string, object?> { ["a"] = new List<int> { 0, 7 }, ["b"] = new List<int> { 4 } },
                ["tray"] = new List<string?> { "a", null },
                ["global"] = new Dictionary<string, object?> { ["balances"] = new Dictionary<string, int> { ["Undo"] = 1, ["InstantMatch"] = 0 } },
            }),
        ("kinds swapped in place", p => p.Set("level", "32").Set("layers", 1).List("times").Add("x"),
            new() { ["level"] = "32", ["layers"] = 1, ["times"] = new List<string> { "x" } }),
        ("a key set twice keeps its place", p => p.Set("k", 1).Set("m", false).Set("k", "x").Object("o").Set("a", 1).Object("deep").Set("z", 0.5),
            new() { ["k"] = "x", ["m"] = false, ["o"] = new Dictionary<string, object?> { ["a"] = 1, ["deep"] = new Dictionary<string, object?> { ["z"] = 0.5 } } }),
    };

    /// <summary>
    /// Gives each ordered pair of refills, including each one with itself: 5 entries make 25 cases.
    /// Order matters, because what the first fill leaves behind is what could spoil the second.
    /// </summary>
    public static TheoryData<int, int> RefillPairs()
    {
        var pairs = new TheoryData<int, int>();
        for (int a = 0; a < Refills.Length; a++)
            for (int b = 0; b < Refills.Length; b++) pairs.Add(a, b);
        return pairs;
    }

    /// <summary>
    /// One payload object serves both fills, with Clear between them. After "nested", for example,
    /// the swapped case reuses level as text, layers as a number and times as a list, and no trace
    /// of the old kinds, nor of keys such as tray, may remain.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefillPairs))]
    public void A_refilled_payload_writes_the_line_the_serializer_writes_for_its_map(int first, int second)
    {
        var time = new DateTimeOffset(2026, 12, 24, 23, 59, 59, 999, TimeSpan.Zero);
        var payload = new ReportPayload();
        foreach (var (what, fill, same) in new[] { Refills[first], Refills[second] })
        {
            payload.Clear();
            fill(payload);
            // Compared with Assert.True instead of Assert.Equal so that the message can name the
            // pair and show the line that was written.
            Assert.True(SerializerLine(time, "publisher", what, same) == LocalAnalytics.FormatLine(time, "publisher", what, payload),
                $"{Refills[first].what} then {what}: {LocalAnalytics.FormatLine(time, "publisher", what, payload)}");
            // Listeners read it as a map of plain values: the serializer writes that map the same way.
            Assert.Equal(JsonSerializer.Serialize((IReadOnlyDictionary<string, object?>)same, Relaxed), JsonSerializer.Serialize((IReadOnlyDictionary<string, object?>)payload, Relaxed));
        }
    }
}
