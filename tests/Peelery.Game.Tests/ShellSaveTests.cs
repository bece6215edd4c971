/*
 * Checks how player data survives starts, damage, version changes, pauses and quits. Most tests
 * seed a temporary directory through a store of their own, start a harness on it, and then read
 * either the running game's records or the files through a fresh store. The seeding must come
 * before the harness starts, because the game loads its records during the start. Two tests use a
 * store in memory or plain UserData instead, to pin down the rules without running the game.
 */
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;

namespace Peelery.Game.Tests;

public class ShellSaveTests
{
    /// <summary>
    /// A new store over the same directory sees what has reached the disk, not what the running
    /// game holds in memory.
    /// </summary>
    private static PreferenceStore StoreIn(TempDir dir) => new(dir.Path);

    private static void Seed(TempDir dir, params (string key, string value)[] values)
    {
        var store = StoreIn(dir);
        foreach (var (k, v) in values) store.SetString(k, v);
        store.Save();
    }

    [Fact]
    public void Stored_empty_object_starts_as_a_first_start()
    {
        // Declared before the harness, so it is disposed after it and the directory outlives the
        // game that uses it.
        using var dir = new TempDir();
        Seed(dir, ("userData", "{}"));
        using var h = new ShellHarness(dir: dir);
        h.RunUntil(() => h.Main.initialized);
        // An empty object counts as no record at all: the player gets level 1 and the first-visit
        // flag, just as on a new install.
        Assert.True(h.Main.firstTimePlaying);
        Assert.Equal(1, h.Main.userData.currLevel);
        Assert.True(h.Main.userData.firstVisitToMeta);
        Assert.Equal(AppVersion.VersionName, h.Main.userData.lastVersion);
    }

    /// <summary>
    /// Four kinds of damage: text cut off midway, an array where an object belongs, text that is no
    /// JSON, and valid JSON with a number in place of an object.
    /// </summary>
    [Theory]
    [InlineData("userData", "{\"currLevel\": 7, \"currCoin\": ")]
    [InlineData("userData", "[1,2,3]")]
    [InlineData("trackingData", "not json at all")]
    [InlineData("cachedGameConfig", "{\"adsConfig\": 5}")]
    public void A_damaged_record_is_kept_aside_and_the_start_goes_on(string key, string damaged)
    {
        using var dir = new TempDir();
        Seed(dir, (key, damaged));
        var errors = new List<string>();
        void Sink(string m, LogType t) { if (t == LogType.Error) errors.Add(m); }
        Debug.AddSink(Sink);
        try
        {
            using var h = new ShellHarness(dir: dir);
            h.RunToGameplay();
            var save = KVR.Save;
            Assert.StartsWith(key + ".damaged.", save.lastBackupKey);
            // The damaged text is kept character for character under the backup key, and the log
            // entry names both keys so that it can be found.
            Assert.Equal(damaged, save.GetString(save.lastBackupKey));
            Assert.Contains(errors, e => e.Contains($"\"{key}\"") && e.Contains(save.lastBackupKey));
            h.Session.RequestQuit();
            // The fresh record replaced the damaged one on save; the damaged text is still kept.
            var store = StoreIn(dir);
            Assert.Equal(damaged, store.GetString(save.lastBackupKey));
            // The player and tracking records must have been replaced by the quit. For the cached
            // config the test makes no such demand.
            if (key != "cachedGameConfig") Assert.NotEqual(damaged, store.GetString(key));
        }
        finally { Debug.RemoveSink(Sink); }
    }

    [Theory]
    [InlineData("GDPRKey")]
    [InlineData("LocalNotifKey")]
    [InlineData("audioSettingKey")]
    [InlineData("deviceId")]
    public void Damaged_framework_records_do_not_stop_the_start(string key)
    {
        using var dir = new TempDir();
        // A sound player record is stored next to the damaged one; level 5 and 9 coins show that
        // the damage did not spread to it.
        Seed(dir, (key, "{\"broken\": "), ("userData", "{\"currLevel\":5,\"currCoin\":9}"));
        using var h = new ShellHarness(dir: dir);
        h.RunToGameplay();
        Assert.Equal((5, 9), (h.Main.userData.currLevel, h.Main.userData.currCoin));
    }

    [Fact]
    public void An_older_record_without_lists_gets_every_list_and_array()
    {
        using var dir = new TempDir();
        // Covers three gaps at once: lists missing altogether, a list stored as null, and a move
        // without its lastIds. The inventory is shorter than the current one.
        Seed(dir, ("userData", "{\"lastVersion\":\"1.0.1\",\"currLevel\":4,\"currCoin\":30,\"boosterInventory\":[2,1],\"storageIds\":null,\"moves\":[{\"spotName\":\"Heart.001\",\"spotId\":\"Heart\"}]}"));
        using var h = new ShellHarness(dir: dir);
        h.RunUntil(() => h.Main.initialized);
        var u = h.Main.userData;
        Assert.False(h.Main.firstTimePlaying);
        Assert.Equal((4, 30), (u.currLevel, u.currCoin));
        // The two stored counts keep their places and the array is extended with zeros to four
        // entries.
        Assert.Equal(new[] { 2, 1, 0, 0 }, u.boosterInventory);
        Assert.NotNull(u.shuffledStickerIds);
        Assert.NotNull(u.stickerProgress);
        Assert.NotNull(u.completedStickerObjectIds);
        Assert.NotNull(u.storageIds);
        Assert.NotNull(u.featureDatas);
        Assert.NotNull(u.tutorialDatas);
        Assert.Equal("Heart", Assert.Single(u.moves).spotId);
        Assert.Empty(u.moves[0].lastIds);
    }

    [Fact]
    public void A_version_change_sets_updateUser_until_gameplay_is_ready()
    {
        using var dir = new TempDir();
        Seed(dir, ("userData", "{\"lastVersion\":\"1.0\",\"currLevel\":2}"));
        using (var h = new ShellHarness(dir: dir))
        {
            // Stops before gameplay is ready, the stretch in which the flag is still up although
            // the new version is already recorded.
            h.RunUntil(() => h.Main.initialized);
            Assert.True(h.Main.userData.updateUser);
            Assert.Equal(AppVersion.VersionName, h.Main.userData.lastVersion);
            h.RunToGameplay();
            Assert.False(h.Main.userData.updateUser);
            // The quit saves the lowered flag and the new version, and the block then closes this
            // game before the second one opens the same directory.
            h.Session.RequestQuit();
        }
        using var again = new ShellHarness(dir: dir);
        again.RunUntil(() => again.Main.initialized);
        Assert.False(again.Main.userData.updateUser);
    }

    [Fact]
    public void UserData_Init_rules()
    {
        // A returning player keeps the level; a stored version that differs from the given one
        // raises the flag.
        var u = new UserData { currLevel = 9, lastVersion = "0.9" };
        u.Init(false, "1.1");
        Assert.True(u.updateUser);
        Assert.Equal("1.1", u.lastVersion);
        Assert.Equal(9, u.currLevel);

        // A first start resets level and coins whatever they held, and does not count as an
        // update.
        var fresh = new UserData { currLevel = 9, currCoin = 4 };
        fresh.Init(true, "1.1");
        Assert.Equal((1, 0, false, "1.1"), (fresh.currLevel, fresh.currCoin, fresh.updateUser, fresh.lastVersion));
    }

    [Fact]
    public void UserData_json_keys_follow_the_field_order_and_skip_spot_references()
    {
        var u = new UserData();
        u.moves.Add(new ActionMove("Heart.001", "Heart", new[] { "Star" }));
        var json = JsonUtility.ToJson(u);
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        var keys = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        // Compared as a sequence, so a renamed, moved or added field fails here. Stored records
        // depend on these names.
        Assert.Equal(new[] { "updateUser", "lastVersion", "playerValue", "playerPoint", "guildID", "lastPlayedTime", "qaBufferTime",
            "featureDatas", "tutorialDatas", "currLevel", "currLife", "currCoin", "boosterInventory", "shuffledStickerIds",
            "stickerProgress", "completedStickerObjectIds", "rotateUnlocked", "zoomUnlocked", "firstVisitToMeta", "loopLevelCount",
            "moves", "storageIds", "hasUsedExtraStorage", "showedStorageFTUEThisLevel", "areaRewardsOwed" }, keys);
        Assert.Equal(new[] { "spotName", "spotId", "lastIds" },
            doc.RootElement.GetProperty("moves")[0].EnumerateObject().Select(p => p.Name).ToArray());
    }

    [Fact]
    public void Save_manager_reads_missing_and_empty_records_as_none_and_flushes_every_write()
    {
        var store = new MemoryPreferenceStore();
        var save = new SaveDataManager(store);
        Assert.Null(save.GetData<UserData>("userData"));
        // Reading "{}" gives null, the same as a missing key, so callers have one case to handle
        // for both.
        save.SetString("userData", "{}");
        Assert.Null(save.GetData<UserData>("userData"));
        Assert.Equal("", save.GetString("nothing"));
        Assert.Equal(0, save.GetInteger("nothing"));
        save.SetInteger("abTestKey", 1);
        Assert.Equal(1, save.GetInteger("abTestKey"));
        Assert.True(save.IsDataExist("abTestKey"));
        // Removing a key that is not there must not cost a save, while removing a real one costs
        // exactly one.
        int before = store.saveCount;
        save.Remove("missing");
        Assert.Equal(before, store.saveCount);
        save.Remove("abTestKey");
        Assert.Equal(before + 1, store.saveCount);
        Assert.False(save.HasKey("abTestKey"));
        save.SetString("x", "{bad");
        // GetData throws on malformed text and leaves the decision to the caller.
        // GetDataOrSetAside returns null instead and keeps the text under the last backup key.
        Assert.Throws<ArgumentException>(() => save.GetData<UserData>("x"));
        Assert.Null(save.GetDataOrSetAside<UserData>("x"));
        Assert.Equal("{bad", save.GetString(save.lastBackupKey));
    }

    [Fact]
    public void Pause_writes_userData_and_trackingData_to_the_store_file()
    {
        using var h = new ShellHarness();
        h.RunToGameplay();
        h.Main.userData.currCoin = 42;
        h.Host.Pause();
        // Reads the main file itself, so records that had reached a journal alone would not pass.
        var text = File.ReadAllText(Path.Combine(h.Dir.Path, PreferenceStore.DefaultFileName));
        Assert.Contains("userData", text);
        Assert.Contains("trackingData", text);
        var store = StoreIn(h.Dir);
        Assert.Equal(42, JsonUtility.FromJson<UserData>(store.GetString("userData")).currCoin);
    }

    /// <summary>
    /// A take is saved through the store's journal at once, so the game killed right after it loses
    /// nothing; the quit then writes the whole store file and leaves the journal empty.
    /// </summary>
    [Fact]
    public void A_take_is_saved_at_once_and_the_quit_writes_the_store_whole()
    {
        using var h = BoosterGame.Start(level: 3, seed: 1);
        BoosterGame.Play(h);
        var lm = h.GM.levelManager;
        // The write count is compared before and after, since the take must reach the disk without
        // any save being asked for here.
        int writes = PlayerPrefs.Store.WriteCount;
        GameplayReview.Take(lm, GameplayReview.PickFreeSpot(lm, matching: false)!);
        Assert.True(PlayerPrefs.Store.WriteCount > writes);
        var taken = h.Main.userData.stickerProgress.ToArray();
        Assert.NotEmpty(taken);
        // The player and the analytics record go in one write, together or not at all.
        writes = PlayerPrefs.Store.WriteCount;
        h.Main.Save();
        Assert.Equal(writes + 1, PlayerPrefs.Store.WriteCount);

        // Copying the files while the game still runs gives the state a killed process would
        // leave, with no quit or pause to tidy up. The pattern picks up every file whose name
        // starts with prefs.json.
        using var killed = new TempDir();
        foreach (var f in Directory.GetFiles(h.Dir.Path, "prefs.json*")) File.Copy(f, Path.Combine(killed.Path, Path.GetFileName(f)));
        Assert.Equal(taken, JsonUtility.FromJson<UserData>(StoreIn(killed).GetString("userData")).stickerProgress);

        var journal = PlayerPrefs.Store.JournalPath(0);
        h.Session.RequestQuit();
        Assert.Equal(0, new FileInfo(journal).Length);
        // There are two journals. The path of the second is derived from the first by its name,
        // and both must be empty after the quit.
        Assert.Equal(0, new FileInfo(journal.Replace("journal-a", "journal-b", StringComparison.Ordinal)).Length);
        var text = File.ReadAllText(Path.Combine(h.Dir.Path, PreferenceStore.DefaultFileName));
        // With the journals empty, the last taken sticker must be in the main file's own text.
        Assert.Contains(taken[^1], text);
        Assert.Equal(taken, JsonUtility.FromJson<UserData>(StoreIn(h.Dir).GetString("userData")).stickerProgress);
    }
}
