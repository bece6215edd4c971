namespace Peelery.Game.Gameplay;

/// <summary>How an auto-play run went, for the log, the run report and the exit code.</summary>
public sealed class BotReport
{
    public const string RUNNING = "running";
    public const string FINISHED = "finished";
    public const string STALLED = "stalled";
    public const string ERROR = "error";

    public string strategy = "";
    public readonly List<BotLevelRecord> levels = new();
    /// <summary>The first logged exception as "Error at {state} . StackTrace : {stack}\nErrorLog: {error}", or null.</summary>
    public string? error;
    /// <summary>running, finished (the range is played), stalled (one state for too long) or error.</summary>
    public string outcome = RUNNING;
    /// <summary>The state the bot was in when it stopped.</summary>
    public string? stoppedAt;

    /// <summary>The bot gave up: stalled or stopped by an error.</summary>
    public bool Failed => outcome is STALLED or ERROR;

    public override string ToString()
    {
        int won = levels.Count(l => l.won);
        var text = $"AutoPlayBot ({strategy}): {outcome}{(stoppedAt != null ? " at " + stoppedAt : "")}; {won}/{levels.Count} levels won";
        return error != null ? text + "\n" + error : text;
    }
}
