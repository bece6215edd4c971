/*
 * Plays shipped levels with the auto-play bot in a harness without a display and checks its report
 * for finished, failed and stalled runs. StartBot boots the game with the bot switched on,
 * RunUntilStopped steps frames until the report leaves the running state or the host quits, and
 * the tests then read the report, the log or the exit code. Each test disposes its harness, which
 * matters because time scale, log counters and quit state are static.
 */
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;

namespace Peelery.Game.Tests;

/// <summary>The auto-play bot playing the shipped levels headless, and how it stops.</summary>
public class AutoPlayBotTests : ShippedContentGame
{
    /// <summary>
    /// One seed feeds both the game and the bot, so a run can be repeated. The boot level and the
    /// bot's first level must agree, which is why both come from the same argument.
    /// </summary>
    private static ShellHarness StartBot(string strategy, int first, int last, int seed = 1, bool quit = false) =>
        new(new BootOptions
        {
            ContentDir = ShippedContent,
            Seed = seed,
            Level = first,
            Bot = true,
            BotSettings = new BotSettings { strategy = strategy, seed = seed, firstLevel = first, lastLevel = last, quitWhenDone = quit },
        });

    /// <summary>
    /// The bot exists only when the boot options ask for it, so this is for harnesses from
    /// StartBot.
    /// </summary>
    private static AutoPlayBot Bot(ShellHarness h) => h.GM.bot!;

    /// <summary>
    /// A quit also ends the wait, so callers still have to check which outcome was reached.
    /// </summary>
    private static void RunUntilStopped(ShellHarness h, int maxFrames) =>
        h.RunUntil(() => Bot(h).report.outcome != BotReport.RUNNING || h.Host.HasQuit, maxFrames);

    [Theory]
    [InlineData(BotStrategy.SOLVER)]
    [InlineData(BotStrategy.GREEDY)]
    [InlineData(BotStrategy.RANDOM)]
    public void Each_strategy_plays_the_first_levels_through_and_reports_each_level(string strategy)
    {
        // The counter is static and may already be above zero, so the test compares it with its
        // value before the run.
        int exceptions = Debug.ExceptionCount;
        using var h = StartBot(strategy, 1, 2);
        RunUntilStopped(h, 6000);
        var report = Bot(h).report;
        Assert.Equal(BotReport.FINISHED, report.outcome);
        Assert.Null(report.error);
        Assert.Equal(strategy, report.strategy);
        Assert.Equal(new[] { 1, 2 }, report.levels.Select(l => l.level));
        Assert.Equal(exceptions, Debug.ExceptionCount);
        Assert.Equal(AutoPlayBot.TIME_SCALE, Time.timeScale);
        foreach (var l in report.levels.Where(l => l.won)) Assert.True(l.takes > 0 && l.gameSeconds > 0, $"level {l.level}");
        // Random play may lose a level and still finish the run; only the other two strategies
        // have to win.
        if (strategy != BotStrategy.RANDOM) Assert.All(report.levels, l => Assert.True(l.won, $"level {l.level}"));
    }

    [Fact]
    public void A_lost_level_is_entered_once_and_the_run_moves_on_to_the_next_level()
    {
        using var h = StartBot(BotStrategy.RANDOM, 3, 6, seed: 1);
        RunUntilStopped(h, 8000);
        var report = Bot(h).report;
        Assert.Equal(BotReport.FINISHED, report.outcome);
        // The exact list shows that a lost level is neither repeated nor ends the run; the next
        // check makes sure that this seed really loses one.
        Assert.Equal(new[] { 3, 4, 5, 6 }, report.levels.Select(l => l.level));
        Assert.Contains(report.levels, l => !l.won);
    }

    [Fact]
    public void Every_sticker_of_level_1_is_counted_as_a_take()
    {
        using var h = StartBot(BotStrategy.SOLVER, 1, 1);
        int total = 0;
        // The number of spots has to be read while level 1 is loaded, so the run is halted here
        // before the bot plays on.
        h.RunUntil(() => h.GM.levelManager.loadedLevel != null, 600);
        total = h.GM.levelManager.loadedLevel!.TotalSpots;
        RunUntilStopped(h, 3000);
        var level = Assert.Single(Bot(h).report.levels);
        Assert.True(level.won);
        Assert.Equal(total, level.takes);
        Assert.Equal(0, level.boostersUsed);
        Assert.Equal(0, level.playOns);
    }

    [Fact]
    public void An_exception_logged_on_another_thread_is_only_recorded_there_and_stops_the_bot_on_the_main_thread()
    {
        using var h = StartBot(BotStrategy.GREEDY, 1, 3, quit: true);
        var bot = Bot(h);
        // Waits until two stickers are taken, so that the fault strikes a bot in the middle of a
        // level with both routines running.
        h.RunUntil(() => h.GM.levelManager.state == LevelState.Play && h.Main.userData.stickerProgress.Count >= 2, 2000);

        var worker = new Thread(() => Debug.LogException(new InvalidOperationException("injected fault")));
        worker.Start();
        // Joining without running a frame in between makes sure the exception is logged before the
        // checks, and that the main thread has not yet reacted to it.
        worker.Join();
        // Nothing was stopped from the worker: the routines are still there until the next frame.
        Assert.NotNull(bot.botRoutine);
        Assert.NotNull(bot.timerRoutine);
        Assert.Equal(BotReport.RUNNING, bot.report.outcome);

        // One frame is enough for the main thread to pick up the recorded error, stop both
        // routines and ask to quit with code 1.
        h.Frames(1);
        Assert.Equal(BotReport.ERROR, bot.report.outcome);
        Assert.Null(bot.botRoutine);
        Assert.Null(bot.timerRoutine);
        var error = bot.report.error!;
        // The state name is kept after the stop, so it can still be compared with the report.
        Assert.StartsWith($"Error at {bot.currState} . StackTrace : ", error);
        Assert.Contains("\nErrorLog: System.Exception: InvalidOperationException: injected fault", error);
        Assert.True(Application.isQuitRequested);
        Assert.Equal(1, Application.exitCode);

        // The report is in the log file too.
        h.Frames(2);
        var log = File.ReadAllText(Path.Combine(h.Dir.Path, "Player.log"));
        Assert.Contains($"AutoPlayBot (greedy): error at {bot.currState}; ", log);
        Assert.Contains("ErrorLog: System.Exception: InvalidOperationException: injected fault", log);
    }

    [Fact]
    public void A_bot_held_in_one_state_for_a_minute_of_game_time_stops_as_stalled()
    {
        using var h = StartBot(BotStrategy.GREEDY, 1, 3, quit: true);
        h.RunUntil(() => h.GM.levelManager.state == LevelState.Play, 1200);
        // With the camera locked the level takes no touch: the bot taps and nothing changes.
        h.GM.levelManager.lockCamera = true;
        RunUntilStopped(h, 2000);
        var bot = Bot(h);
        Assert.Equal(BotReport.STALLED, bot.report.outcome);
        Assert.Equal(bot.currState, bot.report.stoppedAt);
        // Without this, the comparison above would also pass if both names were empty.
        Assert.False(string.IsNullOrEmpty(bot.currState));
        // The timer has to reach the tolerance, which shows that the bot gave up through the time
        // limit and not for another reason.
        Assert.True(bot.timer >= AutoPlayBot.DURATION_TOLERANCE);
        Assert.Equal(1, Application.exitCode);
    }
}
