/*
 * Checks the meta screen by running the game in a ShellHarness and reading its state back. The
 * usual path is Start for a running level, then an edit of the user data to set the progress, then
 * OpenMeta, which returns the MetaView to inspect beside the 3D metaObject it shows. Progress has
 * to be written before OpenMeta, because the assertions read what the screen built on entry. Drag
 * feeds pointer events straight to the view, and WinLevel plays a level to its finish popup where
 * a test needs the rewards of a real win. Waits are counted in frames, about sixty to a second.
 */
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Meta;
using Peelery.Game.Services;

namespace Peelery.Game.Tests;

/// <summary>The meta screen on the shipped areas: the area table, the progress row, swiping, the area reward and the flow around it.</summary>
public class MetaTests : ShippedContentGame
{
    // Area number, first and last level, as the area table gives them.
    private static readonly (int area, int first, int last)[] AreaTable =
    {
        (0, 1, 4), (1, 5, 8), (2, 9, 12), (3, 13, 16), (4, 17, 20), (5, 21, 26), (6, 27, 32), (7, 33, 37), (8, 38, 41),
        (9, 42, 46), (10, 47, 51), (11, 52, 56), (12, 57, 61), (13, 62, 66), (14, 67, 71), (15, 72, 77), (16, 78, 83),
    };

    /// <summary>
    /// Compares each level with the table above, so a change to the area limits has to be made in
    /// both places. Level 4, for example, must give area 0 and complete it, while level 5 must give
    /// area 1 and complete nothing.
    /// </summary>
    [Fact]
    public void The_area_of_every_level_from_1_to_84_follows_the_table_and_only_an_areas_last_level_completes_it()
    {
        for (int level = 1; level <= 84; level++)
        {
            // The cast to int? makes a missing row come out as null instead of 0, which would be
            // mistaken for area 0. Level 84 is in no row, so the next line expects 17 for it, one
            // past the last area.
            var row = AreaTable.Where(r => level >= r.first && level <= r.last).Select(r => (int?)r.area).FirstOrDefault();
            Assert.True((row ?? 17) == MetaAreas.AreaOfLevel(level), $"level {level}");
            Assert.True(AreaTable.Any(r => r.last == level) == MetaAreas.CompletesArea(level), $"level {level} completes");
        }
        // A level far beyond the table stays at 17 too, so the number does not go on growing with
        // the level.
        Assert.Equal(17, MetaAreas.AreaOfLevel(500));
    }

    /// <summary>
    /// Options passed in keep their other settings, but their Level is overwritten by the argument.
    /// The fixed seed keeps random choices the same from run to run.
    /// </summary>
    private static ShellHarness Start(int level, BootOptions? options = null, TempDir? dir = null) =>
        StartInPlay((options ?? new BootOptions()) with { Level = level }, dir, seed: 11, maxFrames: 900);

    /// <summary>Object ids of the first <paramref name="count"/> levels, as the levels give them.</summary>
    private static List<string> WonIds(ShellHarness h, int count)
    {
        // Progress can be greater than the number of part objects, so ids past the end of the list
        // are filled with made-up names that match no part. The returned list thus has exactly
        // count entries.
        var parts = h.GM.metaObject!.metaPartObjectList;
        return Enumerable.Range(0, count).Select(i => i < parts.Count ? parts[i].id : "extra_" + i).ToList();
    }

    /// <summary>
    /// The change of state is not complete when ChangeState returns, so this runs frames until the
    /// meta state is current. The args go to the screen as they are: some tests pass false and
    /// others pass nothing.
    /// </summary>
    private static MetaView OpenMeta(ShellHarness h, params object?[] args)
    {
        h.UI.ChangeState(GameState.Meta, args);
        h.RunUntil(() => h.UI.currentState == GameState.Meta, 900);
        return Assert.IsType<MetaView>(h.UI.currentUI!.script);
    }

    private static int Shown(GameObject[] items) => items.Count(o => o.activeSelf);

    /// <summary>
    /// Level 23 lies in area 5, which spans levels 21 to 26 and so has six slots. With 22 levels
    /// won, only 21 and 22 belong to that area, which gives two checks.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 4, 0)]
    [InlineData(3, 2, 0, 4, 2)]
    [InlineData(23, 22, 5, 6, 2)]
    [InlineData(35, 34, 7, 5, 2)]
    public void The_progress_row_shows_a_slot_per_level_of_the_area_and_a_check_per_level_won(int currLevel, int won, int area, int slots, int checks)
    {
        using var h = Start(1);
        var data = h.Main.userData;
        h.GM.metaObject!.Init(h.GM.userData, h.Session.Hooks.random);
        // Wins and current level are set by hand and must agree: in each case the number won is
        // one less than the current level, as it would be after normal play.
        data.completedStickerObjectIds = WonIds(h, won);
        data.currLevel = currLevel;
        var meta = OpenMeta(h);
        Assert.Equal(area, meta.GetAreaNumber());
        Assert.Equal(area, meta.currAreaNum);
        Assert.Equal((slots, checks), (Shown(meta.rootLevelIndicators), Shown(meta.rootChecks)));
        Assert.True(meta.rootTitle!.activeSelf);
        Assert.Equal(area >= 7, meta.rootAreaComingSoon!.activeSelf);
        // Won objects show their finished colours, the others stay transparent.
        var parts = h.GM.metaObject.metaPartObjectList;
        // The number won may exceed the number of parts, as the made-up ids in WonIds allow, so
        // the expected count is capped at the parts that exist.
        Assert.Equal(Math.Min(won, parts.Count), parts.Count(p => p.isShown));
        Assert.All(parts.Where(p => !p.isShown), p => Assert.All(p.rendererData, r => Assert.Same(h.GM.metaObject.matTransparent, r.renderer.sharedMaterial)));
    }

    /// <summary>
    /// Level 84 is the first level after the table ends, so it gives area 17, for which the view
    /// has neither a title nor slots to show.
    /// </summary>
    [Fact]
    public void Past_the_last_area_there_is_no_title_and_no_progress_row()
    {
        using var h = Start(1);
        h.Main.userData.currLevel = 84;
        var meta = OpenMeta(h);
        Assert.Equal(17, meta.currAreaNum);
        Assert.False(meta.rootTitle!.activeSelf);
        Assert.False(meta.rootProgress!.activeSelf);
    }

    /// <summary>
    /// Plays one whole gesture in the order the view expects: down, begin, one drag per step, end.
    /// Each step is a movement relative to the last, so the steps add up; negative values move the
    /// finger to the left.
    /// </summary>
    private static void Drag(MetaView meta, params float[] fingerSteps)
    {
        var data = new PointerEventData(EventSystem.current);
        meta.OnPointerDown(data);
        meta.OnBeginDrag(data);
        foreach (var dx in fingerSteps)
        {
            data.delta = new Vector2(dx, 0);
            meta.OnDrag(data);
        }
        meta.OnEndDrag(data);
    }

    [Theory]
    // Finger movement in pixels (negative: to the left, which brings the next area in), area after the swipe.
    [InlineData(-100f, 2)]   // 1.0 unit: less than three tenths of the spacing, snaps back
    [InlineData(-110f, 3)]   // 1.1 units: on to the next area
    [InlineData(-340f, 3)]   // most of the spacing: still one area
    [InlineData(100f, 2)]
    [InlineData(110f, 1)]
    public void A_swipe_moves_one_area_only_past_three_tenths_of_the_spacing(float finger, int expectedArea)
    {
        using var h = Start(1);
        h.Main.userData.currLevel = 9;
        var meta = OpenMeta(h);
        var container = h.GM.metaObject!.areaContainerTransform!;
        // Level 9 is the first of area 2, and areas lie 3.5 units apart, so the container starts
        // at 7.
        Assert.Equal(2 * 3.5f, container.localPosition.X, 4);
        // Two half steps show that the view judges the whole distance and not the last movement.
        // With -110 each half is 0.55 units, below the limit of 1.05 (0.3 times 3.5), but together
        // they make 1.1 and pass it.
        Drag(meta, finger / 2, finger / 2);
        Assert.Equal(expectedArea, meta.currAreaNum);
        // The area number changes as soon as the finger lifts, but the container slides there over
        // time. Forty frames let the slide finish, after which the tween must be cleared as well.
        h.Frames(40);
        Assert.Equal(expectedArea * 3.5f, container.localPosition.X, 4);
        Assert.Null(meta.tweenScroll);
    }

    /// <summary>
    /// A movement of 900 pixels would be 9 units, far more than the limit of 2.1 (0.6 times 3.5).
    /// The drag then reverses by 1500 to reach the limit on the other side, towards an area before
    /// the first. Since there is none, letting go must bring the container back to 0.
    /// </summary>
    [Fact]
    public void A_drag_is_held_at_six_tenths_of_the_spacing_and_swipes_stop_at_the_first_area()
    {
        using var h = Start(1);
        var meta = OpenMeta(h);
        var container = h.GM.metaObject!.areaContainerTransform!;
        var data = new PointerEventData(EventSystem.current);
        meta.OnPointerDown(data);
        meta.OnBeginDrag(data);
        data.delta = new Vector2(-900, 0);
        meta.OnDrag(data);
        Assert.Equal(MetaView.CLAMP_RANGE, container.localPosition.X, 5);
        data.delta = new Vector2(1500, 0);
        meta.OnDrag(data);
        Assert.Equal(-MetaView.CLAMP_RANGE, container.localPosition.X, 5);
        meta.OnEndDrag(data);
        Assert.Equal(0, meta.currAreaNum);
        h.Frames(40);
        Assert.Equal(0f, container.localPosition.X, 4);
    }

    /// <summary>
    /// At level 1 only area 0 is open, so its lock object is hidden and the tap has nothing to
    /// shake. The swipe then brings in area 1, which is still locked.
    /// </summary>
    [Fact]
    public void A_tap_on_a_locked_area_shakes_its_lock_and_an_unlocked_one_does_nothing()
    {
        using var h = Start(1);
        var meta = OpenMeta(h);
        var locks = h.GM.metaObject!.animLockedStates;
        meta.OnClickAreaClick();
        h.Frames(2);
        Assert.False(locks[0]!.gameObject.activeSelf);
        // 200 pixels are 2 units, past the limit of 1.05, so this moves exactly one area on. The
        // frames after it let the slide settle before the tap.
        Drag(meta, -200);
        h.Frames(40);
        Assert.Equal(1, meta.currAreaNum);
        Assert.True(meta.rootAreaLocked!.activeSelf);
        meta.OnClickAreaClick();
        h.Frames(3);
        Assert.True(locks[1]!.GetCurrentAnimatorStateInfo(0).IsName(MetaObject.TRIGGER_LOCKED));
    }

    /// <summary>Wins the level by taking its stickers in the order the content checker's simple player takes them.</summary>
    private static void WinLevel(ShellHarness h)
    {
        // The order of play is planned first from a plain copy of the spots, with their ids and
        // the names of the stickers that block them, and then carried out in the running level. A
        // level the planner cannot win fails here with its own explanation, before any sticker is
        // taken.
        var lm = h.GM.levelManager;
        var lv = lm.loadedLevel!;
        var spots = lv.stickerSpots.Select(s => new LevelSolver.Spot(s.name, s.id, s.blockingStickers.Select(b => b.name).ToList())).ToList();
        var plan = LevelSolver.Play(spots);
        Assert.True(plan.won, plan.problem);
        foreach (var name in plan.order)
        {
            // The level can be decided before the plan is used up, and no sticker may be taken
            // after that. The check after the loop tells a win from a loss.
            if (lm.state != LevelState.Play) break;
            GameplayReview.Take(lm, lv.stickerSpots.First(s => s.name == name));
            h.Frames(8);
        }
        Assert.Equal(LevelState.Finish, lm.state);
        // The finish state comes before its popup, so callers that go on to use the popup need
        // this wait.
        h.RunUntil(() => h.UI.currentPopupState == PopupState.Finish, 900);
    }

    /// <summary>
    /// Flushes first, because reported events may not have reached the file yet and would be missed
    /// in the count. Only lines with both the event name and the RoomComplete text are counted,
    /// over the whole file, so reports from an earlier run in the same folder count too.
    /// </summary>
    private static int RoomRewardReports(ShellHarness h)
    {
        KVR.Tracking.Analytics.Flush();
        return File.ReadAllLines(Path.Combine(h.Dir.Path, TrackingManager.ANALYTICS_FILE_NAME))
            .Count(l => l.Contains("\"event\":\"item_collected\"") && l.Contains("RoomComplete"));
    }

    /// <summary>
    /// Three runs of the game share one folder, so what the first saves is what the next ones load.
    /// Level 4 ends area 0: the win itself pays 25 coins at once, and the area's 100 are only noted
    /// as owed until the meta screen pays them. The balance therefore goes from before to before +
    /// 25 and then to before + 125, where it must stay through further visits and a restart.
    /// </summary>
    [Fact]
    public void Winning_level_4_pays_the_area_reward_once_even_across_a_restart_and_reports_it()
    {
        using var dir = new TempDir();
        int before;
        using (var h = Start(4, dir: dir))
        {
            before = h.Main.userData.currCoin;
            WinLevel(h);
            // The reward is owed from the win on, in the saved record; the game closes before the meta screen.
            Assert.Equal(new[] { 0 }, h.Main.userData.areaRewardsOwed);
            Assert.Equal(before + 25, h.Main.userData.currCoin);
        }
        // The first game has been disposed by now, so everything checked from here on was read
        // back from the saved record.
        using (var h = new ShellHarness(Shipped(11), dir))
        {
            h.RunToGameplay();
            var data = h.Main.userData;
            Assert.Equal((5, before + 25), (data.currLevel, data.currCoin));
            Assert.Equal(new[] { 0 }, data.areaRewardsOwed);
            var meta = OpenMeta(h);
            Assert.Equal(before + 125, data.currCoin);
            Assert.Empty(data.areaRewardsOwed);
            // The completion played on area 0 and moved on to area 1, whose lock opened.
            Assert.Equal(1, meta.currAreaNum);
            Assert.Equal(MetaAreas.ContainerX(1), h.GM.metaObject!.areaContainerTransform!.localPosition.X, 4);
            h.Frames(3);
            Assert.True(h.GM.metaObject.animLockedStates[1]!.GetCurrentAnimatorStateInfo(0).IsName(MetaObject.TRIGGER_UNLOCKED));
            Assert.Equal(1, RoomRewardReports(h));

            // Leaving and entering again within the same run must neither pay nor report a second
            // time, since the owed list was emptied by the first visit.
            meta.OnClickButtonPlay();
            h.RunUntil(() => h.UI.currentState == GameState.Gameplay, 300);
            OpenMeta(h, false);
            Assert.Equal(before + 125, data.currCoin);
            Assert.Equal(1, RoomRewardReports(h));
        }
        using (var h = new ShellHarness(Shipped(11), dir))
        {
            h.RunToGameplay();
            Assert.Equal(before + 125, h.Main.userData.currCoin);
            OpenMeta(h);
            Assert.Equal(before + 125, h.Main.userData.currCoin);
        }
    }

    /// <summary>
    /// The level pays 25 and the video doubles it to 50, all of it in the balance before the meta
    /// screen opens. The text must still count up from the old balance, so it is sampled on each
    /// frame and its lowest value compared. A count that began at before + 25 would fail the limit
    /// of before + 10.
    /// </summary>
    [Fact]
    public void After_a_doubled_reward_the_coin_count_starts_from_the_balance_before_the_level()
    {
        using var h = Start(5);
        var data = h.Main.userData;
        int before = data.currCoin;
        WinLevel(h);
        var finish = Assert.IsType<FinishPopup>(h.UI.currentPopup!.script);
        // The finish popup reveals its buttons after a delay, so the test waits for the next
        // button before it presses the one for the ad.
        h.RunUntil(() => finish.buttonNext!.gameObject.activeSelf, 300);
        finish.OnClickButtonAds();
        h.RunUntil(() => h.UI.currentState == GameState.Meta, 1500);
        Assert.Equal(before + 50, data.currCoin);
        var meta = Assert.IsType<MetaView>(h.UI.currentUI!.script);
        int lowest = int.MaxValue;
        for (int i = 0; i < 70; i++)
        {
            lowest = Math.Min(lowest, int.Parse(meta.textCoin!.text, System.Globalization.CultureInfo.InvariantCulture));
            h.Frames(1);
        }
        Assert.True(lowest < before + 10, $"the count started at {lowest}, not near {before}");
        Assert.Equal((before + 50).ToString(System.Globalization.CultureInfo.InvariantCulture), meta.textCoin!.text);
    }

    /// <summary>
    /// Exactly one of the two cameras may be enabled at a time, so both are checked on each side of
    /// the change. The same level object and an unchanged sticker count show that the level was
    /// kept and not loaded again.
    /// </summary>
    [Fact]
    public void Home_opens_the_meta_screen_with_its_camera_and_Play_returns_to_the_same_level_and_camera()
    {
        using var h = Start(5);
        var lm = h.GM.levelManager;
        var meta3d = h.GM.metaObject!;
        Assert.True(lm.mainCam!.enabled);
        Assert.False(meta3d.metaCam!.enabled);
        int taken = h.Main.userData.stickerProgress.Count;
        lm.OpenPauseMenu();
        h.RunUntil(() => h.UI.currentPopupState == PopupState.PauseMenu, 300);
        Assert.IsType<PauseMenuPopup>(h.UI.currentPopup!.script).OnClickButtonHome();
        h.RunUntil(() => h.UI.currentState == GameState.Meta && h.UI.currentPopup == null, 600);
        Assert.False(lm.mainCam.enabled);
        Assert.True(meta3d.metaCam.enabled);
        Assert.True(meta3d.areaContainerTransform!.gameObject.activeInHierarchy);
        var level = lm.loadedLevel;

        // Next is a coroutine and does nothing until it is started, so calling it alone would
        // leave the game on the meta screen.
        h.GM.StartCoroutine(Assert.IsType<MetaView>(h.UI.currentUI!.script).Next());
        h.RunUntil(() => h.UI.currentState == GameState.Gameplay, 300);
        Assert.True(lm.mainCam.enabled);
        Assert.False(meta3d.metaCam.enabled);
        Assert.False(meta3d.areaContainerTransform.gameObject.activeInHierarchy);
        Assert.Same(level, lm.loadedLevel);
        Assert.Equal(5, h.Main.userData.currLevel);
        Assert.Equal(taken, h.Main.userData.stickerProgress.Count);
    }

    [Fact]
    public void With_the_meta_flow_off_Next_goes_straight_to_the_next_level()
    {
        using var h = Start(1);
        // The flag is cleared before the win, so it already holds when the finish popup decides
        // where to go.
        h.Main.gameConfig.generalConfig.metaFlowEnabled = false;
        WinLevel(h);
        var finish = Assert.IsType<FinishPopup>(h.UI.currentPopup!.script);
        h.RunUntil(() => finish.buttonNext!.gameObject.activeSelf, 300);
        finish.OnClickButtonNext(false);
        h.RunUntil(() => h.GM.levelManager.loadedLevel?.name == "Level_2", 600);
        Assert.Equal(GameState.Gameplay, h.UI.currentState);
    }

    /// <summary>
    /// Removing the template makes the change of state fail in a controlled way. The old screen
    /// must stay current and active, so that the player is not left with nothing on screen.
    /// </summary>
    [Fact]
    public void A_screen_change_to_a_state_without_a_template_keeps_the_current_screen_and_logs()
    {
        using var h = Start(1);
        var errors = new List<string>();
        void OnLog(string c, string _, LogType t) { if (t == LogType.Error) errors.Add(c); }
        var screen = h.UI.currentUI;
        // The log event is static and outlives this game, so the handler is removed in the finally
        // block even if the change throws. Otherwise it would go on collecting errors from later
        // tests.
        Application.logMessageReceived += OnLog;
        try
        {
            h.UI.gameUIBlueprintDict.Remove(GameState.Meta);
            h.UI.ChangeState(GameState.Meta);
            h.Frames(5);
        }
        finally { Application.logMessageReceived -= OnLog; }
        Assert.Equal(GameState.Gameplay, h.UI.currentState);
        Assert.Same(screen, h.UI.currentUI);
        Assert.True(screen!.script.gameObject.activeSelf);
        Assert.Contains(errors, e => e.Contains("no screen template for Meta"));
    }

    /// <summary>
    /// Sets up three wins with the first visit still to come, so all three objects must start at
    /// scale zero. After 30 frames, half a second, they are still waiting; 60 frames later, at a
    /// second and a half, they must have reached their full scale.
    /// </summary>
    [Fact]
    public void The_first_visit_after_a_win_pops_in_every_won_object_late_and_later_visits_only_the_latest()
    {
        using var h = Start(1);
        var data = h.Main.userData;
        var meta3d = h.GM.metaObject!;
        meta3d.Init(h.GM.userData, h.Session.Hooks.random);
        data.completedStickerObjectIds = WonIds(h, 3);
        data.currLevel = 4;
        Assert.True(data.firstVisitToMeta);
        var view = OpenMeta(h, false);
        var parts = meta3d.metaPartObjectList;
        // The entry takes a frame or two; the objects wait 0.6 to 0.9 s at nothing before they pop in.
        Assert.All(parts.Take(3), p => Assert.Equal(Vector3.Zero, p.transform.localScale));
        h.Frames(30);
        Assert.All(parts.Take(3), p => Assert.Equal(Vector3.Zero, p.transform.localScale));
        h.Frames(60);
        Assert.All(parts.Take(3), p => Assert.Equal(p.defScale, p.transform.localScale));
        Assert.False(data.firstVisitToMeta);

        view.OnClickButtonPlay();
        h.RunUntil(() => h.UI.currentState == GameState.Gameplay, 300);
        // A fourth win is added between the visits. Now only parts[3] may start at zero, while the
        // three older objects stand at full size from the start.
        data.completedStickerObjectIds = WonIds(h, 4);
        data.currLevel = 5;
        OpenMeta(h, false);
        Assert.Equal(Vector3.Zero, parts[3].transform.localScale);
        Assert.All(parts.Take(3), p => Assert.Equal(p.defScale, p.transform.localScale));
        h.Frames(60);
        Assert.Equal(parts[3].defScale, parts[3].transform.localScale);
    }
}
