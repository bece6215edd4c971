/*
 * Checks the parts of the shell that depend on configuration and time: feature unlocks, the choice
 * of a target config, the game clock and the hooks passed through BootOptions. The feature tests
 * build their managers directly with Make, without a running game. The config tests start a full
 * game in Setup, change the ad network's remote variables and read the outcome from the save data
 * under fixed keys. The clock tests replace the device clock with a function, so that time moves
 * only when the test moves it.
 */
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Services;

namespace Peelery.Game.Tests;

public class ShellFeatureTests
{
    /// <summary>
    /// The two managers refer to each other: the feature manager is initialized first and receives
    /// the flying item manager, which is then initialized with it in turn. The fixed seed keeps
    /// random choices repeatable. Without arguments a new record and a default config are used.
    /// </summary>
    private static (FeatureManager fm, UserData data, FlyingItemManager flying) Make(GameConfig? config = null, UserData? data = null)
    {
        var u = data ?? new UserData();
        var flying = new FlyingItemManager();
        var fm = new FeatureManager();
        var c = config ?? new GameConfig();
        fm.Init(u, c, flying);
        flying.Init(c.flyingItemConfig, fm, null, new Random(1));
        return (fm, u, flying);
    }

    [Fact]
    public void A_new_record_gets_one_enabled_locked_entry_per_feature_named_by_hash()
    {
        var (fm, u, _) = Make();
        Assert.Equal(2, u.featureDatas.Length);
        // The manager works on the record's own array, not on a copy, so an unlock is saved
        // together with the record.
        Assert.Same(u.featureDatas, fm.featureDatas);
        Assert.Equal(Util.Hash("FlyingItem"), u.featureDatas[0].hashString);
        Assert.Equal(Util.Hash("Interstitial"), u.featureDatas[1].hashString);
        Assert.All(u.featureDatas, d => Assert.True(d.enabled && !d.unlocked));
    }

    /// <summary>
    /// Level 4 is the threshold and counts as reached; a player who is already beyond it, as at
    /// level 9, unlocks on the first check as well.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(9, true)]
    public void Interstitials_unlock_at_their_level(int level, bool unlocks)
    {
        var (fm, u, _) = Make();
        u.currLevel = level;
        Assert.Equal(unlocks, fm.CheckUnlock(FeatureType.Interstitial));
        Assert.Equal(unlocks, fm.IsUnlocked(FeatureType.Interstitial));
        Assert.False(fm.CheckUnlock(FeatureType.Interstitial)); // once only
    }

    [Fact]
    public void Unlocking_the_flying_item_starts_its_first_spawn_timer()
    {
        var config = new GameConfig();
        var (fm, u, flying) = Make(config);
        u.currLevel = 4;
        // Level 4 is enough for interstitials but not for the flying item, which needs level 5.
        Assert.False(fm.CheckUnlock(FeatureType.FlyingItem));
        u.currLevel = 5;
        Assert.True(fm.CheckUnlock(FeatureType.FlyingItem));
        Assert.True(flying.firstSpawn);
        // The unlock itself fills the timer with the configured first delay; no separate call to
        // the flying item manager is needed.
        Assert.Equal(config.flyingItemConfig.firstSpawnDurationInSec, flying.nextSpawnTimer);
    }

    [Theory]
    [InlineData("Interstitial", FeatureType.Interstitial)]
    [InlineData("", FeatureType.FlyingItem)]
    public void Disabled_features_never_unlock(string name, FeatureType type)
    {
        var config = new GameConfig();
        config.featureConfig.disabledFeatures = new[] { name };
        var (fm, u, _) = Make(config);
        Assert.False(fm.IsEnabled(type));
        // Levels 1 to 11 pass the unlock levels of both features (4 and 5), so only the disabled
        // state can hold the unlock back.
        for (int level = 1; level < 12; level++)
        {
            u.currLevel = level;
            Assert.False(fm.CheckUnlock(type));
        }
        // Unlocking all features at once skips the disabled ones too.
        fm.UnlockAllFeature();
        Assert.False(fm.IsUnlocked(type));
        // Enabling does not unlock by itself. The next check does, as the level is still 11 from
        // the loop.
        fm.ToggleFeature(type, true);
        Assert.True(fm.CheckUnlock(type));
    }

    [Fact]
    public void An_unknown_disabled_feature_name_is_ignored()
    {
        var config = new GameConfig();
        config.featureConfig.disabledFeatures = new[] { "Nope" };
        var (fm, _, _) = Make(config);
        Assert.True(fm.IsEnabled(FeatureType.FlyingItem) && fm.IsEnabled(FeatureType.Interstitial));
    }

    [Fact]
    public void A_shorter_array_from_an_older_version_is_rebuilt_keeping_matching_unlocks()
    {
        // The old record has a single entry for Interstitial at index 0. In the rebuilt array of
        // two that feature stands at index 1, so the unlocked flag must be matched by name hash
        // and not by position.
        var u = new UserData
        {
            featureDatas = new[] { new FeatureData { hashString = Util.Hash("Interstitial"), unlocked = true, enabled = false } },
        };
        var (fm, _, _) = Make(data: u);
        Assert.Equal(2, u.featureDatas.Length);
        Assert.True(u.featureDatas[1].unlocked);
        Assert.True(u.featureDatas[1].enabled); // only the unlocked flag is carried over
        Assert.False(u.featureDatas[0].unlocked);
        Assert.True(fm.IsUnlocked(FeatureType.Interstitial));
    }

    [Fact]
    public void A_disabled_feature_stays_disabled_in_later_sessions()
    {
        var config = new GameConfig();
        config.featureConfig.disabledFeatures = new[] { "Interstitial" };
        var (_, u, _) = Make(config);
        // Takes the record through JSON as a save and load would. The second manager gets a config
        // that disables nothing, so the disabled state can only come from the record.
        var restored = JsonUtility.FromJson<UserData>(JsonUtility.ToJson(u));
        var (fm2, _, _) = Make(new GameConfig(), restored);
        Assert.False(fm2.IsEnabled(FeatureType.Interstitial));
    }
}

public class ShellTargetConfigTests
{
    /// <summary>
    /// Starts a game to gameplay for each config test and shortens the paths to what the tests
    /// change or read. Disposing it ends the session.
    /// </summary>
    private sealed class Setup : IDisposable
    {
        public readonly ShellHarness H = new();
        public Setup() { H.RunToGameplay(); }
        public AdsHandler Ads => H.Main.gameSupport!.adsHandler;
        /// <summary>The remote variables the ad network answers.</summary>
        public Dictionary<string, string> Variables => KVR.Ads.network!.Settings.variables;
        public FirebaseHandler Firebase => H.Main.gameSupport!.firebaseHandler;
        public SaveDataManager Save => KVR.Save;
        public void Dispose() => H.Dispose();
    }

    /// <summary>
    /// An empty experiment name means that no test is running: the target becomes the online config
    /// name and the test flag is 0.
    /// </summary>
    [Fact]
    public void No_test_stores_the_online_config_name()
    {
        using var s = new Setup();
        s.Variables["experiment_name"] = "";
        s.Firebase.SelectTargetConfig(s.Ads, "1.0.1");
        Assert.Equal("onlineConfig", s.Save.GetString("targetConfig"));
        Assert.Equal(0, s.Save.GetInteger("abTestKey"));
    }

    /// <summary>
    /// The version list is split at commas and the pieces are compared exactly, without trimming.
    /// In "0.9, 1.0.1" the second piece begins with a space and does not match. The test flag is 1
    /// in all rows, because an experiment is named even where its segment does not apply.
    /// </summary>
    [Theory]
    [InlineData("0.9,1.0.1", "segA")]
    [InlineData("0.9, 1.0.1", "onlineConfig")]
    [InlineData("1.0.1", "segA")]
    [InlineData("", "onlineConfig")]
    public void The_segment_applies_when_a_version_piece_matches_exactly(string versions, string expected)
    {
        using var s = new Setup();
        s.Variables["experiment_name"] = "exp";
        s.Variables["version"] = versions;
        s.Variables["segment"] = "segA";
        s.Firebase.SelectTargetConfig(s.Ads, "1.0.1");
        Assert.Equal(expected, s.Save.GetString("targetConfig"));
        Assert.Equal(1, s.Save.GetInteger("abTestKey"));
    }

    [Fact]
    public void Leaving_a_test_clears_the_target_then_stores_the_online_config_name()
    {
        using var s = new Setup();
        // Recreates the state left by an earlier session that took part in a test, so the old
        // segment name has to be replaced and the flag reset.
        s.Save.SetInteger("abTestKey", 1);
        s.Save.SetString("targetConfig", "segOld");
        s.Variables["experiment_name"] = "";
        s.Firebase.SelectTargetConfig(s.Ads, "1.0.1");
        Assert.Equal("onlineConfig", s.Save.GetString("targetConfig"));
        Assert.Equal(0, s.Save.GetInteger("abTestKey"));
    }

    [Fact]
    public void The_debug_override_keeps_the_stored_name()
    {
        using var s = new Setup();
        // With this flag set, the experiment, version and segment below would all match, yet the
        // stored name is left alone.
        s.Save.SetInteger("overrideTargetConfig", 1);
        s.Save.SetString("targetConfig", "mine");
        s.Variables["experiment_name"] = "exp";
        s.Variables["version"] = "1.0.1";
        s.Variables["segment"] = "theirs";
        s.Firebase.SelectTargetConfig(s.Ads, "1.0.1");
        Assert.Equal("mine", s.Save.GetString("targetConfig"));
    }

    [Fact]
    public void A_missing_experiment_variable_counts_as_a_test_named_null()
    {
        // No experiment variable is set here. The network answers null for a missing one, and null
        // is not the same as the empty name that means no test, so the flag becomes 1. Without a
        // matching version the target is still the online config name.
        using var s = new Setup();
        var task = s.Firebase.LoadOnlineConfig();
        Assert.True(task.IsCompletedSuccessfully); // runs to its end on the caller's thread
        Assert.Equal(1, s.Save.GetInteger("abTestKey"));
        Assert.Equal("onlineConfig", s.Save.GetString("targetConfig"));
        Assert.False(s.Firebase.IsOnlineConfigRetrieved());
    }

    [Fact]
    public void A_stored_config_is_applied_at_start_and_an_online_copy_is_stored()
    {
        using var dir = new TempDir();
        var stored = new GameConfig();
        stored.adsConfig.footerBannerAdsEnabled = false;
        stored.generalConfig.comboFirstPhase = 7;
        // Writes the config into the folder before the game starts, just as an earlier session
        // would have left it. It needs Save to reach the disk, where the harness then finds it.
        var prefs = new PreferenceStore(dir.Path);
        prefs.SetString("cachedGameConfig", stored.ToString());
        prefs.Save();
        using var h = new ShellHarness(dir: dir);
        h.RunToGameplay();
        Assert.Equal(7, h.Main.gameConfig.generalConfig.comboFirstPhase);
        Assert.Equal(stored.configId, h.Main.gameConfig.configId);
        Assert.False(KVR.Ads.network!.IsBannerShown);

        // The stored config kept the banner off, so none was requested; have one ready for the online config.
        KVR.Ads.LoadAds(AdsType.Banner);
        // Gives the requested banner time to load, so that it can be shown as soon as the online
        // config allows it.
        h.Frames(120);
        var firebase = h.Main.gameSupport!.firebaseHandler;
        var online = new GameConfig();
        online.generalConfig.comboFirstPhase = 3;
        // Hands over the online config directly in place of a download. Applying it replaces the
        // cached copy, so the combo value goes from 7 to 3, and the banner that the stored config
        // had switched off appears.
        firebase.onlineConfig = online;
        firebase.InitOnlineConfigs();
        Assert.Equal(3, JsonUtility.FromJson<GameConfig>(KVR.Save.GetString("cachedGameConfig")).generalConfig.comboFirstPhase);
        Assert.True(KVR.Ads.network!.IsBannerShown);
    }
}

public class ShellClockTests
{
    [Fact]
    public void Now_after_sync_equals_the_reference_time_and_moves_with_the_device_clock()
    {
        // The clock functions capture this variable, so assigning a new value below moves the time
        // for the manager that already exists.
        var device = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var u = new UserData { lastPlayedTime = 1_000 };
        var tm = new TimeManager(() => device);
        long reference = 5_000_000_000_000;
        tm.Init(u, reference);
        Assert.Equal(reference, tm.Now);
        Assert.True(tm.synced);
        // Offline time is the reference time minus the last played time, 5,000,000,000,000 - 1,000
        // ms here. A record without an earlier check gives 0, not the whole span since 1970.
        Assert.Equal(reference - 1_000, tm.offlineDeltaTime);
        Assert.Equal(reference, tm.lastCheck);
        device = device.AddMilliseconds(1500);
        // Now keeps the difference to the device clock found at the sync, so 1,500 ms more on the
        // device are 1,500 ms more here.
        Assert.Equal(reference + 1500, tm.Now);
        tm.SetLastCheck();
        Assert.Equal(reference + 1500, u.lastPlayedTime);

        var first = new TimeManager(() => device);
        first.Init(new UserData(), reference);
        Assert.Equal(0, first.offlineDeltaTime); // no earlier check
    }

    [Theory]
    [InlineData(1, 250, 9999, 1250, 1)]   // ticks below a millisecond are dropped
    [InlineData(0, 999, 9999, 999, 0)]    // seconds are whole, rounded down
    public void Device_time_is_whole_milliseconds_and_seconds_since_1970(int s, int ms, int ticks, long expectedMs, long expectedSeconds)
    {
        // A tick is 100 ns, so 9,999 ticks are just under one millisecond and must not round up.
        // For the first row, 1 s and 250 ms give 1,250 ms and 1 whole second.
        var at = new DateTime(1970, 1, 1, 0, 0, s, ms, DateTimeKind.Utc).AddTicks(ticks);
        Assert.Equal(expectedMs, new TimeManager(() => at).GetDeviceTime());
        var hooks = new SessionHooks { deviceClock = () => at };
        Assert.Equal(expectedMs, hooks.DeviceMilliseconds());
        Assert.Equal(expectedSeconds, hooks.DeviceSeconds());
    }

    /// <summary>
    /// Passes a recognizable value through each option and looks for it in the part that should
    /// receive it, so a hook that is dropped on the way is noticed.
    /// </summary>
    [Fact]
    public void Each_hook_the_boot_options_give_reaches_the_part_that_uses_it()
    {
        // Builds one row per copy key, with a text that contains its index. The lookup below must
        // therefore return the text whose number equals the enum value.
        var rows = Enumerable.Range(0, (int)CopyEnum.CopyEnum_Count).Select(i => $"K{i}\tcopy {i}");
        string table = string.Join("\r\n", rows.Prepend("KEY\tEN"));
        var store = new MemoryPreferenceStore();
        using var settings = new TempDir();
        // The settings file must be in place before the harness starts, because the configuration
        // is read during the start.
        File.WriteAllText(Path.Combine(settings.Path, AppConfigData.SETTINGS_FILE_NAME), "{\"notificationTitle\": \"From the hook\"}");
        using var h = new ShellHarness(new BootOptions
        {
            Seed = 5,
            CopyTable = () => table,
            PreferenceStore = () => store,
            SettingsDir = settings.Path,
            ConfigureAdNetwork = static n => n.fillRate = 0.25f,
        });
        h.RunToGameplay();
        Assert.Equal($"copy {(int)CopyEnum.GAME_LEVEL}", KVR.Copy.GetCopy(CopyEnum.GAME_LEVEL));
        Assert.Same(store, KVR.Save.Store);
        Assert.True(store.saveCount > 0);
        Assert.Equal("From the hook", AppConfig.Instance.appConfigData.notificationTitle);
        Assert.Equal(0.25f, KVR.Ads.network!.Settings.fillRate);
        Assert.Same(h.Session.Hooks.random, h.Main.hooks.random);
        // A seed gives the session's random source its sequence.
        Assert.Equal(new Random(5).Next(), SessionHooks.From(new BootOptions { Seed = 5 }).random.Next());
        Assert.Equal(TimeManager.ToUnixMilliseconds(h.clock), h.GM.time.GetDeviceTime());
    }

    [Fact]
    public void The_session_clock_drives_the_game_clock_and_the_analytics_stamps()
    {
        // Two sessions one after the other with clocks a year apart: each reads its own.
        foreach (var start in new[] { new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc), new DateTime(2027, 12, 1, 12, 0, 0, DateTimeKind.Utc) })
        {
            using var h = new ShellHarness(clockStart: start);
            h.RunToGameplay();
            long seconds = new DateTimeOffset(h.clock).ToUnixTimeSeconds();
            Assert.Equal(TimeManager.ToUnixMilliseconds(h.clock), h.GM.time.GetDeviceTime());
            // The install time is taken during start-up, so it may lie a little before the current
            // clock, but by no more than 60 s. With clocks a year apart, a time kept from the
            // first session would fail this in the second.
            Assert.InRange(h.Main.gameSupport!.trackingHandler.trackingData.installTime, seconds - 60, seconds);
        }
    }
}
