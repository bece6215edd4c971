using Peelery.Engine;

namespace Peelery.Desktop;

/// <summary>What one run collects for its report: frame statistics, start-up time, notes, the final state.</summary>
internal sealed class RunContext
{
    public readonly FrameStats Stats = new();
    public readonly List<string> Notes = new();
    public required string DataDir;
    public string? ContentDir;
    public double? StartupMs;
    public int FramesRun;
    public GameSnapshot? Final;
    /// <summary>The auto-play bot's record, when the bot played.</summary>
    public Peelery.Game.Gameplay.BotReport? Bot;

    private bool drawingSeen, drewGameplay;

    /// <summary>Called as a frame starts drawing (windowed runs): notes whether this frame draws the gameplay screen.</summary>
    public void ObserveDrawing(IGameHandle game)
    {
        drawingSeen = true;
        if (StartupMs == null && !drewGameplay) drewGameplay = game.Snapshot().gameplayShown;
    }

    /// <summary>
    /// Called after each frame: marks the end of the first frame that drew the gameplay screen (the screen
    /// can come up after a frame's drawing, and then the next frame is the first to show it). Without
    /// drawing (headless), the first frame that ended with it up.
    /// </summary>
    public void ObserveFrame(IGameHandle game)
    {
        if (StartupMs != null) return;
        if (drawingSeen ? drewGameplay : game.Snapshot().gameplayShown) StartupMs = RunReport.MillisecondsSinceProcessStart();
    }
}
