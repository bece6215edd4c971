/*
 * Runs the complete game inside a headless host for the tests, with its data in a temporary
 * folder. The constructor resets the static Application state, creates the host and then boots a
 * session into the host's world. Time moves only when a test asks for frames, and the device clock
 * moves along with them. Disposal stops the host before the folder it uses is removed.
 */
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.Services;

namespace Peelery.Game.Tests;

/// <summary>Starts the whole game on a fresh data folder and steps frames with a fixed delta.</summary>
public sealed class ShellHarness : IDisposable
{
    public readonly TempDir Dir;
    public readonly HeadlessHost Host;
    public World World => Host.World;
    public readonly GameSession Session;
    /// <summary>
    /// True only when no folder was passed in; a shared folder outlives the harness so that a
    /// second start can read it.
    /// </summary>
    private readonly bool ownsDir;
    public DateTime clock = new(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);

    public ShellHarness(BootOptions? options = null, TempDir? dir = null, DateTime? clockStart = null)
    {
        if (clockStart is DateTime start) clock = start;
        ownsDir = dir == null;
        Dir = dir ?? new TempDir();
        Application.ResetState();
        Host = new HeadlessHost();
        // The caller's options are copied, but DataDir and DeviceClock are replaced in any case.
        Session = Bootstrap.Start(World, (options ?? new BootOptions()) with
        {
            DataDir = Dir.Path,
            ContentDir = options?.ContentDir ?? Path.Combine(Dir.Path, "content"),
            DeviceClock = () => clock,
        });
    }

    public Main Main => Session.Main;
    public GameManager GM => Session.GameManager;
    public UIManager UI => Session.UI;

    public void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++)
        {
            clock = clock.AddSeconds(dt);
            Host.Step(dt);
        }
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 1200, float dt = 1f / 60f)
    {
        // The condition is tested before each frame, so one that already holds returns 0 without
        // stepping.
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Frames(1, dt);
        }
        Assert.Fail($"condition not reached in {maxFrames} frames (start step: {Main.gameSupport?.startStep})");
        return maxFrames;
    }

    public void RunToGameplay() => RunUntil(() => Main.gameReady && UI.currentState == GameState.Gameplay);

    public void Dispose()
    {
        Host.Dispose();
        Application.ResetState();
        if (ownsDir) Dir.Dispose();
    }
}
