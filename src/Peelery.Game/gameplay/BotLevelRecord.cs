namespace Peelery.Game.Gameplay;

/// <summary>One level the auto-play bot played.</summary>
public sealed class BotLevelRecord
{
    public int level;
    public bool won;
    /// <summary>Stickers the bot took with its taps.</summary>
    public int takes;
    public int boostersUsed;
    public int playOns;
    /// <summary>Game time of the attempt, in seconds (scaled time: the bot runs the game faster).</summary>
    public float gameSeconds;
}
