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
        var sb = new StringBuilder();
        sb.Append("{\"time\":").Append(JsonSerializer.Serialize(time.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture)));
        sb.Append(",\"service\":").Append(JsonSerializer.Serialize(service, Relaxed));
        sb.Append(",\"event\":").Append(JsonSerializer.Serialize(ev, Relaxed));
        sb.Append(",\"payload\":").Append(JsonSerializer.Serialize(payload, Relaxed));
        return sb.Append('}').ToString();
    }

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

    [Fact]
    public void A_value_the_serializer_refuses_is_refused()
    {
        var payload = new Dictionary<string, object?> { ["nan"] = float.NaN };
        Assert.ThrowsAny<Exception>(() => JsonSerializer.Serialize((IReadOnlyDictionary<string, object?>)payload, Relaxed));
        Assert.ThrowsAny<Exception>(() => LocalAnalytics.FormatLine(DateTimeOffset.UnixEpoch, "p", "e", payload));
    }
}
