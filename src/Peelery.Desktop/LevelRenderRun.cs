using Peelery.Desktop.Audio;
using Peelery.Desktop.Window;
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game;
using Rl = Raylib_cs;

namespace Peelery.Desktop;

/// <summary>
/// <c>--render-levels DIR</c>: opens the window, starts the game on a throw-away data folder (the player's
/// saves are never touched), shows each shipped level at its start and writes one PNG per level
/// (level_01.png ... level_32.png) into DIR, then four pictures of play on level 1 and 5 (waiting for the
/// first tap, stickers in the tray, the finish popup, the Play On popup) and five of the boosters on level 12
/// (the purchase offer, a won booster, a booster introduced, not enough coins, a bubble in flight).
/// </summary>
internal static class LevelRenderRun
{
    /// <summary>Frames a level is given to settle (start animation, HUD) before it is captured.</summary>
    public const int SettleFrames = 75;

    /// <summary>Frames from the take that completes a triple to the middle of its merge (flight, then the squeeze).</summary>
    private const int MergeShotFrames = 78;

    public static int Run(DesktopOptions o, RunContext ctx)
    {
        var outDir = Path.GetFullPath(o.RenderLevelsDir!);
        try { Directory.CreateDirectory(outDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"Peelery: cannot write to {outDir}: {e.Message}");
            return 1;
        }
        using var review = ReviewWindow.Open(o, ctx, "level review", "peelery-render");
        if (review == null) return 1;
        var world = review.world;
        var scratch = review.scratch;
        int code = 0, written = 0;
        GameSession? session = null;
        try
        {
            session = Bootstrap.Start(world, new BootOptions { DataDir = scratch, ContentDir = ctx.ContentDir, Level = 1, Seed = o.Seed ?? 1 });
            var lm = session.GameManager.levelManager;
            int total = lm.totalLevel;
            int frame = 0;
            bool Step()
            {
                if (!review.Step()) return false;
                frame++;
                return true;
            }
            // The start sequence: loading screen, then the gameplay screen with level 1.
            while (frame < 1800 && !(session.Main.gameReady && session.UI.currentState == GameState.Gameplay && lm.loadedLevel != null))
                if (!Step()) break;
            for (int n = 1; n <= total; n++)
            {
                if (n > 1) lm.JumpToLevel(n);
                if (lm.loadedLevel == null)
                {
                    Console.Error.WriteLine($"Peelery: level {n} could not be loaded; no picture");
                    code = 1;
                    continue;
                }
                for (int i = 0; i < SettleFrames; i++) if (!Step()) break;
                if (review.Shot(Path.Combine(outDir, $"level_{n:00}.png"))) written++;
                else code = 1;
            }

            // The moments of play around level 1: waiting for the first tap, four stickers in the tray,
            // the finish popup over the finished object, and the Play On popup of a full tray.
            bool Shot(string name)
            {
                bool ok = review.Shot(Path.Combine(outDir, name));
                if (ok) written++;
                else code = 1;
                return ok;
            }
            void Settle(int frames) { for (int i = 0; i < frames; i++) if (!Step()) break; }
            bool Wait(Func<bool> done, int frames) { for (int i = 0; i < frames && !done(); i++) if (!Step()) return false; return done(); }

            lm.JumpToLevel(1);
            lm.RestartLevelWaitingForTap();
            Settle(SettleFrames);
            Shot("play_1_tap_to_play.png");

            lm.StartLevel();
            for (int k = 0; k < 4; k++)
            {
                var spot = GameplayReview.PickFreeSpot(lm, matching: false);
                if (spot == null) break;
                GameplayReview.Take(lm, spot);
                Settle(45);
            }
            Settle(30);
            Shot("play_2_four_in_tray.png");

            // A sticker mid-peel, curling off with its paper back showing; then three equal ones merging.
            var peeling = GameplayReview.PickFreeSpot(lm, matching: true);
            if (peeling != null)
            {
                GameplayReview.Take(lm, peeling);
                Settle(14);
                Shot("play_5_peel.png");
                Settle(60);
            }
            for (int guard = 0; guard < 20 && lm.state == LevelState.Play; guard++)
            {
                var spot = GameplayReview.PickFreeSpot(lm, matching: true);
                if (spot == null) break;
                bool merges = Tray.Count(lm.userData.storageIds, spot.id) == 2;
                GameplayReview.Take(lm, spot);
                if (!merges) { Settle(45); continue; }
                Settle(MergeShotFrames);
                Shot("play_6_merge.png");
                break;
            }
            Settle(60);

            for (int guard = 0; guard < 400 && lm.state == LevelState.Play; guard++)
            {
                var spot = GameplayReview.PickFreeSpot(lm, matching: true);
                if (spot == null) break;
                GameplayReview.Take(lm, spot);
                Settle(12);
            }
            if (Wait(() => session.UI.currentPopupState == PopupState.Finish, 900)) { Settle(90); Shot("play_3_finish.png"); }
            else { Console.Error.WriteLine("Peelery: the finish popup did not show"); code = 1; }

            // Next on the finish popup, then level 5 (a bigger tray of kinds) is filled until it is lost.
            if (session.UI.currentPopup?.script is FinishPopup finish) finish.OnClickButtonNext(false);
            // Next opens the meta screen; its Play goes on to the next level.
            if (Wait(() => session.UI.currentState == GameState.Meta, 600) && session.UI.currentUI?.script is Peelery.Game.Meta.MetaView meta)
                meta.OnClickButtonPlay();
            Wait(() => session.UI.currentState == GameState.Gameplay && session.UI.currentPopupState == PopupState.PopupState_Count && lm.state is LevelState.Play or LevelState.TapToPlay, 600);
            lm.JumpToLevel(5);
            if (lm.state == LevelState.TapToPlay) lm.StartLevel();
            Settle(30);
            for (int guard = 0; guard < 40 && lm.state == LevelState.Play; guard++)
            {
                var spot = GameplayReview.PickFreeSpot(lm, matching: false);
                if (spot == null) break;
                GameplayReview.Take(lm, spot);
                Settle(12);
            }
            if (Wait(() => session.UI.currentPopupState == PopupState.PlayOn, 900)) { Settle(240); Shot("play_4_play_on.png"); }
            else { Console.Error.WriteLine("Peelery: the Play On popup did not show"); code = 1; }

            // The booster popups and a bubble in flight, on level 12 with the lessons behind the player.
            bool NoPopup() => session.UI.currentPopup == null && session.UI.popupQueues.Count == 0;
            while (session.UI.popupQueues.Count > 0) session.UI.PopPopup();
            Wait(NoPopup, 300);
            session.GameManager.tutorial.SkipAllTutorial();
            lm.JumpToLevel(12);
            if (lm.state == LevelState.TapToPlay) lm.StartLevel();
            Settle(SettleFrames);
            var data = session.Main.userData;
            data.currCoin = 60;
            void PopupShot(string name, PopupState state, params object?[] args)
            {
                session.UI.QueuePopup(state, args);
                if (Wait(() => session.UI.currentPopupState == state, 300)) { Settle(20); Shot(name); }
                else { Console.Error.WriteLine($"Peelery: the {state} popup did not show"); code = 1; }
                session.UI.PopPopup();
                Wait(NoPopup, 300);
            }
            PopupShot("boost_1_offer.png", PopupState.BoosterBuy, BoosterType.InstantMatch);
            PopupShot("boost_2_won.png", PopupState.GetBooster, BoosterType.Undo, 1);
            PopupShot("boost_3_introduced.png", PopupState.Booster, BoosterType.PlayOn);
            PopupShot("boost_4_no_coin.png", PopupState.NoCoin);
            session.GameManager.flying.nextSpawnTimer = 0f;
            if (Wait(() => lm.CurrentGameView?.flyingItem?.isShowing ?? false, 120)) { Settle(150); Shot("boost_5_bubble.png"); }
            else { Console.Error.WriteLine("Peelery: no bubble came out"); code = 1; }
        }
        catch (Exception e)
        {
            Peelery.Engine.Debug.LogException(e);
            Console.Error.WriteLine($"Peelery: level review stopped: {e.Message}");
            code = 1;
        }
        Console.WriteLine($"Peelery: {written} level pictures in {outDir}");
        session?.RequestQuit();
        return code;
    }
}
