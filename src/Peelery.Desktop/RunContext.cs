using Peelery.Engine;

namespace Peelery.Desktop;

/// <summary>What one run collects for its report: frame statistics, start-up time, notes, the final state.</summary>
internal sealed class RunContext
{
    public FrameStats Stats { get; init; } = new();
    public readonly List<string> Notes = new();
    public required string DataDir;
    public string? ContentDir;
    public double? StartupMs;
    public int FramesRun;
    public GameSnapshot? Final;
    /// <summary>The auto-play bot's record, when the bot played.</summary>
    public Peelery.Game.Gameplay.BotReport? Bot;
    /// <summary>Summary of the bundle check ("" when none ran to its end).</summary>
    public string BundleCheck = "";

    private bool drawingSeen, drewGameplay;

    /// <summary>Collections of each generation up to the first gameplay frame (null before it).</summary>
    public int[]? CollectionsAtGameplay;
    /// <summary>Index in <see cref="Stats"/> of the frame in which the first sticker was taken (null before it).</summary>
    public int? FirstTakeFrame;
    /// <summary>The frames (index, time) in which a full (generation 2) collection ran, with the level state then; at most 200.</summary>
    public readonly List<(int frame, double ms, string? levelState, int? level)> FullCollections = new();
    private int fullCollectionsSeen = -1;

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
        int full = GC.CollectionCount(2);
        if (fullCollectionsSeen >= 0 && full != fullCollectionsSeen && FullCollections.Count < 200)
        {
            var s = game.Snapshot();
            FullCollections.Add((Stats.Count - 1, Stats.FrameMs(Stats.Count - 1), s.levelState, s.currLevel));
        }
        fullCollectionsSeen = full;
    }
}
