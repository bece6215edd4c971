using System.Diagnostics;
using Peelery.Desktop.Audio;
using Peelery.Desktop.Rendering;
using Peelery.Desktop.Window;
using Peelery.Engine;
using Rl = Raylib_cs;

namespace Peelery.Desktop;

/// <summary>
/// The windowed run: opens the window, drives the world's frame loop at the display's pace, handles the
/// window's own keys (full screen, screenshot), focus changes, and closing through the game's quit path.
/// </summary>
internal static unsafe class WindowedRun
{
    public const int DefaultScreenshotFrame = 120;

    public static int Run(DesktopOptions o, RunContext ctx)
    {
        // raylib saves its own copy of the window on F12 into the working folder; keep that out of the
        // player's folders by working in a scratch folder that is emptied at the end (our own F12
        // picture goes to Screenshots/ in the data folder).
        var scratch = Path.Combine(ctx.DataDir, "Cache", "window");
        try
        {
            Directory.CreateDirectory(scratch);
            Environment.CurrentDirectory = scratch;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Peelery: cannot use {scratch} as the working folder: {e.Message}");
        }
        try { return RunWindow(o, ctx); }
        finally { ClearScratch(scratch); }
    }

    private static void ClearScratch(string scratch)
    {
        try
        {
            foreach (var f in Directory.EnumerateFiles(scratch, "screenshot*.png")) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static int RunWindow(DesktopOptions o, RunContext ctx)
    {
        if (DisplayProbe.Problem(WindowStart.DisplayWait) is { } noDisplay)
        {
            Console.Error.WriteLine(DisplayProbe.Advice(noDisplay));
            return 1;
        }
        var phases = new StartupPhases();
        // Fonts the last start drew with are rasterised while the window is being created.
        using var fontWarmUp = FontWarmUp.BeforeWindow(FontChoiceCache.ForUser(), FontStartSizes.ForUser());
        // The remote debug client is a landscape tool; the game is a portrait one.
        bool client = o.DebugClient != null && !o.WindowSet;
        if (!WindowStart.Open(client ? 1280 : o.WindowWidth, client ? 720 : o.WindowHeight,
                o.DebugClient != null ? Peelery.Game.GameAssembly.PRODUCT_NAME + " debug client" : Peelery.Game.GameAssembly.PRODUCT_NAME,
                Rl.ConfigFlags.ResizableWindow | Rl.ConfigFlags.Msaa4xHint | Rl.ConfigFlags.HighDpiWindow))
        {
            Console.Error.WriteLine("Peelery: could not open a window (is a display available? try --headless, or run under xvfb-run)");
            return 1;
        }
        phases.Mark("window");
        // Font look-ups, when the choice is not remembered, start child processes; they wait until the GL context exists (see WindowStart).
        fontWarmUp.AfterWindow();
        Rl.Raylib.SetExitKey(Rl.KeyboardKey.Null);
        Rl.Raylib.SetWindowMinSize(180, 320);
        SetIcon();

        Application.SetDataPath(ctx.DataDir);
        if (ctx.ContentDir != null) Application.SetContentPath(ctx.ContentDir);
        Application.openUrlHandler = SystemBrowser.Open;
        var world = new World();
        var backend = new RaylibBackend(fontWarmUp) { FillWindow = o.DebugClient != null };
        world.Backend = backend;
        var input = new RaylibInput(backend);
        backend.InputPoller = input.Poll;
        backend.UpdateLayout(world);
        ScreenCapture.handler = path => backend.PendingScreenshot = path;
        ctx.Notes.Add($"font: {backend.Fonts.Family}");
        ctx.Notes.Add($"gl: {Rl.Rlgl.GetVersion()}");

        phases.Mark("renderer");
        var audio = AudioSetup.Open(world);
        phases.Mark("audio");
        IGameHandle game;
        try { game = GameLauncher.Start(world, o, ctx, backend); }
        catch (Exception e)
        {
            Peelery.Engine.Debug.LogException(e);
            Console.Error.WriteLine($"Peelery: the game failed to start: {e.Message}");
            backend.Dispose();
            Rl.Raylib.CloseWindow();
            return 1;
        }

        backend.BeforeDraw = () => ctx.ObserveDrawing(game);
        phases.Mark("game");
        int exitCode = 0;
        string? shotPath = o.ScreenshotPath;
        int shotFrame = o.Frames ?? DefaultScreenshotFrame;
        bool shotWritten = false;
        backend.ScreenshotSaved += (path, ok) =>
        {
            if (ok) Console.WriteLine($"Peelery: screenshot saved to {path}");
            else Console.Error.WriteLine($"Peelery: screenshot to {path} failed");
            if (path == shotPath) shotWritten = ok;
        };

        bool focused = false, everFocused = false, fullScreen = false, veiled = false;
        var frameTimer = new Stopwatch();
        var pace = Stopwatch.StartNew();
        double last = pace.Elapsed.TotalSeconds;
        double targetDt = 1.0 / 60.0;
        int frame = 0;
        void Resume()
        {
            Application.NotifyPause(world, false);
            veiled = false;
            backend.Overlay = null;
            input.ReleaseAll(world.Input); // the click that resumed is not a tap on the game
        }
        while (true)
        {
            if (Rl.Raylib.WindowShouldClose()) { ctx.Notes.Add("window closed"); break; }
            if (game.QuitRequested || Application.isQuitRequested) { ctx.Notes.Add("game quit"); exitCode = Application.exitCode; break; }

            input.TakePressedKeys();
            HandleWindowKeys(world, backend, input, ctx);
            // A resized window changes the screen before this frame's update, not after it.
            backend.UpdateLayout(world);
            bool nowFocused = Rl.Raylib.IsWindowFocused();
            if (nowFocused != focused)
            {
                // Losing focus is the phone going to the background: focus off, then pause; coming back
                // resumes, then focus on. A window that never had focus (a bare X server) is not paused.
                if (nowFocused)
                {
                    if (veiled) Resume();
                    Application.NotifyFocus(world, true);
                    everFocused = true;
                }
                else if (everFocused)
                {
                    input.ReleaseAll(world.Input);
                    Application.NotifyFocus(world, false);
                    Application.NotifyPause(world, true);
                    veiled = true;
                    backend.Overlay = PausedVeil.Draw;
                }
                focused = nowFocused;
            }
            // A click on the veiled window resumes even where the window system does not hand focus back on it.
            else if (veiled && Rl.Raylib.IsMouseButtonPressed(Rl.MouseButton.Left)) Resume();
            if (world.fullScreen != fullScreen)
            {
                Rl.Raylib.ToggleBorderlessWindowed();
                fullScreen = world.fullScreen;
            }

            double now = pace.Elapsed.TotalSeconds;
            float dt = (float)(now - last);
            last = now;
            frame++;
            if (shotPath != null && frame == shotFrame) backend.PendingScreenshot = shotPath;

            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            frameTimer.Restart();
            // In the background the game's clock stands still: frames still draw (under the veil), nothing moves.
            world.Frame(veiled ? 0f : dt);
            world.Audio.Update(world.Clock.unscaledDeltaTime);
            frameTimer.Stop();
            long alloc1 = GC.GetAllocatedBytesForCurrentThread();
            ctx.Stats.Add(frameTimer.Elapsed.TotalMilliseconds, alloc1 - alloc0, backend.LastSubmitMs, backend.LastPresentMs);
            ctx.ObserveFrame(game);
            if (!phases.Done) phases.Mark($"frame {frame}");
            if (ctx.StartupMs != null && !phases.Done)
            {
                phases.Finish($"gameplay at frame {frame}");
                backend.Fonts.RememberStartSizes();
            }

            if (o.Frames is int max && frame >= max) break;
            if (o.UntilGameplay && ctx.StartupMs != null) { ctx.Notes.Add("stopped at the first gameplay frame"); break; }
            // Keep a steady frame rate (the game's target when it sets one) without burning a core.
            targetDt = Application.targetFrameRate is int fps and >= 10 and <= 240 ? 1.0 / fps : 1.0 / 60.0;
            double wait = targetDt - (pace.Elapsed.TotalSeconds - now);
            if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
            while (pace.Elapsed.TotalSeconds - now < targetDt) Thread.SpinWait(50);
        }

        ctx.Notes.Add($"last frame: {backend.CameraPasses} camera passes, {backend.DrawCalls} mesh draws, {backend.UiCommands} interface commands");
        ctx.Notes.Add(audio.Describe());
        game.RequestQuit();
        ctx.FramesRun = frame;
        ctx.Final = game.Snapshot();
        ctx.Bot = game.Bot;
        ctx.BundleCheck = game.BundleCheckSummary;
        if (shotPath != null && !shotWritten)
        {
            Console.Error.WriteLine($"Peelery: no screenshot was written to {shotPath} (the run ended before frame {shotFrame})");
            exitCode = 1;
        }
        audio.Dispose();
        ScreenCapture.handler = null;
        world.Dispose();
        backend.Dispose();
        Rl.Raylib.CloseWindow();
        return exitCode;
    }

    private static void HandleWindowKeys(World world, RaylibBackend backend, RaylibInput input, RunContext ctx)
    {
        bool alt = Rl.Raylib.IsKeyDown(Rl.KeyboardKey.LeftAlt) || Rl.Raylib.IsKeyDown(Rl.KeyboardKey.RightAlt);
        if (input.WasPressed(Rl.KeyboardKey.F11) || (alt && input.WasPressed(Rl.KeyboardKey.Enter)))
            world.fullScreen = !world.fullScreen;
        if (input.WasPressed(Rl.KeyboardKey.F12))
        {
            var dir = Path.Combine(ctx.DataDir, "Screenshots");
            backend.PendingScreenshot = Path.Combine(dir, $"peelery-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
        }
    }

    private static void SetIcon()
    {
        const int size = 64;
        var px = IconPainter.Paint(size);
        fixed (byte* p = px)
        {
            var img = new Rl.Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
            Rl.Raylib.SetWindowIcon(img); // copied by the window system
        }
    }
}
