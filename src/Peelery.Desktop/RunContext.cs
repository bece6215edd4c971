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

    /// <summary>Collections of each generation up to the first gameplay frame (null before it).</summary>
    public int[]? CollectionsAtGameplay;
    /// <summary>Index in <see cref="Stats"/> of the frame in which the first sticker was taken (null before it).</summary>
    public int? FirstTakeFrame;

    /// <summary>Called as a frame starts drawing (windowed runs): notes whether this frame draws the gameplay screen.</summary>
    public void ObserveDrawing(IGameHandle game)
    {
        drawingSeen = true;
        if (StartupMs == null && !drewGameplay) drewGameplay = game.Snapshot().gameplayShown;
    }

    /// <summary>
    /// Called after each frame (its statistics added): marks the end of the first frame that drew the gameplay
    /// screen, with the collections so far (the screen can come up after a frame's drawing, and then the next
    /// frame is the first to show it; without drawing, headless, the first frame that ended with it up), and
    /// the frame of the first take.
    /// </summary>
    public void ObserveFrame(IGameHandle game)
    {
        if (StartupMs == null)
        {
            if (!(drawingSeen ? drewGameplay : game.Snapshot().gameplayShown)) return;
            StartupMs = RunReport.MillisecondsSinceProcessStart();
            CollectionsAtGameplay = new[] { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
        }
        if (FirstTakeFrame == null && game.StickersInFlight > 0) FirstTakeFrame = Stats.Count - 1;
    }
}
