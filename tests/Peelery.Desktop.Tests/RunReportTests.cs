/*
 * Checks the JSON that RunReport.Write puts on disk and the save folder that DataPaths.Resolve
 * picks. The report tests build a GameSnapshot, a FrameStats and, for the bot, a BotReport in
 * memory, write them into a fresh folder, then parse the file and compare its properties.
 * DesktopProcess lends only its folder helper here, so no game is started. Frame indexes passed to
 * Write count from 0, while the frame numbers in the report count from 1. The data folder tests go
 * through the real file system, and one of them changes environment variables for the whole
 * process and puts them back.
 */
using System.Text.Json;

namespace Peelery.Desktop.Tests;

public class RunReportTests
{
    /// <summary>
    /// The snapshot sets just source and gameplayShown, and the start-up time is passed as null.
    /// The missing values must still appear as JSON null, because GetProperty throws on an absent
    /// key, so a reader can tell "not reported" from a real zero.
    /// </summary>
    [Fact]
    public void Fields_the_game_does_not_report_are_written_as_null()
    {
        var dir = DesktopProcess.FreshDir("report");
        var path = Path.Combine(dir, "sub", "r.json"); // the folder is made when missing
        var stats = new FrameStats();
        // Each pair is a frame's milliseconds and its allocated bytes. The times are out of order
        // on purpose: sorted they are 4, 5, 6, which gives the p50 of 5 and the max of 6 expected
        // below.
        stats.Add(4, 0); stats.Add(6, 10); stats.Add(5, 10);
        RunReport.Write(path, "window", 3, new GameSnapshot { source = "demo", gameplayShown = true }, null, stats, 2, new[] { "a note" });
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var r = doc.RootElement;
        Assert.Equal(3, r.GetProperty("frames").GetInt32());
        foreach (var key in new[] { "gameState", "popupState", "levelState", "currLevel", "coins", "tray", "stickersDone", "stickersTotal", "startupMs", "boosters", "extraSlot" })
            Assert.Equal(JsonValueKind.Null, r.GetProperty(key).ValueKind);
        Assert.Equal(6, r.GetProperty("frameMs").GetProperty("max").GetDouble());
        Assert.Equal(5, r.GetProperty("frameMs").GetProperty("p50").GetDouble());
        // The first frame allocated nothing, so a mean over all three frames would be about 6.67.
        // Expecting 10 shows that it is left out.
        Assert.Equal(10, r.GetProperty("allocatedBytesPerFrame").GetInt64());
        // Last half: frames 2 and 3 (10 bytes each).
        var alloc = r.GetProperty("allocatedBytes");
        Assert.Equal(10, alloc.GetProperty("median").GetInt64());
        Assert.Equal(10, alloc.GetProperty("mean").GetDouble());
        Assert.Equal(10, alloc.GetProperty("max").GetInt64());
        Assert.Equal(2, r.GetProperty("exceptions").GetInt32());
        Assert.Equal("a note", r.GetProperty("notes")[0].GetString());
        // No temporary file may stay beside the report once Write has returned.
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// The counterpart with the fields filled in. The frame statistics are empty here, so Write
    /// must also cope with a run that has no recorded frames.
    /// </summary>
    [Fact]
    public void The_game_state_is_written_as_given()
    {
        var path = Path.Combine(DesktopProcess.FreshDir("report"), "r.json");
        var g = new GameSnapshot { gameState = "Gameplay", popupState = "None", levelState = "Play", currLevel = 4, coins = 125, tray = new[] { "a", "a" }, stickersDone = 2, stickersTotal = 30, gameplayShown = true,
            boosters = new Dictionary<string, int> { ["Undo"] = 2, ["InstantMatch"] = 0 }, extraSlot = true };
        RunReport.Write(path, "headless", 10, g, 812.34, new FrameStats(), 0, Array.Empty<string>());
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var r = doc.RootElement;
        Assert.Equal("Play", r.GetProperty("levelState").GetString());
        Assert.Equal(125, r.GetProperty("coins").GetInt64());
        Assert.Equal(new[] { "a", "a" }, r.GetProperty("tray").EnumerateArray().Select(e => e.GetString()));
        // Start-up time is rounded to one decimal: 812.34 is written as 812.3.
        Assert.Equal(812.3, r.GetProperty("startupMs").GetDouble());
        Assert.Equal(2, r.GetProperty("boosters").GetProperty("Undo").GetInt32());
        // A booster with a count of 0 keeps its entry instead of being dropped.
        Assert.Equal(0, r.GetProperty("boosters").GetProperty("InstantMatch").GetInt32());
        Assert.True(r.GetProperty("extraSlot").GetBoolean());
    }
}

public class RunReportTapTests
{
    /// <summary>
    /// Builds 200 frames with known spikes, so that each figure in the firstTap section can be
    /// traced to one frame. The spikes at 0 and 150 lie outside the tap's range and would show up
    /// in the maximum or the byte count if the range were wrong.
    /// </summary>
    [Fact]
    public void The_first_tap_spans_the_frames_around_its_take_and_the_collections_count_from_gameplay()
    {
        var path = Path.Combine(DesktopProcess.FreshDir("report"), "r.json");
        var stats = new FrameStats();
        // Frame 0 is a long loading frame before the press; the take is frame 5, its longest frame is 8.
        stats.Add(400, 9000, 100, 50);
        // Frame 8 is long in its update (20 ms of its 30); every other frame draws for 3 ms and presents for 4.
        for (int i = 1; i < 200; i++) stats.Add(i == 8 ? 30 : i == 150 ? 90 : 10, i == 5 ? 700 : 0, 3, i == 8 ? 7 : 4);
        // Collection counts only grow during a process, so this baseline is what Write subtracts
        // to get the collections since gameplay.
        int[] atGameplay = { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
        RunReport.Write(path, "window", 200, new GameSnapshot(), null, stats, 0, Array.Empty<string>(), null, firstTakeFrame: 5, collectionsAtGameplay: atGameplay,
            fullCollections: new[] { (149, 90.0, (string?)"Preparing", (int?)7) });
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var tap = doc.RootElement.GetProperty("firstTap");
        // The take is passed as index 5 and reported as frame 6, counted from 1.
        Assert.Equal(6, tap.GetProperty("frame").GetInt32());
        // Frames 3..95: the loading frame before the press and the frame at 150 are not the tap's.
        Assert.Equal(30, tap.GetProperty("maxFrameMs").GetDouble());
        // Only frame 5 allocated within the range. The 9000 bytes of frame 0 must not be added.
        Assert.Equal(700, tap.GetProperty("allocatedBytes").GetInt64());
        // The series starts at index 3, two frames before the take, so its first entry is an
        // ordinary 10 ms frame and not the 400 ms one.
        Assert.Equal(10, tap.GetProperty("frameMsFromPress")[0].GetDouble());
        // The split of the same frames, from the press (frame 3): frame 8 is the sixth.
        Assert.Equal((20.0, 3.0, 7.0), (tap.GetProperty("updateMsFromPress")[5].GetDouble(), tap.GetProperty("drawMsFromPress")[5].GetDouble(), tap.GetProperty("presentMsFromPress")[5].GetDouble()));
        // Update time is what remains of a frame after drawing and presenting: 10 - 3 - 4 = 3 for
        // an ordinary frame, and 30 - 3 - 7 = 20 for frame 8.
        Assert.Equal((3.0, 3.0, 4.0), (tap.GetProperty("updateMsFromPress")[0].GetDouble(), tap.GetProperty("drawMsFromPress")[0].GetDouble(), tap.GetProperty("presentMsFromPress")[0].GetDouble()));
        Assert.Equal(tap.GetProperty("frameMsFromPress").GetArrayLength(), tap.GetProperty("updateMsFromPress").GetArrayLength());
        var gc = doc.RootElement.GetProperty("gcCollections");
        // The runtime may collect at any moment, so exact counts cannot be expected. Only the
        // relation holds: the total is at least the part since gameplay.
        Assert.True(gc.GetProperty("gen2").GetInt32() >= gc.GetProperty("sinceGameplay").GetProperty("gen2").GetInt32());
        Assert.True(gc.GetProperty("sinceGameplay").GetProperty("gen0").GetInt32() >= 0);
        var full = Assert.Single(gc.GetProperty("gen2Frames").EnumerateArray());
        // Index 149 is reported as frame 150, and the level state and number given with the
        // collection come through unchanged.
        Assert.Equal((150, 90.0, "Preparing", 7), (full.GetProperty("frame").GetInt32(), full.GetProperty("frameMs").GetDouble(), full.GetProperty("levelState").GetString(), full.GetProperty("currLevel").GetInt32()));

        // The same path is written again without the optional arguments. The new report must
        // replace the old one, and both sections must be null instead of holding zeros that look
        // measured.
        RunReport.Write(path, "window", 200, new GameSnapshot(), null, stats, 0, Array.Empty<string>());
        using var none = JsonDocument.Parse(File.ReadAllText(path));
        Assert.Equal(JsonValueKind.Null, none.RootElement.GetProperty("firstTap").ValueKind);
        Assert.Equal(JsonValueKind.Null, none.RootElement.GetProperty("gcCollections").GetProperty("sinceGameplay").ValueKind);
    }
}

public class BotReportTests
{
    /// <summary>
    /// Uses one won and one lost level, so that levelsWon has to be counted from the records (1 of
    /// 2) and cannot simply be the length of the list.
    /// </summary>
    [Fact]
    public void The_bot_section_lists_every_level_and_the_error()
    {
        var path = Path.Combine(DesktopProcess.FreshDir("report"), "r.json");
        var bot = new Peelery.Game.Gameplay.BotReport { strategy = "random", outcome = "error", stoppedAt = "PlayOn", error = "Error at PlayOn . StackTrace : s\nErrorLog: e" };
        bot.levels.Add(new Peelery.Game.Gameplay.BotLevelRecord { level = 1, won = true, takes = 18, gameSeconds = 28.754f });
        bot.levels.Add(new Peelery.Game.Gameplay.BotLevelRecord { level = 2, won = false, takes = 9, boostersUsed = 1, playOns = 2, gameSeconds = 40f });
        RunReport.Write(path, "headless", 10, new GameSnapshot(), null, new FrameStats(), 1, Array.Empty<string>(), bot);
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var b = doc.RootElement.GetProperty("bot");
        Assert.Equal("random", b.GetProperty("strategy").GetString());
        Assert.Equal("error", b.GetProperty("outcome").GetString());
        // The error text holds a line break, which has to survive JSON escaping and parsing
        // unchanged.
        Assert.Equal(bot.error, b.GetProperty("error").GetString());
        Assert.Equal(1, b.GetProperty("levelsWon").GetInt32());
        // The records keep the order in which they were added, so index 1 is level 2.
        var second = b.GetProperty("levels")[1];
        Assert.Equal((2, false, 9, 1, 2, 40.0), (second.GetProperty("level").GetInt32(), second.GetProperty("won").GetBoolean(),
            second.GetProperty("takes").GetInt32(), second.GetProperty("boostersUsed").GetInt32(), second.GetProperty("playOns").GetInt32(),
            second.GetProperty("gameSeconds").GetDouble()));
        // Game seconds are rounded to two decimals: 28.754 becomes 28.75.
        Assert.Equal(28.75, b.GetProperty("levels")[0].GetProperty("gameSeconds").GetDouble());
    }

    /// <summary>
    /// Without a bot the key is absent altogether, unlike firstTap, which is present and null.
    /// Readers of the report must therefore test for the key.
    /// </summary>
    [Fact]
    public void A_report_without_a_bot_has_no_bot_section()
    {
        var path = Path.Combine(DesktopProcess.FreshDir("report"), "r.json");
        RunReport.Write(path, "headless", 1, new GameSnapshot(), null, new FrameStats(), 0, Array.Empty<string>());
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        Assert.False(doc.RootElement.TryGetProperty("bot", out _));
    }
}

public class DataPathTests
{
    /// <summary>
    /// Neither "nested" nor "saves" exists beforehand, so Resolve has to create the whole chain and
    /// return it as a full path.
    /// </summary>
    [Fact]
    public void Override_is_used_and_created()
    {
        var d = Path.Combine(DesktopProcess.FreshDir("data"), "nested", "saves");
        Assert.Equal(Path.GetFullPath(d), DataPaths.Resolve(d));
        Assert.True(Directory.Exists(d));
    }

    /// <summary>
    /// A relative XDG_DATA_HOME is ignored and the folder under HOME is used, so saves do not
    /// depend on the directory the game is started from.
    /// </summary>
    [SkippableFact]
    public void Xdg_data_home_is_honoured_only_when_absolute()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "XDG_DATA_HOME is a Linux setting");
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var oldHome = Environment.GetEnvironmentVariable("HOME");
        try
        {
            // A home of its own, so the fallback folder is made there and not in the real one.
            var home = DesktopProcess.FreshDir("home");
            Environment.SetEnvironmentVariable("HOME", home);
            var xdg = DesktopProcess.FreshDir("xdg");
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            Assert.Equal(Path.Combine(xdg, "Peelery"), DataPaths.Resolve(null));
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/dir");
            Assert.Equal(Path.Combine(home, ".local", "share", "Peelery"), DataPaths.Resolve(null));
        }
        finally
        {
            // These variables belong to the whole test process, so they are restored even when an
            // assertion throws. An old value of null removes the variable again.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old);
            Environment.SetEnvironmentVariable("HOME", oldHome);
        }
    }
}
