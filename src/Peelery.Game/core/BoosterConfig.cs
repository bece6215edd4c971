/*
 * Booster prices and the play-on reset count, carried by GameConfig with defaults.
 */
namespace Peelery.Game.Core;

public class BoosterConfig
{
    public int boosterUndoPrice = 50;
    public int boosterInstantMatchPrice = 50;
    public int playOnCoinPrice = 90;
    public int playOnResetCount = 4;

    public static BoosterConfig GetDefault() => new();
}
