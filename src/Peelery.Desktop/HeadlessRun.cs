using Peelery.Engine;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Peelery.Desktop;

/// <summary>
/// The same game with no window and no GPU, on the engine's headless host: a fixed 60 Hz manual clock,
/// null audio. Runs for --frames frames, or until the game quits or the process is interrupted
/// (Ctrl+C quits through the game's path, so it saves).
/// </summary>
internal static class HeadlessRun
{
    public static int Run(DesktopOptions o, RunContext ctx)
    {
        if (o.ScreenshotPath != null)
            ctx.Notes.Add("--screenshot is ignored in a headless run (there is no picture)");
        using var host = new HeadlessHost(1080, 1920, ctx.DataDir, ctx.ContentDir);
        var world = host.World;

        IGameHandle game;
        try { game = GameLauncher.Start(world, o, ctx, null); }
        catch (Exception e)
        {
            Debug.LogException(e);
            Console.Error.WriteLine($"Peelery: the game failed to start: {e.Message}");
            return 1;
        }

        bool interrupted = false;
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; interrupted = true; };
        Console.CancelKeyPress += onCancel;
        var sw = new Stopwatch();
        // With the developer tools on (or as the remote client), a tester drives this run: its clock keeps pace with the wall clock
        // (inspector values once a second of real time) instead of running frames as fast as it can.
        var pace = o.Debug || o.DebugClient != null ? Stopwatch.StartNew() : null;
        int frame = 0;
        try
        {
            while (!interrupted && !host.HasQuit && !game.QuitRequested && (o.Frames is not int max || frame < max))
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                host.Step();
                sw.Stop();
                ctx.Stats.Add(sw.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - a0);
                frame++;
                ctx.ObserveFrame(game);
                if (o.UntilGameplay && ctx.StartupMs != null) { ctx.Notes.Add("stopped at the first gameplay frame"); break; }
                if (pace != null)
                {
                    double ahead = frame * HeadlessHost.DefaultDelta - pace.Elapsed.TotalSeconds;
                    if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
                }
            }
        }
        finally { Console.CancelKeyPress -= onCancel; }
        if (interrupted) ctx.Notes.Add("interrupted");
        game.RequestQuit();
        host.Quit();
        ctx.FramesRun = frame;
        ctx.Final = game.Snapshot();
        ctx.Bot = game.Bot;
        ctx.BundleCheck = game.BundleCheckSummary;
        return Application.exitCode;
    }
}
