/*
 * Runs debug menu commands on a complete game started by DebugGame and checks their effect on the
 * game's state. Commands are reached by method name through RunButton and RunInput, by invoking
 * the events of the menu's own controls, by calling the handler, or as JSON messages given to the
 * debug server. Where a command starts a level load, the test steps the game with RunUntil until
 * the level is in play. Disposing the DebugGame at the end of each test closes that game.
 */
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.DebugTools;
using Peelery.Game.Gameplay;

namespace Peelery.Game.Tests;

/// <summary>The command catalogue on the running game: what the menu lists and what its commands do.</summary>
public sealed class DebugCatalogueTests
{
    [Fact]
    public void HOME_lists_the_pinned_entries_first_then_every_other_tab_by_name()
    {
        using var d = new DebugGame();
        // The pinned entries keep this fixed order and are not repeated in the second part, which
        // is sorted by name.
        var expected = new[] { "Send Feedback", "LEVEL", "CHEAT", "UI", "Feedback" }
            .Concat(new[] { "ADS", "CAMERA", "CONFIG", "COPY", "CRASHLYTICS", "FB", "FLYING ITEM", "HAPTIC", "INTERSTITIAL", "MISC",
                "ONLINE", "REMOTE CLIENT", "SHARE", "TEST", "TOURNAMENT", "TRACKING", "TUTORIAL", "USERDATA" });
        Assert.Equal(expected, d.Menu.sortedHomeTabNames);
        // The link sees the tabs in registration order, the camera's closures and the level field not at all.
        Assert.Equal("CONFIG", d.Menu.debugUITabOrder[0]);
        Assert.DoesNotContain("CAMERA", d.Menu.debugUITabOrder);
        // The button of the same caption may be listed for the link; only an entry that appears
        // under this item name in the LEVEL tab is ruled out.
        Assert.DoesNotContain(d.Menu.debugUIDict["LEVEL"], i => i.itemName == "Go To Level");
    }

    [Fact]
    public void Next_Level_moves_on_one_level_and_plays_it()
    {
        using var d = new DebugGame();
        Assert.Equal(1, d.H.Main.userData.currLevel);
        Assert.True(d.Menu.RunButton(nameof(DebugHandler.DEBUGNextLevel)));
        // Loading takes several frames, so the game is stepped until a level is loaded and in play
        // before the level number is read.
        d.H.RunUntil(() => d.Level.loadedLevel != null && d.Level.state == LevelState.Play);
        Assert.Equal(2, d.H.Main.userData.currLevel);
    }

    /// <summary>
    /// There are 32 levels. Typing 99 ends at 32, 0 is raised to 1, and 5 is inside the range and
    /// stays.
    /// </summary>
    [Theory]
    [InlineData("0", 1)]
    [InlineData("5", 5)]
    [InlineData("99", 32)]
    [InlineData("abc", 1)]  // not a number: the level to go to stays 0, clamped to 1
    public void Go_To_Level_clamps_to_the_shipped_levels(string typed, int expected)
    {
        using var d = new DebugGame();
        var field = d.Menu.FindInput("Go To Level")!;
        field.text = typed;
        // Setting the text from code does not stand for a finished edit, so the event is raised by
        // hand. It hands the typed number to the handler, and this must happen before the button
        // is clicked.
        field.onEndEdit.Invoke(field.text);
        d.Menu.FindButton("LEVEL", "Go To Level")!.onClick.Invoke();
        d.H.RunUntil(() => d.Level.loadedLevel != null && d.Level.state == LevelState.Play);
        Assert.Equal(expected, d.H.Main.userData.currLevel);
        Assert.Equal(32, d.Level.totalLevel);
    }

    [Fact]
    public void Toggle_All_Ads_twice_restores_the_three_switches()
    {
        using var d = new DebugGame();
        var ads = d.H.Main.gameSupport!.adsHandler;
        // The starting values are captured as a tuple, so the test does not depend on what they
        // are.
        var before = (d.Handler.DEBUGShowBanner, d.Handler.DEBUGShouldShowInterstitial, ads.skipVideo);
        d.Menu.RunButton(nameof(DebugHandler.ToggleAllAds));
        // Each switch is inverted on its own and not set to a common value. Switches that start
        // out different therefore stay different, which is what lets a second run restore them.
        Assert.Equal((!before.DEBUGShowBanner, !before.DEBUGShouldShowInterstitial, !before.skipVideo),
            (d.Handler.DEBUGShowBanner, d.Handler.DEBUGShouldShowInterstitial, ads.skipVideo));
        d.Menu.RunButton(nameof(DebugHandler.ToggleAllAds));
        Assert.Equal(before, (d.Handler.DEBUGShowBanner, d.Handler.DEBUGShouldShowInterstitial, ads.skipVideo));
    }

    [Fact]
    public void Clear_UserData_asks_first_then_plays_on_with_a_fresh_record()
    {
        using var d = new DebugGame();
        var data = d.H.Main.userData;
        data.currCoin = 777;
        data.currLevel = 9;
        // Saving first puts level 9 into the stored copy too, so reading level 1 from it later
        // proves that the store was rewritten.
        d.H.Main.Save();
        d.Menu.FindButton("USERDATA", "Clear UserData")!.onClick.Invoke();
        Assert.True(d.Menu.ConfirmationShown);
        // The first click only opens the question; the record is untouched until Yes is clicked.
        Assert.Equal(777, data.currCoin);
        d.Menu.confirmYesButton!.onClick.Invoke();
        // The record is reset in place. Code that already holds a reference to it sees the fresh
        // values and need not fetch it again.
        Assert.Same(data, d.H.Main.userData);
        Assert.Equal((Parameter.INITIAL_COIN, 1), (data.currCoin, data.currLevel));
        d.H.RunUntil(() => d.Level.loadedLevel != null && d.Level.state == LevelState.Play);
        Assert.True(d.H.Main.initialized);
        Assert.Equal(1, JsonUtility.FromJson<UserData>(PlayerPrefs.GetString(Parameter.USERDATA_KEY)).currLevel);
        // Some further frames are run so that a delayed quit would show, since this command must
        // keep the game running.
        d.H.Frames(30);
        Assert.False(d.H.Host.HasQuit);
    }

    [Fact]
    public void Force_GDPR_Reset_leaves_only_the_forced_country_and_quits()
    {
        using var d = new DebugGame();
        // The country has to be stored before the reset, because the test is about this one key
        // outliving it.
        d.Menu.RunInput(nameof(DebugHandler.SetForceCountry), "ID");
        d.Menu.RunButton(nameof(DebugHandler.ForceGDPRReset));
        d.H.Frames(2);
        // The complete key list is compared, so any other setting that survived the reset would
        // fail the test.
        Assert.Equal(new[] { "DEBUGForceCountryGDPR" }, PlayerPrefs.Store.Keys);
        Assert.Equal("ID", PlayerPrefs.GetString("DEBUGForceCountryGDPR"));
        // The quit may be still requested or already carried out after two frames, and either one
        // is accepted.
        Assert.True(Application.isQuitRequested || d.H.Host.HasQuit);
    }

    [Fact]
    public void The_link_refuses_names_that_are_not_registered_commands()
    {
        using var d = new DebugGame();
        var server = d.Menu.debugServer;
        int level = d.H.Main.userData.currLevel;
        // Public operations of the handler that are not menu commands, a field, and a registered button sent as another kind.
        foreach (var msg in new[]
        {
            "{\"type\":0,\"parseType\":4,\"data\":\"InitGameDebug\",\"data2\":\"\"}",
            "{\"type\":0,\"parseType\":4,\"data\":\"ClearUserData \",\"data2\":\"\"}",
            "{\"type\":3,\"parseType\":2,\"data\":\"testFieldInfo\",\"data2\":\"100\"}",
            "{\"type\":3,\"parseType\":0,\"data\":\"DEBUGNextLevel\",\"data2\":\"x\"}",
            "{\"type\":1,\"parseType\":1,\"data\":\"SetDelta1\",\"data2\":\"NaN\"}",
            "{\"type\":9,\"parseType\":4,\"data\":\"DEBUGNextLevel\",\"data2\":\"\"}",
        })
            Assert.False(server.HandleMessage(msg), msg);
        // A false return alone could hide a command that ran anyway, so the field and the level
        // are checked for changes as well.
        Assert.Equal("-", d.Handler.testFieldInfo);
        Assert.Equal(level, d.H.Main.userData.currLevel);
        // The command refused with NaN is accepted with a proper number, which shows that the
        // value was refused and not the name. The sent 0.25 reaches _delta1 as 25.
        Assert.True(server.HandleMessage("{\"type\":1,\"parseType\":1,\"data\":\"SetDelta1\",\"data2\":\"0.25\"}"));
        Assert.Equal(25f, d.Handler._delta1, 3);
    }

    [Fact]
    public void Sticker_Layer_White_draws_blocked_stickers_like_clickable_ones()
    {
        using var d = new DebugGame();
        d.Handler._goToLevel = 12;
        d.Handler.DEBUGGoToLevel();
        d.H.RunUntil(() => d.Level.loadedLevel != null && d.Level.state == LevelState.Play);
        // ToList fixes the set of stickers, so the same ones are looked at after each toggle,
        // while CurrentMaterial is read anew each time.
        var blocked = d.Level.loadedLevel!.GetActiveStickerSpots().Where(s => !s.isClickable && s.CurrentMaterial != null).ToList();
        // Assert.All passes on an empty list, so the checks below mean something only if this
        // level has blocked stickers.
        Assert.NotEmpty(blocked);
        Assert.All(blocked, s => Assert.Equal(0, s.CurrentMaterial!.GetInt(StickerSpot.PROP_ADD_MULTI)));
        d.Menu.RunButton(nameof(DebugHandler.ToggleStickerLayerWhite));
        Assert.Equal("True", d.Handler.GetStickerLayerWhite());
        Assert.All(blocked, s => Assert.Equal(1, s.CurrentMaterial!.GetInt(StickerSpot.PROP_ADD_MULTI)));
        Assert.All(blocked, s => Assert.Equal(1, s.CurrentMaterial!.GetInt(StickerSpot.PROP_LAYER)));
        d.Menu.RunButton(nameof(DebugHandler.ToggleStickerLayerWhite));
        Assert.All(blocked, s => Assert.Equal(0, s.CurrentMaterial!.GetInt(StickerSpot.PROP_ADD_MULTI)));
    }

    /// <summary>
    /// The command must still be found and run, and must answer with a visible alert instead of
    /// doing nothing.
    /// </summary>
    [Theory]
    [InlineData(nameof(DebugHandler.ShowLeaderboard))]
    [InlineData(nameof(DebugHandler.HapticLight))]
    [InlineData(nameof(DebugHandler.ServerReadInbox))]
    [InlineData(nameof(DebugHandler.GameServiceSignIn))]
    public void A_command_with_no_desktop_equivalent_says_so(string command)
    {
        using var d = new DebugGame();
        var native = d.H.Main.gameSupport!.nativeWrapper.impl;
        Assert.True(d.Menu.RunButton(command));
        Assert.True(native.AlertShowing);
        Assert.NotEmpty(native.alertMessage);
    }
}
