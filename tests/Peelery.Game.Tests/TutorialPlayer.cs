using System.Collections;
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Tutorial;

namespace Peelery.Game.Tests;

/// <summary>
/// Plays the shipped game the way a player does for the tutorial tests: taps on screen positions,
/// button taps, and each tutorial's own automatic step where the tutorial waits for the player.
/// </summary>
internal static class TutorialPlayer
{
    /// <summary>
    /// Starts the game on the shipped content. <paramref name="done"/> tutorials are marked done once the
    /// manager has its records and before its first step (as a player who had them earlier).
    /// </summary>
    public static ShellHarness Start(int level, TempDir? dir = null, params TutorialEvent[] done)
    {
        var h = new ShellHarness(ShippedContentGame.Shipped(7, new BootOptions { Level = level }), dir);
        h.RunUntil(() => h.GM.initialized, 1200);
        foreach (var e in done) MarkDone(h.GM.tutorial, e);
        h.RunToGameplay();
        h.RunUntil(() => h.GM.levelManager.loadedLevel != null && h.UI.currentState == GameState.Gameplay, 600);
        return h;
    }

    public static void MarkDone(TutorialManager tm, TutorialEvent e)
    {
        var handle = tm.cachedHandles![(int)e];
        tm.FinishTutorial(handle);
        tm.runtimeHandles.Remove(handle);
    }

    /// <summary>Taps to play when the level waits for the first tap, then waits until it is played.</summary>
    public static void UntilPlaying(ShellHarness h)
    {
        var lm = h.GM.levelManager;
        h.RunUntil(() => lm.state is LevelState.TapToPlay or LevelState.Play, 600);
        if (lm.state == LevelState.TapToPlay) h.Host.Tap(ScreenTouch.ScreenCentre);
        h.RunUntil(() => lm.state == LevelState.Play, 300);
    }

    public static StickerSpot Spot(ShellHarness h, string name) =>
        h.GM.levelManager.loadedLevel!.stickerSpots.Single(s => s.name == name);

    /// <summary>Taps the sticker on screen and waits until it has landed in the tray (a player waits for the peel too).</summary>
    public static void Tap(ShellHarness h, StickerSpot spot)
    {
        var lm = h.GM.levelManager;
        h.Host.Tap(GameplayFixtures.ScreenOf(lm, spot));
        h.RunUntil(() => h.Host.InputIdle, 30);
        h.Frames(2);
        h.RunUntil(() => lm.isAnimatingStickerCount == 0 || lm.state != LevelState.Play, 120);
    }

    public static void TapButton(ShellHarness h, Component? button)
    {
        Assert.NotNull(button);
        h.RunUntil(() => button!.gameObject.activeInHierarchy, 300);
        var r = RectTransformUtility.ScreenBounds((RectTransform)button!.transform);
        h.Host.Tap(new Vector2(r.x + r.width / 2f, r.y + r.height / 2f));
        h.RunUntil(() => h.Host.InputIdle, 30);
        h.Frames(2);
    }

    /// <summary>Runs the automatic step of the running tutorial when it asks for one; false when it did not.</summary>
    public static bool BotStep(ShellHarness h)
    {
        var handle = h.GM.tutorial.CurrentHandle;
        if (handle == null || !handle.botAction) return false;
        bool finished = false;
        h.GM.StartCoroutine(RunToEnd(handle.tutorial!.Next(handle), () => finished = true));
        h.RunUntil(() => finished, 600);
        handle.botAction = false;
        h.Frames(1);
        return true;
    }

    private static IEnumerator RunToEnd(IEnumerator step, Action done)
    {
        yield return step;
        done();
    }

    /// <summary>Steps frames, running the tutorial's automatic steps, until <paramref name="condition"/> holds.</summary>
    public static void PlayTutorialsUntil(ShellHarness h, Func<bool> condition, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            if (!BotStep(h)) h.Frames(1);
        }
        Assert.Fail($"not reached in {maxFrames} frames; tutorial {h.GM.tutorial.currTutorial}, popup {h.UI.currentPopupState}");
    }

    /// <summary>A free sticker on screen a simple player takes next: one that completes or joins a pair first, else one of the most plentiful kind.</summary>
    public static StickerSpot? Choice(ShellHarness h)
    {
        var lm = h.GM.levelManager;
        var tray = lm.userData.storageIds;
        var free = lm.loadedLevel!.GetActiveStickerSpots()
            .Where(s => s.isClickable && !s.IsBelowSticker() && s.IsFacingCamera() && OnScreen(lm, s)).ToList();
        // Like the baker's simple player: a kind already in the tray first, else the kind with the most free stickers.
        return free
            .OrderByDescending(s => Tray.Count(tray, s.id))
            .ThenByDescending(s => free.Count(o => o.id == s.id))
            .FirstOrDefault();
    }

    private static bool OnScreen(LevelManager lm, StickerSpot s)
    {
        var p = GameplayFixtures.ScreenOf(lm, s);
        return p.X > 20 && p.X < Screen.width - 20 && p.Y > 420 && p.Y < Screen.height - 420;
    }

    /// <summary>
    /// Plays the level on screen to its end: the tutorials' automatic steps when they ask, else a tap on
    /// the simple player's choice, else a turn of the object. Ends on the next level in play.
    /// </summary>
    public static void WinLevel(ShellHarness h)
    {
        var lm = h.GM.levelManager;
        int level = lm.userData.currLevel;
        int turns = 0;
        var missed = new List<string>();
        for (int guard = 0; guard < 600 && lm.state != LevelState.Finish; guard++)
        {
            Assert.NotEqual(LevelState.Lose, lm.state);
            if (BotStep(h)) continue;
            if (lm.state != LevelState.Play || !lm.NoPopup || lm.lockCamera) { h.Frames(1); continue; }
            var spot = Choice(h);
            if (spot != null)
            {
                int before = lm.userData.stickerProgress.Count;
                Tap(h, spot);
                if (lm.userData.stickerProgress.Count == before) missed.Add($"{spot.name}@{GameplayFixtures.ScreenOf(lm, spot)} fov {lm.mainCam!.fieldOfView} sel {lm.isSelecting} lock {lm.lockCamera} es {EventSystem.current?.currentSelectedGameObject?.name}");
                turns = 0;
                continue;
            }
            Assert.True(turns++ < 12, "no sticker comes into view by turning");
            var from = new Vector2(Screen.width * 0.25f, Screen.height * 0.5f);
            h.Host.Drag(from, from + new Vector2(Screen.width * 0.3f, turns % 4 == 0 ? Screen.height * 0.1f : 0f), 10);
            h.RunUntil(() => h.Host.InputIdle, 60);
            h.Frames(30);
        }
        Assert.True(lm.state == LevelState.Finish, $"{lm.state} popup {h.UI.currentPopupState} lock {lm.lockCamera} anim {lm.isAnimatingStickerCount} tut {h.GM.tutorial.currTutorial} bot {h.GM.tutorial.CurrentHandle?.botAction} progress {lm.userData.stickerProgress.Count} choice {Choice(h)?.name} missed {missed.Count}: {string.Join(" | ", missed.Take(5))}");
        h.RunUntil(() => h.UI.currentPopupState == PopupState.Finish, 900);
        TapButton(h, (h.UI.currentPopup!.script as FinishPopup)!.buttonNext);
        // Next leads through the meta screen, whose Play loads the next level.
        h.RunUntil(() => h.UI.currentState == GameState.Meta && h.UI.currentPopup == null, 900);
        TapButton(h, (h.UI.currentUI!.script as Meta.MetaView)!.buttonPlay);
        h.RunUntil(() => lm.userData.currLevel == level + 1 && lm.loadedLevel?.name == "Level_" + (level + 1) && h.UI.currentState == GameState.Gameplay
            && h.UI.currentPopupState == PopupState.PopupState_Count, 900);
    }
}
