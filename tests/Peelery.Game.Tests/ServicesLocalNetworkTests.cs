/*
 * Drives a LocalAdNetwork with hand-fed time and checks which events it raises and when, then
 * writes reports through LocalAnalytics and reads the resulting file back. The ad tests build the
 * network with Network, which records events as short strings in a shared log, and move time
 * forward with Run or Tick. Assertions compare the whole log, so an extra, missing or reordered
 * event fails them. The analytics tests work in temporary folders and read the file only after the
 * writer has been disposed.
 */
using System.Text.Json;
using Peelery.Game.Services;

namespace Peelery.Game.Tests;

public class ServicesLocalNetworkTests
{
    /// <summary>
    /// Subscribes before any request is made, so the log holds the network's events from the start,
    /// in the order raised. The delays are fixed (0.5 s to initialize, 1 s to load, 2 s and 3 s of
    /// ad time), and the durations given to Run in the tests are chosen around them.
    /// </summary>
    private static (LocalAdNetwork net, List<string> log) Network(float fill, float autoClose = -1)
    {
        var net = new LocalAdNetwork(new LocalAdNetworkSettings
        {
            fillRate = fill, initLatencySeconds = 0.5f, loadLatencySeconds = 1f,
            interstitialSeconds = 2f, rewardedSeconds = 3f, autoCloseSeconds = autoClose,
        });
        var log = new List<string>();
        net.SdkInitialized += () => log.Add("init");
        net.InterstitialLoaded += i => log.Add("i.loaded");
        net.InterstitialLoadFailed += (u, e) => log.Add("i.failed");
        net.InterstitialDisplayed += i => log.Add("i.displayed:" + i.placement);
        net.InterstitialDisplayFailed += (e, i) => log.Add("i.displayfailed");
        net.InterstitialHidden += i => log.Add("i.hidden");
        net.RewardedLoaded += i => log.Add("r.loaded");
        net.RewardedLoadFailed += (u, e) => log.Add("r.failed");
        net.RewardedDisplayed += i => log.Add("r.displayed");
        net.RewardedReceivedReward += (r, i) => log.Add("r.reward");
        net.RewardedHidden += i => log.Add("r.hidden");
        return (net, log);
    }

    /// <summary>
    /// Advances the network in equal ticks without real waiting. The 1e-4 margin absorbs float
    /// error in the running sum, which could otherwise add a tick: 0.5 s at a step of 0.1 gives
    /// five ticks.
    /// </summary>
    private static void Run(LocalAdNetwork net, float seconds, float step = 0.1f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += step) net.Tick(step);
    }

    [Fact]
    public void Events_arrive_on_ticks_never_inside_the_call()
    {
        var (net, log) = Network(1);
        net.InitializeSdk();
        net.LoadInterstitial("i");
        Assert.Empty(log);
        Assert.False(net.IsInitialized);
        // 0.6 s lies between the 0.5 s initialization delay and the 1 s load delay, so only the
        // first event is due. The next 0.5 s brings the total to 1.1 s and the load completes.
        Run(net, 0.6f);
        Assert.Equal(new[] { "init" }, log);
        Run(net, 0.5f);
        Assert.Equal(new[] { "init", "i.loaded" }, log);
        Assert.True(net.IsInterstitialReady("i"));
    }

    [Theory]
    [InlineData(0f, "r.failed")]
    [InlineData(1f, "r.loaded")]
    public void Fill_rate_decides_loads(float fill, string expected)
    {
        var (net, log) = Network(fill);
        net.LoadRewardedAd("r");
        Run(net, 1.2f);
        Assert.Equal(new[] { expected }, log);
    }

    [Fact]
    public void Reward_only_when_watched_to_the_end()
    {
        var (net, log) = Network(1);
        net.LoadRewardedAd("r");
        Run(net, 1.2f);
        net.ShowRewardedAd("r", "PlayOn");
        // One second into a three-second rewarded ad the player closes it: the ad is hidden, but
        // no reward event appears.
        Run(net, 1f);
        net.CloseCurrentAd();
        Run(net, 0.2f);
        Assert.Equal(new[] { "r.loaded", "r.displayed", "r.hidden" }, log);

        log.Clear();
        net.LoadRewardedAd("r");
        Run(net, 1.2f);
        net.ShowRewardedAd("r", "PlayOn");
        // 3.5 s outlasts the 3 s countdown, so this time the reward is logged, and logged before
        // the hidden event.
        Run(net, 3.5f);
        net.CloseCurrentAd();
        Run(net, 0.2f);
        Assert.Equal(new[] { "r.loaded", "r.displayed", "r.reward", "r.hidden" }, log);
    }

    [Fact]
    public void Interstitial_cannot_be_closed_before_its_countdown_but_auto_closes()
    {
        var (net, log) = Network(1, autoClose: 0.5f);
        net.LoadInterstitial("i");
        Run(net, 1.2f);
        net.ShowInterstitial("i", "CompleteLevel");
        // Only 0.5 s of the 2 s countdown has passed, so the close request has no effect. After
        // 2.5 s more the total is 3 s, past the countdown plus the 0.5 s auto-close delay.
        Run(net, 0.5f);
        net.CloseCurrentAd();
        Assert.True(net.IsShowing);
        Run(net, 2.5f);
        Assert.False(net.IsShowing);
        Run(net, 0.2f);
        Assert.Equal(new[] { "i.loaded", "i.displayed:CompleteLevel", "i.hidden" }, log);
    }

    [Fact]
    public void Showing_an_ad_that_is_not_ready_fails_later()
    {
        var (net, log) = Network(1);
        // Nothing was loaded. The failure is not raised inside the call; a single tick, however
        // short, delivers it.
        net.ShowInterstitial("i", "x");
        Assert.Empty(log);
        net.Tick(0.01f);
        Assert.Equal(new[] { "i.displayfailed" }, log);
    }

    [Fact]
    public void Remote_variables_come_from_settings()
    {
        // The nested initializer adds an entry to the dictionary the settings object already
        // holds; it does not assign a new one. A name without an entry reads as null.
        var net = new LocalAdNetwork(new LocalAdNetworkSettings { variables = { ["segment"] = "b" } });
        Assert.Equal("b", net.GetVariable("segment"));
        Assert.Null(net.GetVariable("experiment_name"));
    }

    [Fact]
    public void Analytics_writes_one_json_line_per_report_off_the_calling_thread()
    {
        var dir = Directory.CreateTempSubdirectory("peelery-analytics-");
        var path = Path.Combine(dir.FullName, "a.jsonl");
        // The block ends before the file is read, so the writer is flushed and disposed by then.
        // The fixed clock makes the time stamp predictable.
        using (var a = new LocalAnalytics(path, () => new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.Zero)))
        {
            a.Report("publisher", "level_start", new Dictionary<string, object?> { ["level"] = 3, ["tray"] = new List<string> { "a", "b" } });
            a.Report("facebook", "session_begin", new Dictionary<string, object?> { ["push_notif_enter"] = "False" });
            a.Flush();
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("2026-12-23T10:00:00.000Z", first.RootElement.GetProperty("time").GetString());
        Assert.Equal("publisher", first.RootElement.GetProperty("service").GetString());
        Assert.Equal("level_start", first.RootElement.GetProperty("event").GetString());
        Assert.Equal(3, first.RootElement.GetProperty("payload").GetProperty("level").GetInt32());
        Assert.Equal("b", first.RootElement.GetProperty("payload").GetProperty("tray")[1].GetString());
        dir.Delete(true);
    }

    [Fact]
    public void Lines_of_every_length_reach_the_file_whole_and_in_order_while_their_buffers_are_reused()
    {
        var dir = Directory.CreateTempSubdirectory("peelery-analytics-");
        var path = Path.Combine(dir.FullName, "a.jsonl");
        var time = new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.Zero);
        var expected = new List<string>();
        // One payload object serves all 300 reports, so a report whose content was read only after
        // the next Clear would show up as a wrong line.
        var payload = new ReportPayload();
        using (var a = new LocalAnalytics(path, () => time))
        {
            // Long and short lines in bursts larger than the spare buffers kept, from one refilled payload.
            for (int i = 0; i < 300; i++)
            {
                payload.Clear();
                // Every seventh text has 5000 + i characters and the others i % 50, so i = 7 gives
                // 5007 letters 'h' and i = 50 gives an empty text. Leftovers of a long line in a
                // reused buffer would show in a shorter one.
                payload.Set("n", i).Set("text", new string((char)('a' + i % 26), i % 7 == 0 ? 5000 + i : i % 50));
                // The expected line must be formatted now, because the next pass clears and
                // refills the payload.
                expected.Add(LocalAnalytics.FormatLine(time, "publisher", "e", payload));
                a.Report("publisher", "e", payload);
                // Flushes after reports 100, 200 and 300, so up to a hundred lines can be waiting
                // at once.
                if (i % 100 == 99) a.Flush();
            }
            a.Flush();
        }
        Assert.Equal(expected, File.ReadAllLines(path));
        dir.Delete(true);
    }
}
