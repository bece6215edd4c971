using Stopwatch = System.Diagnostics.Stopwatch;
using Peelery.Engine;

namespace Peelery.Desktop;

/// <summary>
/// The same game with no window and no GPU: a fixed 60 Hz manual clock, null audio. Runs for --frames
/// frames, or until the game quits or the process is interrupted (Ctrl+C quits through the game's path).
/// </summary>
internal static class HeadlessRun
{
    public const float FrameSeconds = 1f / 60f;

    public static int Run(DesktopOptions o, RunContext ctx)
    {
        if (o.ScreenshotPath != null)
            ctx.Notes.Add("--screenshot is ignored in a headless run (there is no picture)");
        var world = new World();
        double manualTime = 0;
        world.Clock.realtimeSource = () => manualTime;
        world.screenWidth = 1080;
        world.screenHeight = 1920;
        world.Audio = new NullAudioDevice();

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
        int frame = 0;
        try
        {
            while (!interrupted && !game.QuitRequested && (o.Frames is not int max || frame < max))
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                manualTime += FrameSeconds;
                world.Frame(FrameSeconds);
                sw.Stop();
                ctx.Stats.Add(sw.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - a0);
                frame++;
                ctx.ObserveFrame(game);
            }
        }
        finally { Console.CancelKeyPress -= onCancel; }
        if (interrupted) ctx.Notes.Add("interrupted");
        game.RequestQuit();
        ctx.FramesRun = frame;
        ctx.Final = game.Snapshot();
        world.Dispose();
        return 0;
    }
}
