/*
 * Timing, unlock level and rewards of the flying item, carried by GameConfig.
 */
namespace Peelery.Game.Core;

public class FlyingItemConfig
{
    public float spawnOffset = 50.0f;
    public float showDurationInSec = 10.0f;
    public float firstSpawnDurationInSec = 60.0f;
    public float nextSpawnDurationInSec = 30.0f;
    public int unlockLevel = 5;
    /// <summary>
    /// Each instance gets its own list, so editing one leaves others unchanged.
    /// </summary>
    public List<BoosterType> reward = new() { BoosterType.Undo, BoosterType.InstantMatch, BoosterType.ExtraSlot, BoosterType.PlayOn };

    public static FlyingItemConfig GetDefault() => new();
}
