/*
 * Pins down the game's configuration: default values, JSON key order, and how a stored copy is
 * read, completed and copied into a live GameConfig. It also checks version formatting, the tablet
 * rule, and how AppConfigData combines built-in values, a settings file and environment variables.
 * Most tests build their objects directly and need no running game; only the version test starts a
 * ShellHarness. The settings tests write their file into a TempDir, which must exist before Init
 * reads from it and is removed when the test ends.
 */
using System.Text.Json;
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.Services;

namespace Peelery.Game.Tests;

public class ConfigTests
{
    [Fact]
    public void Defaults_serialise_with_keys_in_declaration_order()
    {
        var json = new GameConfig().ToString();
        using var doc = JsonDocument.Parse(json);
        // EnumerateObject yields properties in document order, so moving a field in the class
        // fails this test just as renaming it does.
        var keys = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(new[] { "adsConfig", "generalConfig", "abTestConfig", "featureConfig", "flyingItemConfig", "boosterConfig",
            "playOnConfig", "liveOpsConfigs", "lastEdit", "configId" }, keys);

        var ads = doc.RootElement.GetProperty("adsConfig").EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(new[] { "footerBannerAdsEnabled", "interstitialAdsEnabled", "watchVideoEnabled", "watchVideoDurationDelay",
            "watchVideoQuantityInOneDay", "watchVideoReward", "interstitialAdsUnlockLevel", "interstitialPlaytimeDurationInSec",
            "interstitialCooldownDurationInSec", "interstitialBreakDurationInSec", "interstitialRewardCoin",
            "bannerCheckAvailableCooldownInSec", "interstitialDelayInSec" }, ads);

        // Raw text is compared to fix the written form as well: enum members appear as numbers,
        // and the single live-ops entry is an object without keys.
        Assert.Equal("[0,1,2,3]", doc.RootElement.GetProperty("flyingItemConfig").GetProperty("reward").GetRawText());
        Assert.Equal("[{}]", doc.RootElement.GetProperty("liveOpsConfigs").GetRawText());
        Assert.Equal("[]", doc.RootElement.GetProperty("featureConfig").GetProperty("disabledFeatures").GetRawText());
        // An unset text is written as an empty string and not as null.
        Assert.Equal("", doc.RootElement.GetProperty("lastEdit").GetString());
        Assert.True(doc.RootElement.GetProperty("adsConfig").GetProperty("footerBannerAdsEnabled").GetBoolean());
        Assert.Equal(2.5, doc.RootElement.GetProperty("adsConfig").GetProperty("interstitialBreakDurationInSec").GetDouble());
        Assert.Equal(60, doc.RootElement.GetProperty("adsConfig").GetProperty("interstitialDelayInSec").GetInt32());
    }

    [Fact]
    public void ConfigId_is_eight_hex_digits_and_new_each_time()
    {
        var a = new GameConfig().configId;
        var b = new GameConfig().configId;
        Assert.Matches("^[0-9a-f]{8}$", a);
        // The ids are random-looking text of eight hex digits, so two equal ones in a row are
        // possible in principle but very unlikely.
        Assert.NotEqual(a, b);
    }

    [Fact]
    public void Default_values_of_every_sub_config()
    {
        var c = new GameConfig();
        // Values are grouped in tuples so that one assertion covers several fields; a failure
        // prints the whole group, and the position tells which field differs.
        Assert.Equal((4, 120f, 120f, 1f), (c.adsConfig.interstitialAdsUnlockLevel, c.adsConfig.interstitialPlaytimeDurationInSec,
            c.adsConfig.interstitialCooldownDurationInSec, c.adsConfig.bannerCheckAvailableCooldownInSec));
        Assert.Equal((5f, 2, 2, 3, 100, 10f, 3f), (c.generalConfig.comboDurationInSec, c.generalConfig.comboFirstPhase,
            c.generalConfig.comboSecondPhaseMultiplier, c.generalConfig.startSfxComboPitch, c.generalConfig.boosterExtraSlotPrice,
            c.generalConfig.showBoosterNotifAfterIdleInSec, c.generalConfig.storageFullNotificationDurationInSec));
        Assert.Equal((50f, 10f, 60f, 30f, 5), (c.flyingItemConfig.spawnOffset, c.flyingItemConfig.showDurationInSec,
            c.flyingItemConfig.firstSpawnDurationInSec, c.flyingItemConfig.nextSpawnDurationInSec, c.flyingItemConfig.unlockLevel));
        Assert.Equal((50, 50, 90, 4), (c.boosterConfig.boosterUndoPrice, c.boosterConfig.boosterInstantMatchPrice,
            c.boosterConfig.playOnCoinPrice, c.boosterConfig.playOnResetCount));
        Assert.Equal((50, 5f), (c.playOnConfig.playOnPrice, c.playOnConfig.adsPlayOnOfferDurationInSec));
        Assert.False(c.abTestConfig.val);
        Assert.Single(c.liveOpsConfigs);
    }

    [Fact]
    public void Stored_copy_replaces_every_field_and_round_trips()
    {
        var stored = new GameConfig();
        // Values other than the defaults are set in a number, an array and a list, because a
        // reader that dropped them would otherwise still produce matching text.
        stored.adsConfig.interstitialAdsUnlockLevel = 9;
        stored.featureConfig.disabledFeatures = new[] { "Interstitial" };
        stored.flyingItemConfig.reward = new List<BoosterType> { BoosterType.PlayOn };
        var parsed = JsonUtility.FromJson<GameConfig>(stored.ToString())!;
        // Comparing the serialised text covers all written fields at once, including configId,
        // which would differ if parsing left the new object's own id in place.
        Assert.Equal(stored.ToString(), parsed.ToString());

        var live = new GameConfig();
        live.InitFromOtherData(parsed);
        Assert.Equal(parsed.configId, live.configId);
        // Sub-configs are taken over by reference, not copied. After this call a change made
        // through parsed.adsConfig also shows in live.adsConfig.
        Assert.Same(parsed.adsConfig, live.adsConfig);
        Assert.Equal(9, live.adsConfig.interstitialAdsUnlockLevel);
    }

    [Fact]
    public void Stored_copy_missing_sub_configs_and_keys_takes_defaults_for_them()
    {
        // Three kinds of gap in one text: adsConfig holds only one of its keys, boosterConfig is
        // null, and the other sub-configs are absent.
        var parsed = JsonUtility.FromJson<GameConfig>("{\"adsConfig\":{\"interstitialDelayInSec\":5},\"boosterConfig\":null,\"configId\":\"abcd1234\"}")!;
        var filled = parsed.FillMissing();
        // FillMissing returns the names of what it had to fill in, and the null boosterConfig
        // counts as missing.
        Assert.Contains("boosterConfig", filled);
        Assert.Equal(5, parsed.adsConfig.interstitialDelayInSec);
        Assert.Equal(4, parsed.adsConfig.interstitialAdsUnlockLevel); // key absent: the default stays
        Assert.Equal(50, parsed.boosterConfig.boosterUndoPrice);
        // The stored id survives the filling and is not replaced by a newly made one.
        Assert.Equal("abcd1234", parsed.configId);
    }

    /// <summary>
    /// Nine digits are cut into groups of 1, 1, 2, 2 and 3, and leading zeros are dropped in each
    /// group. So 101020305 splits into 1, 0, 10, 20 and 305, and 100000012 ends in 12. A shorter
    /// code such as 12345 is returned as plain digits.
    /// </summary>
    [Theory]
    [InlineData(100102000, "1.0.1.2.0")]
    [InlineData(101020305, "1.0.10.20.305")]
    [InlineData(123456789, "1.2.34.56.789")]
    [InlineData(100000001, "1.0.0.0.1")]
    [InlineData(100000012, "1.0.0.0.12")]
    [InlineData(12345, "12345")]
    public void Version_code_formatting(int code, string expected) => Assert.Equal(expected, NativeWrapper.FormatVersionCode(code));

    [Fact]
    public void Application_version_matches_the_content_version()
    {
        Assert.Equal("1.0.1", AppVersion.VersionName);
        // The version code and the content version are kept in two places, so raising one without
        // the other fails here.
        Assert.Equal(GameVersion.bundleVersion, NativeWrapper.FormatVersionCode(AppVersion.VersionCode));
        // The engine reports the version the game gives it at start.
        using var h = new ShellHarness();
        Assert.Equal(AppVersion.VersionName, Application.version);
    }

    /// <summary>
    /// Android goes by height divided by dpi: 1920/320 is 6 and not a tablet, 1920/300 is 6.4 and
    /// is one. iOS goes by the model name, even with zero sizes. Desktop is never a tablet here,
    /// whatever the model or the size says.
    /// </summary>
    [Theory]
    [InlineData(AppConfigData.PlatformKind.Android, "", 1920, 320, false)]
    [InlineData(AppConfigData.PlatformKind.Android, "", 1920, 300, true)]
    [InlineData(AppConfigData.PlatformKind.IOS, "iPad8,1", 0, 0, true)]
    [InlineData(AppConfigData.PlatformKind.IOS, "iPhone12,1", 0, 0, false)]
    [InlineData(AppConfigData.PlatformKind.Desktop, "iPad", 4000, 10, false)]
    public void Tablet_test(AppConfigData.PlatformKind platform, string model, float height, float dpi, bool expected) =>
        Assert.Equal(expected, AppConfigData.ComputeIsTablet(platform, model, height, dpi));

    [Fact]
    public void App_settings_come_from_the_file_then_the_environment()
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, AppConfigData.SETTINGS_FILE_NAME),
            "{\"adjustKey\":\"abcdefabcdef\",\"notificationBackgroundColor\":255,\"productionMaxBannerId\":\"1111111111111111\"}");
        // The variable belongs to the whole process, so it has to be set before Init and cleared
        // in the finally block, or later tests in this run would read it too.
        Environment.SetEnvironmentVariable("PEELERY_emailRecepient", "help@example.org");
        try
        {
            var data = new AppConfigData();
            data.Init(dir.Path);
            Assert.Equal("abcdefabcdef", data.adjustKey);
            Assert.Equal(255, data.notificationBackgroundColor);
            // The file sets productionMaxBannerId, and the value is read back through maxBannerId.
            Assert.Equal("1111111111111111", data.maxBannerId);
            Assert.Equal("help@example.org", data.emailRecepient);
            Assert.Equal("market://details?id=" + AppVersion.PACKAGE_ID, data.rateAppURL);
            Assert.Equal(data.storeURL, data.rateAppURL);
        }
        finally { Environment.SetEnvironmentVariable("PEELERY_emailRecepient", null); }
    }

    [Fact]
    public void A_damaged_settings_file_keeps_the_built_in_values()
    {
        using var dir = new TempDir();
        // The text starts like an object but does not parse. Init must get past it without
        // throwing and leave the built-in values in place.
        File.WriteAllText(Path.Combine(dir.Path, AppConfigData.SETTINGS_FILE_NAME), "{ not json");
        var data = new AppConfigData();
        data.Init(dir.Path);
        Assert.Equal(15162438, data.notificationBackgroundColor);
    }
}

/// <summary>A fresh temporary folder, deleted afterwards.</summary>
public sealed class TempDir : IDisposable
{
    /// <summary>
    /// A new Guid in the name keeps tests that run side by side out of each other's folders.
    /// System.IO.Path is written in full because the property of the same name hides the class
    /// here.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "peelery-test-" + Guid.NewGuid().ToString("N"));
    public TempDir() => Directory.CreateDirectory(Path);
    public void Dispose()
    {
        // The folder is deleted with its contents. A file still held open or protected leaves the
        // folder behind, but does not turn a finished test into a failure.
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
