namespace Peelery.Game.Gameplay;

/// <summary>One level the auto-play bot played.</summary>
public sealed class BotLevelRecord
{
    public int level;
    public bool won;
    /// <summary>Stickers taken in the attempt (by taps, the tutorial's or the bot's, and by boosters).</summary>
    public int takes;
    public int boostersUsed;
    public int playOns;
    /// <summary>Game time of the attempt, in seconds (scaled time: the bot runs the game faster).</summary>
    public float gameSeconds;
}
