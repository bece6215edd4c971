/*
 * Checks what the game reports to analytics and what it stores about play sessions. Most tests
 * start a game with ShellHarness, attach Capture after start-up so that only later reports are
 * collected, then call the tracking handler directly and compare event names and payloads. Others
 * read the analytics file or the preferences from disk, or format a single line without a running
 * game. The handler keeps its counters and time stamps in trackingData, which several tests change
 * by hand in place of waiting.
 */
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Services;

namespace Peelery.Game.Tests;

/// <summary>Analytics reports: payloads, sessions, retention and the file the reports land in.</summary>
public class ServicesTrackingTests
{
    private static List<(string service, string ev, IReadOnlyDictionary<string, object?> payload)> Capture(ShellHarness h)
    {
        var list = new List<(string, string, IReadOnlyDictionary<string, object?>)>();
        // A payload is refilled by the next report: the capture keeps a copy.
        KVR.Tracking.Analytics.Reported += (s, e, p) => list.Add((s, e, (IReadOnlyDictionary<string, object?>)Copy(p)!));
        return list;
    }

    /// <summary>
    /// The order of the cases matters. A string is also a sequence of characters and a dictionary
    /// is also a sequence of pairs, so both must be matched before the general list case. Copied
    /// maps become Dictionary&lt;string, object?&gt; and copied lists List&lt;object?&gt;, the
    /// types that later casts and comparisons rely on.
    /// </summary>
    private static object? Copy(object? value) => value switch
    {
        string => value,
        IReadOnlyDictionary<string, object?> map => map.ToDictionary(kv => kv.Key, kv => Copy(kv.Value)),
        System.Collections.IEnumerable list => list.Cast<object?>().Select(Copy).ToList(),
        _ => value,
    };

    /// <summary>A report line is the JSON the serializer writes for the same record, for every kind of value a payload carries.</summary>
    [Fact]
    public void A_report_line_is_the_serializers_json_of_the_report()
    {
        // Mixes value kinds whose JSON form is easy to get wrong: quotes, non-ASCII letters, null,
        // an enum, a nested list, and a long just above 2^53 that would lose its last digit if it
        // went through a double.
        var payload = new Dictionary<string, object?>
        {
            ["text"] = "café \"quoted\" <b> & \u2713", ["none"] = null, ["yes"] = true, ["count"] = 42, ["big"] = 9_007_199_254_740_993L,
            ["ratio"] = 0.1, ["share"] = 1.5f, ["kind"] = BoosterType.Undo, ["list"] = new List<int> { 1, 2 },
        };
        // The offset is two hours, so 21:05:03.120 local time must be written as 19:05:03.120Z.
        var time = new DateTimeOffset(2026, 12, 24, 21, 5, 3, 120, TimeSpan.FromHours(2));
        // The relaxed encoder leaves characters such as é, < and & as they are, where the
        // serializer's default would escape them. The expected text is only right with this
        // option.
        var relaxed = new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        string expected = "{\"time\":\"2026-12-24T19:05:03.120Z\",\"service\":\"publisher\",\"event\":\"lévél_end\",\"payload\":"
            + System.Text.Json.JsonSerializer.Serialize<IReadOnlyDictionary<string, object?>>(payload, relaxed) + "}";
        Assert.Equal(expected, LocalAnalytics.FormatLine(time, LocalAnalytics.PUBLISHER_SERVICE, "lévél_end", payload));
    }

    [Fact]
    public void A_headless_run_writes_session_begin_and_game_start_to_the_analytics_file()
    {
        using var h = new ShellHarness();
        h.RunToGameplay();
        // Reports are written off the calling thread, so the file can be read reliably only after
        // a flush.
        KVR.Tracking.Analytics.Flush();
        var lines = File.ReadAllLines(Path.Combine(h.Dir.Path, TrackingManager.ANALYTICS_FILE_NAME));
        Assert.Contains(lines, l => l.Contains("\"service\":\"facebook\"") && l.Contains("\"event\":\"session_begin\"") && l.Contains("\"push_notif_enter\":\"False\""));
        Assert.Contains(lines, l => l.Contains("\"service\":\"publisher\"") && l.Contains("\"event\":\"game_start\""));
    }

    [Fact]
    public void A_pause_stores_the_player_and_the_analytics_record()
    {
        using var h = new ShellHarness();
        h.RunToGameplay();
        h.Host.Pause();
        h.Frames(1);
        Assert.False(string.IsNullOrEmpty(PlayerPrefs.GetString(Parameter.USERDATA_KEY)));
        Assert.Contains("\"playTimeActiveInSeconds\"", PlayerPrefs.GetString(Parameter.TRACKINGDATA_KEY));
        // Picks the preferences file by its content, not by its name, and then checks that the
        // same file also holds the player record.
        var prefsText = File.ReadAllText(Directory.GetFiles(h.Dir.Path, "*.json").First(f => File.ReadAllText(f).Contains("trackingData")));
        Assert.Contains("userData", prefsText);
    }

    /// <summary>
    /// A day is 86,400 s. 604,800 s is exactly day 7 and 691,199 s its last second; at eight full
    /// days nothing is reported. Day 30 matches with a few seconds to spare.
    /// </summary>
    [Theory]
    [InlineData(604_800L, "retained_7_day")]
    [InlineData(691_199L, "retained_7_day")]
    [InlineData(86_400L * 8, null)]
    [InlineData(86_400L * 30 + 5, "retained_30_day")]
    public void Retention_is_reported_on_the_matching_day_only(long secondsSinceInstall, string? expected)
    {
        using var h = new ShellHarness();
        h.RunToGameplay();
        var reports = Capture(h);
        var th = h.Main.gameSupport!.trackingHandler;
        // Moves the install time back instead of the clock forward. No frames run before the
        // session begins, which matters for the row that sits one second short of day 8.
        th.trackingData.installTime = th.trackingData.GetCurrentTime() - secondsSinceInstall;
        th.TrackSessionBegin(false);
        var retained = reports.Where(r => r.ev.StartsWith("retained_", StringComparison.Ordinal)).Select(r => r.ev).ToList();
        if (expected == null) Assert.Empty(retained);
        else Assert.Equal(new[] { expected }, retained);
    }

    [Fact]
    public void The_first_session_end_also_sends_first_session_in_order()
    {
        using var h = new ShellHarness();
        h.RunToGameplay();
        var reports = Capture(h);
        var th = h.Main.gameSupport!.trackingHandler;
        th.TrackSessionEnd();
        // The second end repeats playtime_active and session_end but not first_session. Its order
        // number has risen to 2 and is sent as a string.
        th.TrackSessionEnd();
        var names = reports.Where(r => r.service == LocalAnalytics.FACEBOOK_SERVICE).Select(r => r.ev).ToArray();
        Assert.Equal(new[] { "first_session", "playtime_active", "session_end", "playtime_active", "session_end" }, names);
        Assert.Equal("2", reports.Last().payload["session_end_order"]);
    }

    /// <summary>
    /// Builds a small level by hand, puts it in place of the loaded one and checks the payload of
    /// the level_start report against numbers that can be counted from the setup.
    /// </summary>
    [Fact]
    public void Level_payload_lists_layers_in_order_groups_merge_times_and_never_counts_play_on()
    {
        using var h = new ShellHarness();
        h.RunToGameplay();
        var lm = h.GM.levelManager!;
        var root = new GameObject("Level_99");
        var level = root.AddComponent<Level>();
        StickerSpot Spot(string name, int layer)
        {
            var go = new GameObject(name, root.transform);
            var s = go.AddComponent<StickerSpot>();
            s.layer = layer;
            return s;
        }
        // With c already in the progress list, b.001, a and a.001 remain: three stickers of two
        // variants, as the number suffix does not make a new one. Counted by layer that is two on
        // layer 1, none on layer 2 and one on layer 3, hence 2, 0, 1.
        level.stickerSpots = new[] { Spot("b.001", 3), Spot("a", 1), Spot("a.001", 1), Spot("c", 2) };
        level.shuffledStickerIds = new List<string> { "a", "b" };
        var saved = lm.loadedLevel;
        lm.loadedLevel = level;
        var ud = h.Main.userData;
        ud.stickerProgress.Clear();
        ud.stickerProgress.Add("c");
        ud.storageIds.Clear();
        ud.storageIds.Add("a");
        // Four booster amounts are set, but the report names only the first three. The fourth, 9,
        // must not appear among the balances.
        ud.boosterInventory = new[] { 1, 2, 3, 9 };
        var th = h.Main.gameSupport!.trackingHandler;
        th.trackingData.levelStickerTimerDatas.Clear();
        // Sets the level start to the current play time, so merge times count from zero. The first
        // merge of a is recorded at 0 and, after play time is moved on by hand, the second at 7;
        // both are listed under the one key a.
        th.trackingData.levelStartTimeStamp = th.trackingData.playTimeTotalInSeconds;
        th.StickerTimerDataMerged("a");
        th.trackingData.playTimeTotalInSeconds += 7;
        th.StickerTimerDataMerged("a");

        var reports = Capture(h);
        th.TrackLevelStart();
        // Puts the real level back once the report has been sent, so that the session is not torn
        // down with the hand-built one.
        lm.loadedLevel = saved;

        var start = reports.Single(r => r.ev == "level_start");
        var extra = (Dictionary<string, object?>)start.payload["additionalData"]!;
        Assert.Equal(3, extra["sticker_left"]);
        Assert.Equal(2, extra["sticker_variant_left"]);
        Assert.Equal(new List<object?> { 2, 0, 1 }, extra["sticker_layers_left"]);
        Assert.Equal(new List<object?> { "a" }, extra["sticker_in_tray"]);
        var times = (Dictionary<string, object?>)extra["sticker_merged_time"]!;
        Assert.Equal(new List<object?> { 0, 7 }, times["a"]);
        Assert.Single(times);
        var global = (Dictionary<string, object?>)start.payload["global"]!;
        var balances = (Dictionary<string, object?>)global["powerup_balances"]!;
        Assert.Equal(new[] { "Undo", "InstantMatch", "ExtraSlot" }, balances.Keys);
        Assert.Equal(new object?[] { 1, 2, 3 }, balances.Values);
    }

    [Fact]
    public void Level_steps_stop_after_a_completion_until_the_next_start_but_not_after_a_fail()
    {
        using var h = new ShellHarness();
        h.RunToGameplay();
        var th = h.Main.gameSupport!.trackingHandler;
        var reports = Capture(h);
        th.TrackLevelStart();
        th.TrackLevelFail();
        // After a fail the steps go on, and 960 frames are enough for at least one to be reported.
        h.Frames(16 * 60);
        Assert.Contains(reports, r => r.ev == "level_step");
        th.TrackLevelComplete();
        // Steps sent before the completion are removed here, so any that turns up in the next
        // 1,920 frames was sent after it.
        reports.Clear();
        h.Frames(32 * 60);
        Assert.DoesNotContain(reports, r => r.ev == "level_step");
        th.TrackLevelStart();
        h.Frames(16 * 60);
        Assert.Contains(reports, r => r.ev == "level_step" && (string?)r.payload["missionName"] == "Regular");
    }

    [Fact]
    public void A_logged_exception_raises_the_error_callback_with_its_message()
    {
        using var h = new ShellHarness();
        h.RunToGameplay();
        string? header = null;
        // The callback receives a header made of the exception type, its message and the log type
        // joined by an underscore.
        KVR.Tracking.onError = (t, _) => header = t;
        Debug.LogException(new InvalidOperationException("boom"));
        Assert.Equal("InvalidOperationException: boom_Exception", header);
    }

    /// <summary>
    /// The count arrives as text. Only a number above zero raises the alert; zero and text that is
    /// not a number are ignored without an exception.
    /// </summary>
    [Theory]
    [InlineData("3", true)]
    [InlineData("0", false)]
    [InlineData("many", false)]
    public void Support_notification_count_is_read_as_an_integer(string count, bool alerts)
    {
        var tm = new TrackingManager();
        bool called = false;
        tm.onReceivedSupportNotification = () => called = true;
        tm.OnDidReceiveNotificationCount(count);
        Assert.Equal(alerts, called);
    }
}
