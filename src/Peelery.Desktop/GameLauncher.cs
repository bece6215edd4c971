/*
 * Turns the parsed options into something running inside the world and returns it as an
 * IGameHandle, through which a run loop polls, quits and reports. Start picks the demo scene, the
 * debug client or the full game; the last is booted by Bootstrap.Start and wrapped in
 * GameSessionHandle. The wrapper keeps nothing but the session, so its properties read live
 * values, while Snapshot copies the status into plain fields for the run report.
 */
using Peelery.Desktop.Rendering;
using Peelery.Desktop.Window;
using Peelery.Engine;
using Peelery.Game.Gameplay;
using Peelery.Game.App;
using Peelery.Game.Core;

namespace Peelery.Desktop;

/// <summary>Starts the game inside the world through its boot entry.</summary>
internal static class GameLauncher
{
    public static IGameHandle Start(World world, DesktopOptions o, RunContext ctx, RaylibBackend? backend)
    {
        if (o.Demo)
        {
            ctx.Notes.Add("ran the engine demo scene (--demo)");
            return new Peelery.Desktop.Demo.DemoScene(world);
        }
        // Tested after the demo, so the demo wins when both are asked for.
        if (o.DebugClient != null) return new DebugClientHandle(world, o.DebugClient, ctx);
        // Level and the bot's firstLevel fall back to each other, so giving either one sets both:
        // a BotFirstLevel of 7 with no Level also boots on level 7.
        var session = Bootstrap.Start(world, new BootOptions
        {
            DataDir = ctx.DataDir,
            ContentDir = ctx.ContentDir,
            Level = o.Level ?? o.BotFirstLevel,
            Seed = o.Seed,
            UnlockControls = o.UnlockControls,
            Debug = o.Debug,
            DebugClient = o.DebugClient,
            Bot = o.Bot,
            BotSettings = o.Bot ? new BotSettings
            {
                strategy = o.BotStrategy,
                seed = o.Seed ?? 0,
                firstLevel = o.BotFirstLevel ?? o.Level,
                lastLevel = o.BotLastLevel,
                quitWhenDone = true,
                timeScale = o.BotSpeed ?? AutoPlayBot.TIME_SCALE,
            } : null,
            ValidateBundles = o.ValidateBundles,
            QuitAfterBundleCheck = o.ValidateBundles && o.Headless,
        });
        return new GameSessionHandle(session);
    }
}

/// <summary>The running game as the executable sees it.</summary>
internal sealed class GameSessionHandle : IGameHandle
{
    private readonly GameSession session;

    public GameSessionHandle(GameSession session) { this.session = session; }

    /// <summary>
    /// Either link may still be null while the game is being built; that reads as 0 in flight.
    /// </summary>
    public int StickersInFlight => session.GameManager?.levelManager?.isAnimatingStickerCount ?? 0;

    public GameSnapshot Snapshot()
    {
        GameStatus s;
        try { s = session.Status(); }
        catch (Exception e)
        {
            // The game may be half torn down (quit) or not yet built; report what is known.
            Peelery.Engine.Debug.LogWarning($"Report: game status unavailable: {e.Message}");
            // Just the source is filled in, so the other fields keep their defaults and the report
            // can still be written.
            return new GameSnapshot { source = "game" };
        }
        // PopupState_Count is the value for no popup on screen, hence "None" in the report.
        return new GameSnapshot
        {
            source = "game",
            gameState = s.gameState.ToString(),
            popupState = s.popupState == PopupState.PopupState_Count ? "None" : s.popupState.ToString(),
            levelState = s.levelState.ToString(),
            currLevel = s.currLevel,
            coins = s.coins,
            tray = s.tray,
            stickersDone = s.stickersDone,
            stickersTotal = s.stickersTotal,
            gameplayShown = s.gameplayShown,
            missingLevel = s.missingLevel,
            boosters = BoosterNames(s.boosters),
            extraSlot = s.extraSlot,
        };
    }

    /// <summary>The inventory keyed by booster name ("Undo", "InstantMatch", ...), in inventory order.</summary>
    private static Dictionary<string, int> BoosterNames(int[] inventory)
    {
        // The array index is the BoosterType value. An index without a defined name is keyed by
        // its number, so its count still reaches the report.
        var named = new Dictionary<string, int>();
        for (int i = 0; i < inventory.Length; i++)
            named[Enum.IsDefined(typeof(BoosterType), i) ? ((BoosterType)i).ToString() : i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = inventory[i];
        return named;
    }

    public void RequestQuit() => session.RequestQuit();

    public BotReport? Bot => session.GameManager.bot is { active: true } bot ? bot.report : null;

    public string BundleCheckSummary => session.BundleCheckSummary;

    /// <summary>
    /// The quit can come from the session or from the engine's Application; a run loop has to stop
    /// for either.
    /// </summary>
    public bool QuitRequested => session.QuitRequested || Application.isQuitRequested;
}
