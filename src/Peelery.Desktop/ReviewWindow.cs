using Peelery.Desktop.Audio;
using Peelery.Desktop.Window;
using Peelery.Engine;
using Peelery.Game;
using Rl = Raylib_cs;

namespace Peelery.Desktop;

/// <summary>
/// The window of the review commands (levels, tutorials): a real window on a throw-away data folder (the
/// player's saves are never touched), a world stepped at 60 frames a second, and pictures of the play area.
/// </summary>
internal sealed class ReviewWindow : IDisposable
{
    public readonly World world;
    public readonly RaylibBackend backend;
    /// <summary>The throw-away data folder, removed on dispose.</summary>
    public readonly string scratch;
    private readonly AudioSetup audio;
    private string? pending;
    private bool pendingOk;

    private ReviewWindow(string scratch, World world, RaylibBackend backend, AudioSetup audio)
    {
        this.scratch = scratch;
        this.world = world;
        this.backend = backend;
        this.audio = audio;
        backend.ScreenshotSaved += (path, ok) => { if (path == pending) { pendingOk = ok; pending = null; } };
    }

    /// <summary>Opens the window; null (with the reason printed) when no window can be opened.</summary>
    public static ReviewWindow? Open(DesktopOptions o, RunContext ctx, string title, string scratchName)
    {
        if (DisplayProbe.Problem(WindowStart.DisplayWait) is { } noDisplay)
        {
            Console.Error.WriteLine(DisplayProbe.Advice(noDisplay));
            return null;
        }
        var scratch = Path.Combine(Path.GetTempPath(), scratchName + "-" + Environment.ProcessId);
        Directory.CreateDirectory(scratch);
        if (!WindowStart.Open(o.WindowWidth, o.WindowHeight, GameAssembly.PRODUCT_NAME + " - " + title, Rl.ConfigFlags.Msaa4xHint))
        {
            Console.Error.WriteLine("Peelery: could not open a window (is a display available? try xvfb-run)");
            try { Directory.Delete(scratch, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return null;
        }
        Rl.Raylib.SetExitKey(Rl.KeyboardKey.Null);

        Application.SetDataPath(scratch);
        if (ctx.ContentDir != null) Application.SetContentPath(ctx.ContentDir);
        var world = new World();
        var backend = new RaylibBackend();
        world.Backend = backend;
        var input = new RaylibInput(backend);
        backend.InputPoller = input.Poll;
        backend.UpdateLayout(world);
        return new ReviewWindow(scratch, world, backend, AudioSetup.Open(world));
    }

    /// <summary>One frame; false once the window is being closed.</summary>
    public bool Step()
    {
        if (Rl.Raylib.WindowShouldClose()) return false;
        world.Frame(1f / 60f);
        world.Audio.Update(world.Clock.unscaledDeltaTime);
        return true;
    }

    /// <summary>Saves the next drawn frame as <paramref name="path"/>; true when it was written.</summary>
    public bool Shot(string path)
    {
        pending = path;
        pendingOk = false;
        backend.PendingScreenshot = path;
        for (int i = 0; i < 5 && pending != null; i++) if (!Step()) break;
        if (pendingOk) Console.WriteLine($"Peelery: {path}");
        else Console.Error.WriteLine($"Peelery: the picture {Path.GetFileName(path)} was not written");
        return pendingOk;
    }

    public void Dispose()
    {
        audio.Dispose();
        world.Dispose();
        backend.Dispose();
        Rl.Raylib.CloseWindow();
        try { Directory.Delete(scratch, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
