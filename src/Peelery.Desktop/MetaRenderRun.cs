/*
 * Drives the real game through a fixed series of meta screen visits and saves a picture of each.
 * Run boots a session in a review window, waits for the gameplay screen, then repeats one cycle:
 * write progress into the user data, open the meta screen, let it settle, shoot. The local
 * functions share the window, the exit code and the picture count, and Open must go through the
 * gameplay screen between visits because the view reads its progress on entry. A failed shot sets
 * the exit code to 1 and the series goes on, while a screen that does not appear ends it.
 */
using System.Numerics;
using Peelery.Engine;
using Peelery.Game;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.Meta;

namespace Peelery.Desktop;

/// <summary>
/// <c>--render-meta DIR</c>: the meta screen as a player meets it, on a throw-away data folder: area 0
/// before any win, after two wins, the area-complete banner after level 4, area 1 once it has opened, a
/// locked area, a coming-soon area, and every themed area with all its objects won
/// (meta_1_first_area.png … meta_6_coming_soon.png, meta_area_0.png … meta_area_6.png).
/// </summary>
internal static class MetaRenderRun
{
    public static int Run(DesktopOptions o, RunContext ctx)
    {
        // Program chooses this run when RenderMetaDir is set, so it is not null here.
        var outDir = Path.GetFullPath(o.RenderMetaDir!);
        try { Directory.CreateDirectory(outDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"Peelery: cannot write to {outDir}: {e.Message}");
            return 1;
        }
        using var w = ReviewWindow.Open(o, ctx, "meta review", "peelery-meta");
        if (w == null) return 1;
        int code = 0, written = 0;
        GameSession? session = null;
        // Gives up at the first Step that returns false, so a closed window does not spin through
        // the remaining frames.
        void Settle(int frames) { for (int i = 0; i < frames; i++) if (!w.Step()) break; }
        // The condition is tested before each step, so one that already holds costs no frame, and
        // once more after the last step. A refused Step returns false without that last test.
        bool Wait(Func<bool> done, int frames) { for (int i = 0; i < frames && !done(); i++) if (!w.Step()) return false; return done(); }
        void Shot(string name) { if (w.Shot(Path.Combine(outDir, name))) written++; else code = 1; }
        try
        {
            session = Bootstrap.Start(w.world, new BootOptions { DataDir = w.scratch, ContentDir = ctx.ContentDir, Level = 1, Seed = o.Seed ?? 1 });
            var gm = session.GameManager;
            var ui = session.UI;
            if (!Wait(() => session.Main.gameReady && ui.currentState == GameState.Gameplay && gm.levelManager.loadedLevel != null, 1800))
                throw new InvalidOperationException("the game did not reach its gameplay screen");
            var meta3d = gm.metaObject ?? throw new InvalidOperationException("the scene has no meta object");
            // Init binds the meta object to this session's user data before the part ids are read;
            // Open later marks parts as won by their order in this list.
            meta3d.Init(gm.userData, session.Hooks.random);
            var ids = meta3d.metaPartObjectList.Select(p => p.id).ToList();

            // Opens a fresh meta screen with currLevel as the current level and the first won ids
            // as completed; args go to the screen unchanged. Open(3, 2, false) means level 3 is
            // next and two objects are won.
            MetaView Open(int currLevel, int won, params object?[] args)
            {
                // Back to the gameplay screen first: every visit makes the meta screen afresh.
                var old = ui.currentUI?.script;
                if (old is MetaView)
                {
                    ui.ChangeState(GameState.Gameplay);
                    if (!Wait(() => ui.currentState == GameState.Gameplay, 300)) throw new InvalidOperationException("the gameplay screen did not come back");
                    // Read again after the switch, so the wait below compares against the screen
                    // being left now.
                    old = ui.currentUI?.script;
                }
                // Progress has to be in place before ChangeState, which makes the new screen.
                gm.userData.currLevel = currLevel;
                gm.userData.completedStickerObjectIds = ids.Take(won).ToList();
                ui.ChangeState(GameState.Meta, args);
                // The new screen is made at once; its entry (and a completion sequence) runs on from there.
                if (!Wait(() => ui.currentUI?.script is MetaView v && v != old, 600)) throw new InvalidOperationException("the meta screen did not open");
                return (MetaView)ui.currentUI!.script;
            }

            // Plays a finger drag by calling the view's pointer handlers in the order down, begin,
            // drag, end. The distance is split over ten frames, so -300 arrives as ten deltas of
            // -30, and 45 frames then let the view come to rest.
            void Swipe(MetaView view, float fingerPixels)
            {
                var e = new PointerEventData(EventSystem.current);
                view.OnPointerDown(e);
                view.OnBeginDrag(e);
                for (int i = 0; i < 10; i++)
                {
                    e.delta = new Vector2(fingerPixels / 10, 0);
                    view.OnDrag(e);
                    w.Step();
                }
                view.OnEndDrag(e);
                Settle(45);
            }

            Open(1, 0);
            Settle(60);
            Shot("meta_1_first_area.png");

            gm.userData.firstVisitToMeta = true;
            Open(3, 2, false);
            Settle(90);
            Shot("meta_2_two_wins.png");

            // Four wins complete area 0, and its reward is entered as owed before the screen opens
            // on level 5.
            gm.userData.areaRewardsOwed.Add(0);
            Open(5, 4, true);
            // The banner comes a second into the entry; the coins fly half a second later.
            Settle(110);
            Shot("meta_3_area_complete.png");
            // The result is not checked: if the state is not back within 600 frames, the picture
            // is taken anyway.
            Wait(() => ui.currentState == GameState.Meta, 600);
            Settle(60);
            Shot("meta_4_next_area_open.png");

            var view = Open(5, 4);
            Swipe(view, -300);
            Settle(30);
            Shot("meta_5_locked_area.png");

            // Level 32 is current with 31 objects won, so the same swipe now leads to a
            // coming-soon area instead of a locked one.
            view = Open(32, 31);
            Swipe(view, -300);
            Settle(30);
            Shot("meta_6_coming_soon.png");

            view = Open(MetaAreas.FirstLevel(7), ids.Count);
            for (int a = 0; a < 7; a++)
            {
                // Area number and container position are set to the target before GoToArea, so the
                // view has no way left to travel and 20 frames are enough.
                view.currAreaNum = a;
                meta3d.SetContainerX(MetaAreas.ContainerX(a));
                view.GoToArea(a);
                Settle(20);
                Shot($"meta_area_{a}.png");
            }
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException or InvalidCastException)
        {
            // Pictures written so far stay on disk and are still counted in the line below; the
            // exit code tells that the series is incomplete.
            Peelery.Engine.Debug.LogException(e);
            Console.Error.WriteLine($"Peelery: meta review stopped: {e.Message}");
            code = 1;
        }
        Console.WriteLine($"Peelery: {written} meta pictures in {outDir}");
        // The session is null when the boot itself threw. Quitting comes before the using
        // declaration disposes of the window.
        session?.RequestQuit();
        return code;
    }
}
