/*
 * Starts whole game sessions through ShellHarness and checks how they get from an empty or saved
 * data folder to gameplay. RunUntil stops at an intermediate stage of the start, while
 * RunToGameplay goes all the way. Tests about saved data create the folder outside the harness, so
 * that a second session can open what the first one wrote. The last class collects draw lists to
 * check the cover shown during start-up.
 */
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;

namespace Peelery.Game.Tests;

public class ShellBootTests
{
    [Fact]
    public void Fresh_data_folder_starts_through_the_loading_screen_to_gameplay()
    {
        using var h = new ShellHarness();
        // Stops as soon as the gameplay start has begun, before any screen is current, so the
        // state still reads GameState_Count, the value for no screen.
        h.RunUntil(() => h.Main.gameplayInitStarted);
        Assert.True(h.Main.initialized);
        Assert.Equal(GameState.GameState_Count, h.UI.currentState); // the loading screen is entering
        h.RunToGameplay();

        Assert.True(h.GM.initialized);
        Assert.True(h.Main.gameReady);
        Assert.False(h.Main.firstTimePlaying);
        Assert.Equal("done", h.Main.gameSupport!.startStep);
        Assert.False(h.Main.userData.updateUser);
        Assert.Equal(2, h.Main.userData.featureDatas.Length);
        Assert.True(h.GM.time.synced);
        var status = h.Session.Status();
        Assert.Equal(GameState.Gameplay, status.gameState);
        Assert.Equal(PopupState.PopupState_Count, status.popupState);
        Assert.True(status.gameplayShown);
        Assert.Equal(1, status.currLevel);
        Assert.Empty(status.tray);
        Assert.Equal(Main.OBJECT_NAME, h.Main.gameObject.name);
        Assert.NotNull(GameObject.Find("Main"));
    }

    [Fact]
    public void The_loading_screen_bypass_hands_over_to_the_gameplay_managers()
    {
        using var h = new ShellHarness();
        // Catches the loading screen while it is current and keeps a reference, because it is gone
        // from the UI manager once gameplay is reached.
        h.RunUntil(() => h.UI.currentUI?.script is LoadingScreenView);
        var loading = (LoadingScreenView)h.UI.currentUI!.script;
        h.RunToGameplay();
        Assert.True(loading.finished);
        Assert.False(loading.active);
        Assert.IsType<GameView>(h.UI.currentUI!.script);
        Assert.False(loading); // the loading screen was destroyed on exit
    }

    [Fact]
    public void Saved_data_is_loaded_on_the_next_start()
    {
        using var dir = new TempDir();
        using (var first = new ShellHarness(dir: dir))
        {
            first.RunToGameplay();
            first.Main.userData.currLevel = 6;
            first.Main.userData.currCoin = 75;
            first.Main.userData.storageIds.Add("Star");
            // Quitting and then disposing the first session ends it before the second one opens
            // the same folder.
            first.Session.RequestQuit();
        }
        using var second = new ShellHarness(dir: dir);
        second.RunToGameplay();
        var status = second.Session.Status();
        Assert.Equal(6, status.currLevel);
        Assert.Equal(75, status.coins);
        Assert.Equal(new[] { "Star" }, status.tray);
        // The record was read as it is, so it carries no mark for an update.
        Assert.False(second.Main.userData.updateUser);
    }

    [Fact]
    public void Level_and_control_options_apply_to_the_loaded_record()
    {
        using var h = new ShellHarness(new BootOptions { Level = 3, UnlockControls = true, Bot = true });
        h.RunToGameplay();
        Assert.Equal(3, h.Main.userData.currLevel);
        Assert.True(h.Main.userData.rotateUnlocked);
        Assert.True(h.Main.userData.zoomUnlocked);
        Assert.True(h.GM.bot!.active);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Clean_starts_on_fresh_and_saved_data_log_no_errors_or_exceptions(bool shippedContent)
    {
        var problems = new List<string>();
        // Whether a level is found depends on the shipped levels; everything else must start cleanly.
        void Sink(string m, LogType t)
        {
            // Exceptions, asserts and errors count as problems, warnings do not. The one error let
            // through is the missing level template, recognized by the start of its message.
            if (t is LogType.Exception or LogType.Assert || (t == LogType.Error && !m.StartsWith("LevelManager: no template", StringComparison.Ordinal)))
                problems.Add($"{t}: {m}");
        }
        var content = shippedContent ? Path.Combine(AppContext.BaseDirectory, "Data") : null;
        using var dir = new TempDir();
        // The sink is attached before the first session is created, so messages from start-up are
        // caught too. It is removed in the finally block because Debug is shared by all tests.
        Debug.AddSink(Sink);
        try
        {
            // The first pass starts on an empty folder and saves 7 coins; the second must find
            // them, which proves that it really started on saved data. Each harness is disposed at
            // the end of its pass.
            for (int run = 0; run < 2; run++)
            {
                using var h = new ShellHarness(new BootOptions { ContentDir = content }, dir);
                h.RunToGameplay();
                Assert.Equal(shippedContent, h.GM.db.found);
                if (run == 1) Assert.Equal(7, h.Main.userData.currCoin);
                h.Main.userData.currCoin = 7;
                h.Frames(600);
                h.Host.Pause();
                h.Host.Resume();
                h.Session.RequestQuit();
            }
        }
        finally { Debug.RemoveSink(Sink); }
        Assert.Empty(problems);
    }
}

public class ShellDrawTests
{
    [Fact]
    public void The_start_up_cover_draws_from_the_first_frames_until_gameplay()
    {
        using var h = new ShellHarness();
        // Must be switched on before frames are run, since the draw list read below comes from
        // those frames.
        h.Host.collectDrawLists = true;
        h.Frames(3);
        var list = h.Host.UiDrawList!;
        Assert.True(list.CommandCount > 0);
        Assert.Contains(list.TextRuns.ToArray(), r => r.text == GameAssembly.PRODUCT_NAME);
        h.RunToGameplay();
        h.Frames(2);
        // The cover object still exists once gameplay is reached, but it is inactive and no longer
        // hides the game.
        Assert.False(h.UI.splashScreen!.activeSelf);
    }
}
