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

    /// <summary>Marks the first frame on which the gameplay screen was shown.</summary>
    public void ObserveFrame(IGameHandle game)
    {
        if (StartupMs != null) return;
        if (game.Snapshot().gameplayShown) StartupMs = RunReport.MillisecondsSinceProcessStart();
    }
}
