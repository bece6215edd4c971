namespace Peelery.Game.Gameplay;

/// <summary>What the auto-play bot is asked to do: its strategy, its seed and the levels to play (a fresh attempt each).</summary>
public sealed record BotSettings
{
    public string strategy { get; init; } = BotStrategy.GREEDY;
    public int seed { get; init; }
    /// <summary>First level of the range; null: the level the player is at.</summary>
    public int? firstLevel { get; init; }
    /// <summary>Last level of the range; null: play on until stopped.</summary>
    public int? lastLevel { get; init; }
    /// <summary>The application quits once the bot stops, with exit code 1 when it stalled or met an error.</summary>
    public bool quitWhenDone { get; init; }
    /// <summary>How many times faster than a player the game runs while the bot plays (1 plays at a player's pace).</summary>
    public float timeScale { get; init; } = AutoPlayBot.TIME_SCALE;
}
