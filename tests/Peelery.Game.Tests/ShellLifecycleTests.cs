/*
 * Checks the game's life from start to quit, then the shared registry and helpers beneath it. Most
 * tests of the first class boot a ShellHarness, run it to gameplay, act on Main, the session or
 * the host, and read the resulting state. ShellRegistryTests needs no booted game: it calls the
 * static helpers directly or uses a bare HeadlessHost. KVR, PlayerPrefs, Debug and Application are
 * static, so values are compared with a reading taken earlier in the test, and log sinks are
 * removed in finally blocks.
 */
using System.Collections;
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.DebugTools;
using Peelery.Game.Services;

namespace Peelery.Game.Tests;

public class ShellLifecycleTests
{
    private static ShellHarness AtGameplay()
    {
        var h = new ShellHarness();
        h.RunToGameplay();
        return h;
    }

    /// <summary>
    /// A step is taken only while the buffer is above 0.016, so a frame of exactly 0.016 gives none
    /// and stays in the buffer; 0.001 more then releases one step and leaves 0.001. In the same way
    /// 0.050 gives three steps, 0.048 in all, and carries 0.002.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.010f }, 0, 0.010f)]
    [InlineData(new[] { 0.010f, 0.010f }, 1, 0.004f)]
    [InlineData(new[] { 0.050f }, 3, 0.002f)]
    [InlineData(new[] { 0.016f }, 0, 0.016f)]
    [InlineData(new[] { 0.016f, 0.001f }, 1, 0.001f)]
    public void Fixed_steps_of_0016_with_the_remainder_carried(float[] frames, int expectedSteps, float expectedCarry)
    {
        using var h = AtGameplay();
        var gm = h.GM;
        // The run to gameplay leaves a fraction of a step behind, which would shift the expected
        // counts.
        gm.dtBuff = 0;
        long before = gm.fixedStepCount;
        foreach (var dt in frames) gm.DoUpdate(dt);
        Assert.Equal(expectedSteps, gm.fixedStepCount - before);
        Assert.Equal(expectedCarry, gm.dtBuff, 5);
    }

    [Fact]
    public void Before_gameplay_is_ready_frame_time_is_not_accumulated()
    {
        using var h = AtGameplay();
        h.Main.gameReady = false;
        h.GM.dtBuff = 0;
        // With gameReady set this frame would give three steps and carry 0.002, so a buffer of
        // exactly 0 shows that the time was dropped and not merely held back from stepping.
        h.GM.DoUpdate(0.05f);
        Assert.Equal(0f, h.GM.dtBuff);
    }

    [Fact]
    public void Frames_drive_the_fixed_step_through_Main()
    {
        using var h = AtGameplay();
        long before = h.GM.fixedStepCount;
        h.Frames(60, 1f / 60f);
        // The range also allows for what the buffer held beforehand, which can add a step, and for
        // float rounding.
        Assert.InRange(h.GM.fixedStepCount - before, 61, 63); // one second is 62.5 steps of 0.016 s
    }

    [Theory]
    [InlineData(1_800_000L, false)]
    [InlineData(1_800_001L, true)]
    public void Resuming_after_more_than_thirty_minutes_starts_a_new_session(long awayMs, bool newSession)
    {
        using var h = AtGameplay();
        var tracking = h.Main.gameSupport!.trackingHandler.trackingData;
        h.Host.Pause();
        Assert.Equal(h.GM.time.Now, tracking.pauseTimestamp);
        var session = tracking.sessionID;
        int number = tracking.sessionNumber;
        // Only the clock is moved and no frame is run, so the time away comes from comparing
        // timestamps, not from counting frame time.
        h.clock = h.clock.AddMilliseconds(awayMs);
        h.Host.Resume();
        Assert.Equal(newSession, tracking.sessionID != session);
        // The session number goes up by one together with the new id, and stays put when the id is
        // kept.
        Assert.Equal(number + (newSession ? 1 : 0), tracking.sessionNumber);
        Assert.False(h.Main.gameSupport.nativeWrapper.IsFromBackground()); // read and cleared on resume
    }

    [Fact]
    public void Pausing_during_an_advertisement_saves_nothing_and_an_ordinary_pause_saves()
    {
        using var h = AtGameplay();
        var support = h.Main.gameSupport!;
        // The store's write counter shows whether a save took place, whatever values it would have
        // written.
        int writes = PlayerPrefs.Store.WriteCount;
        KVR.Ads.showingAds = true;
        h.Main.userData.currCoin = 11;
        h.Main.Pause();
        Assert.Equal(writes, PlayerPrefs.Store.WriteCount);
        // The pause time is recorded even though the save is skipped, so the length of the absence
        // can still be judged on resume.
        Assert.NotEqual(0, support.trackingHandler.trackingData.pauseTimestamp);

        KVR.Ads.showingAds = false;
        h.Main.Resume();
        h.Main.Pause();
        Assert.True(PlayerPrefs.Store.WriteCount > writes);
        // The coins set during the advertisement were not lost: they stayed in memory and went out
        // with the next ordinary pause.
        Assert.Equal(11, JsonUtility.FromJson<UserData>(PlayerPrefs.GetString("userData")).currCoin);
        // An ordinary pause also schedules three reminders, and the resume below cancels them.
        Assert.Equal(3, ((NativeDesktop)support.nativeWrapper.impl).reminders.Count);
        Assert.Equal(h.GM.time.Now, h.Main.userData.lastPlayedTime);
        h.Main.Resume();
        Assert.Empty(((NativeDesktop)support.nativeWrapper.impl).reminders);
    }

    [Theory]
    [InlineData("alert")]
    [InlineData("facebook")]
    [InlineData("share")]
    public void Pausing_during_any_outside_process_saves_nothing(string process)
    {
        using var h = AtGameplay();
        var support = h.Main.gameSupport!;
        switch (process)
        {
            case "alert": support.nativeWrapper.nativeAlertShowing = true; break;
            case "facebook": KVR.Facebook.processingFB = true; break;
            default: support.shareHandler.processingShare = true; break;
        }
        // HasAnyProcess gathers the separate flags; checking it first proves that the flag set
        // above is one that it reads.
        Assert.True(support.HasAnyProcess());
        int writes = PlayerPrefs.Store.WriteCount;
        h.Main.Pause();
        Assert.Equal(writes, PlayerPrefs.Store.WriteCount);
    }

    [Fact]
    public void Quitting_before_the_handlers_are_initialised_saves_nothing()
    {
        // The harness is not run to gameplay here: no frame is stepped between the boot and the
        // quit.
        using var h = new ShellHarness();
        h.Session.RequestQuit();
        Assert.False(PlayerPrefs.HasKey("userData"));
    }

    [Fact]
    public void Quitting_saves_and_shuts_the_framework_down()
    {
        using var h = AtGameplay();
        h.Main.userData.currCoin = 5;
        // Taken before the quit, because the framework object that owns the managers is gone
        // afterwards.
        var debug = KVR.Debug;
        h.Session.RequestQuit();
        Assert.True(debug.shutDown);
        // A second store opened on the same folder has to read the files, so this proves that the
        // coins reached the disk and not just the store in memory.
        Assert.Equal(5, JsonUtility.FromJson<UserData>(new PreferenceStore(h.Dir.Path).GetString("userData")).currCoin);
        Assert.False(AppManager.Exists); // the framework object destroyed itself
    }

    [Fact]
    public void The_registry_hands_out_the_live_owners_managers_and_an_older_owner_leaving_keeps_the_newer()
    {
        // A bare host without the boot sequence, so the registry starts with no owner and answers
        // null.
        using var host = new HeadlessHost(100, 100);
        Assert.False(AppManager.Exists);
        Assert.Null(KVR.Save);
        var first = AppManager.Instance;
        first.saveManager = new SaveDataManager(new MemoryPreferenceStore());
        first.audioManager = new AudioManager();
        Assert.Same(first.saveManager, KVR.Save); // a member of core's registry
        Assert.Same(first.audioManager, KVR.Audio); // a member a feature folder adds

        var second = new GameObject("AppManager").AddComponent<AppManager>();
        // Install makes the second object the live owner while the first still exists. Destroying
        // the first must then leave the registry alone; clearing it there would lose the newer
        // managers.
        KVR.Install(second);
        EngineObject.Destroy(first.gameObject);
        Assert.Same(second, AppManager.Instance);

        EngineObject.Destroy(second.gameObject);
        Assert.False(AppManager.Exists);
        Assert.Null(KVR.Audio);
    }

    [Fact]
    public void Native_callbacks_reach_Main_by_name()
    {
        using var h = AtGameplay();
        // SendMessage finds its target by object name and method name, both plain strings.
        // Renaming the object or one of these callbacks breaks the link without a compile error.
        var main = GameObject.Find("Main")!;
        main.SendMessage("OnPlatformServiceSignedIn", "0");
        Assert.True(h.Main.platformServiceFinished);
        // The answer "0" finishes the sign-in with an empty id; other text, as below, is kept as
        // the id.
        Assert.Equal("", h.Main.platformServiceId);
        main.SendMessage("OnPlatformServiceSignedIn", "player-7");
        Assert.Equal("player-7", h.Main.platformServiceId);
        main.SendMessage("OnReceiveURLScheme", "peelery://open");
        Assert.Equal("peelery://open", h.Main.urlScheme);
        h.Main.gameSupport!.nativeWrapper.nativeAlertShowing = true;
        main.SendMessage("OnNativeAlertClicked", "x");
        Assert.False(h.Main.gameSupport.nativeWrapper.nativeAlertShowing);
        h.Main.gameSupport.shareHandler.processingShare = true;
        main.SendMessage("OnShareSuccess", "");
        Assert.False(h.Main.gameSupport.shareHandler.processingShare);
        // No state is checked after these last calls. They ask only that Main accepts the
        // messages, including one that is not JSON.
        main.SendMessage("OnGoogleCloudSaveFinished", "{\"type\":6,\"data\":\"\"}");
        main.SendMessage("OnGoogleCloudSaveFinished", "garbage");
        main.SendMessage("OnReceivedSilentPush", "{}");
        main.SendMessage("OnPermissionRequested", "1");
        main.SendMessage("OnBackButtonPressed", "1");
    }

    [Fact]
    public void Platform_answers_arrive_through_the_bridge_on_the_next_frame()
    {
        using var h = AtGameplay();
        var native = h.Main.gameSupport!.nativeWrapper;
        native.SignInToPlatformService(false);
        native.impl.SetConnectivity(false);
        // The answer is still waiting at this point. A callback made straight from the sign-in
        // call would have set the flag already.
        Assert.False(h.Main.platformServiceFinished);
        h.Frames(1);
        Assert.True(h.Main.platformServiceFinished);
        Assert.False(h.Main.internetAvailable);
        native.impl.SetConnectivity(true);
        h.Frames(1);
        Assert.True(h.Main.internetAvailable);
    }

    [Fact]
    public void A_change_of_the_system_connectivity_is_noticed_by_polling()
    {
        var reach = NetworkReachability.ReachableViaLocalAreaNetwork;
        using var h = new ShellHarness();
        // The lambda captures the variable, so later assignments to reach change what the game
        // sees. It is installed after the constructor, which resets Application, and before the
        // first frame.
        Application.reachabilityProvider = () => reach;
        h.RunToGameplay();
        Assert.True(h.Main.internetAvailable);
        reach = NetworkReachability.NotReachable;
        // 150 frames are 2.5 seconds of game time, so at least one poll has to fall within them.
        h.Frames(150);
        Assert.False(h.Main.internetAvailable);
        reach = NetworkReachability.ReachableViaLocalAreaNetwork;
        h.Frames(150);
        Assert.True(h.Main.internetAvailable);
    }

    [Fact]
    public void Connectivity_changes_before_initialisation_are_ignored()
    {
        using var h = new ShellHarness();
        // Set to true first, so that an accepted "0" would show as a change.
        h.Main.internetAvailable = true;
        h.Main.OnInternetAvailabilityChanged("0");
        Assert.True(h.Main.internetAvailable);
    }

    [Theory]
    [InlineData(1080, 2340, true)]
    [InlineData(1080, 1920, false)]
    [InlineData(1920, 1080, false)]
    public void Tall_screen_test(int w, int hgt, bool tall) => Assert.Equal(tall, Main.IsTallScreen(w, hgt));

    [Fact]
    public void A_stand_in_that_never_answers_is_logged_and_the_start_goes_on()
    {
        var warnings = new List<string>();
        void Sink(string m, LogType t) { if (t == LogType.Warning) warnings.Add(m); }
        // The sink is added before the harness boots, so warnings logged during the start are
        // caught too.
        Debug.AddSink(Sink);
        try
        {
            // A million seconds is far beyond the 1200 frames, or 20 seconds, that RunToGameplay
            // allows. The start must therefore stop waiting for the ad network by itself.
            using var h = new ShellHarness(new BootOptions { ConfigureAdNetwork = static n => n.initLatencySeconds = 1e6f });
            h.RunToGameplay();
            Assert.False(KVR.Ads.IsMaxInitialized());
            Assert.Contains(warnings, w => w.Contains("the ad SDK"));
        }
        finally { Debug.RemoveSink(Sink); }
    }

    [Fact]
    public void The_footer_banner_is_shown_once_the_ad_network_has_one()
    {
        using var h = AtGameplay();
        h.Frames(120);
        Assert.True(KVR.Ads.network!.IsBannerShown);
    }
}

/// <summary>
/// Covers log formatting, time bookmarks, the coroutine cache and the migration of saved records,
/// none of which needs a running game.
/// </summary>
public class ShellRegistryTests
{
    [Fact]
    public void Log_lines_carry_the_channel_name()
    {
        Assert.Equal("GameUI: popup 5 of 7", KVR.Format(KVRLogType.GameUI, "popup {0} of {1}", 5, 7));
        Assert.Equal("MgrAds: ready", KVR.Format(KVRLogType.MgrAds, "ready"));
        Assert.Equal("MgrAds: {json} 3", KVR.Format(KVRLogType.MgrAds, "{json}", 3)); // a malformed pattern still logs
        Assert.Equal("GameCopy: a \nKey x val 1 \nKey y val 2 \n",
            KVR.FormatDictionary(KVRLogType.GameCopy, new Dictionary<string, int> { ["x"] = 1, ["y"] = 2 }, "a"));
        // Pins the numeric values, so inserting or reordering enum members fails here.
        Assert.Equal(20, (int)KVRLogType.GameCopy);
        Assert.Equal(9, (int)KVRLogType.GameAds);
    }

    [Fact]
    public void LogTime_reports_the_span_since_the_previous_bookmark()
    {
        var lines = new List<string>();
        void Sink(string m, LogType t) => lines.Add(m);
        using var host = new HeadlessHost();
        Debug.AddSink(Sink);
        try
        {
            KVR.SetTimeBookmark("BEGINNING");
            // 30 frames of 0.05 s give the 1.500 seconds expected in the log line.
            host.RunFrames(30, 0.05f);
            KVR.LogTime("Boot");
            Assert.Contains("[TIMING] BEGINNING - Boottook 1.500sec", lines);
            // LogTime also moves the bookmark, so the next call would measure from "Boot".
            Assert.Equal("Boot", KVR.previousTimeIdentifier);
        }
        finally { Debug.RemoveSink(Sink); }
    }

    private sealed class Host : Behaviour { }

    /// <summary>
    /// Hands out one value per step, standing for a coroutine whose yields carry results.
    /// </summary>
    private static IEnumerator Yields(params object?[] values)
    {
        foreach (var v in values) yield return v;
    }

    [Fact]
    public void Coroutine_cache_shares_wait_objects_per_exact_duration()
    {
        using var host = new HeadlessHost();
        var cache = new GameObject("cache").AddComponent<CoroutineCache>();
        cache.Init();
        Assert.Same(cache.WaitForSeconds(0.5f), cache.WaitForSeconds(0.5f));
        Assert.NotSame(cache.WaitForSeconds(0.5f), cache.WaitForSeconds(0.25f));
        Assert.Same(cache.WaitForEndOfFrame(), cache.WaitForEndOfFrame());
        // The end-of-frame wait lives in the same dictionary as the timed waits, under a reserved
        // key.
        Assert.True(cache.yieldInstructions.ContainsKey(CoroutineCache.WAIT_FOR_END_OF_FRAME));
    }

    [Fact]
    public void Routine_with_result_keeps_the_last_value_and_steps_once_a_frame()
    {
        using var host = new HeadlessHost();
        var cache = new GameObject("cache").AddComponent<CoroutineCache>();
        var run = cache.Make<int>(Yields(1, 2, 3));
        Assert.False(run.finished);
        // Two frames cannot use up three values; after four the routine has run past its end and
        // keeps the last one, 3.
        host.RunFrames(2);
        Assert.False(run.finished);
        host.RunFrames(2);
        Assert.True(run.finished);
        Assert.Equal(3, run.result);

        int before = Debug.ExceptionCount;
        var wrong = cache.Make<int>(Yields("text"));
        host.RunFrames(3);
        // A value of the wrong type raises an exception that is counted, not passed on to the
        // test, and finished stays false. Code that waits on finished alone would go on waiting.
        Assert.False(wrong.finished);
        Assert.True(Debug.ExceptionCount > before);
    }

    [Fact]
    public void Old_per_type_records_move_to_their_new_slots_by_hash()
    {
        var fresh = Array.Empty<TutorialData>();
        var old = new[] { new TutorialData { hashString = 20, flags = 2 }, new TutorialData { hashString = 99, flags = 9 }, new TutorialData { hashString = 10, flags = 1 } };
        // The first callback builds the new slots for the given count, here hashes 10 and 20. The
        // second is offered an old record and a slot index, and returns false when the hashes
        // differ.
        GameManager.MigrateOldData(old, 2,
            n => fresh = Enumerable.Range(0, n).Select(i => new TutorialData { hashString = (uint)(10 * (i + 1)) }).ToArray(),
            (o, i) => { if (fresh[i].hashString != o.hashString) return false; fresh[i].flags = o.flags; return true; });
        // Record 20 lands in slot 1 and record 10 in slot 0, whatever their old order; 99 matches
        // no slot and is dropped.
        Assert.Equal(new[] { 1, 2 }, fresh.Select(f => f.flags));

        bool called = false;
        // Two old records for two slots: with equal counts nothing is rebuilt.
        GameManager.MigrateOldData(new[] { 1, 2 }, 2, _ => called = true, (_, _) => true);
        Assert.False(called);
    }
}
