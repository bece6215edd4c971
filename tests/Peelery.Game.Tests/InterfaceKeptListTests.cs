/*
 * Plays a level through taps on stickers and the pause button, and compares two versions of the
 * interface's draw data after each frame. Checker advances the game, copies the kept list and
 * builds another into its own scratch list. Once it exists, the test moves time only through its
 * Step and Until, so no frame escapes the comparison. The final ratio matters as much as equality:
 * a list rebuilt on each frame would pass the comparisons while keeping nothing.
 */
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;

namespace Peelery.Game.Tests;

/// <summary>
/// The interface keeps its draw list while nothing changes. Through real play (the tutorial, peels,
/// flights into the tray, merges, the pause popup sliding in and out) the list drawn each frame must
/// equal one built from scratch, so no change the game makes goes unseen.
/// </summary>
public class InterfaceKeptListTests : ShippedContentGame
{
    private sealed class Checker(ShellHarness h)
    {
        private readonly UiDrawList scratch = new();
        /// <summary>
        /// Starts at -1 so the first frame, which has no predecessor, is not counted as kept.
        /// </summary>
        private int lastVersion = -1;
        public int Frames, Kept;

        public void Step(int n = 1)
        {
            for (int i = 0; i < n; i++)
            {
                h.Frames(1);
                var ui = UiSystem.For(h.World)!;
                var list = ui.BuildDrawList();
                if (list.version == lastVersion) Kept++;
                lastVersion = list.version;
                // The kept list is copied before the fresh build, so that build cannot change the
                // data being compared.
                var (vertices, indices, runs) = (list.Vertices.ToArray(), list.Indices.ToArray(), Runs(list));
                var fresh = ui.BuildDrawListAfresh(scratch);
                Frames++;
                Assert.True(vertices.AsSpan().SequenceEqual(fresh.Vertices), $"frame {Frames}: the kept list's vertices are out of date");
                Assert.True(indices.AsSpan().SequenceEqual(fresh.Indices), $"frame {Frames}: the kept list's indices are out of date");
                Assert.Equal(Runs(fresh), runs);
            }
        }

        private static List<(string, float, Vector2, Color)> Runs(UiDrawList l) =>
            l.TextRuns.ToArray().Select(r => (r.text, r.fontSize, r.position, r.color)).ToList();

        public void Until(Func<bool> done, int max)
        {
            // The condition is tested before each step, so nothing advances if it already holds,
            // and once more after the last permitted step.
            for (int i = 0; i < max && !done(); i++) Step();
            Assert.True(done(), $"not reached in {max} frames");
        }
    }

    [Fact]
    public void The_list_drawn_each_frame_of_play_equals_one_built_from_scratch()
    {
        using var h = StartInPlay(null, null, seed: 3, maxFrames: 600);
        var lm = h.GM.levelManager;
        var check = new Checker(h);
        check.Step(60);

        for (int taps = 0; taps < 6 && lm.state == LevelState.Play; taps++)
        {
            var spot = lm.loadedLevel!.GetActiveStickerSpots().FirstOrDefault(s => s.isClickable && !s.IsBelowSticker() && OnScreen(lm, s));
            Assert.NotNull(spot);
            h.Host.Tap(GameplayFixtures.ScreenOf(lm, spot!));
            // Input must be delivered first. Until the tap is processed the animation count is
            // still zero, and the next wait would end at once.
            check.Until(() => h.Host.InputIdle, 30);
            check.Until(() => lm.isAnimatingStickerCount == 0, 240);
            check.Step(10);
        }

        var pause = lm.CurrentGameView!.buttonPause!;
        var r = RectTransformUtility.ScreenBounds((RectTransform)pause.transform);
        h.Host.Tap(r.center);
        check.Until(() => h.UI.currentPopupState == PopupState.PauseMenu, 120);
        check.Step(60);
        var popup = Assert.IsType<PauseMenuPopup>(h.UI.currentPopup!.script);
        var close = RectTransformUtility.ScreenBounds((RectTransform)popup.buttonContinue!.transform);
        h.Host.Tap(close.center);
        check.Until(() => h.UI.currentPopup == null, 240);
        check.Step(60);
        // Quiet frames between the taps and after the popup: most frames kept their list.
        Assert.True(check.Kept > check.Frames / 4, $"only {check.Kept} of {check.Frames} frames kept their list");
    }

    private static bool OnScreen(LevelManager lm, StickerSpot s)
    {
        var p = GameplayFixtures.ScreenOf(lm, s);
        // Accepts only points more than 20 pixels from the sides and more than 420 from the top
        // and bottom.
        return p.X > 20 && p.X < Screen.width - 20 && p.Y > 420 && p.Y < Screen.height - 420;
    }
}
