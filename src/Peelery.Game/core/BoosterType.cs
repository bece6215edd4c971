namespace Peelery.Game.Core;

/// <summary>Boosters; the value indexes <see cref="UserData.boosterInventory"/>.</summary>
public enum BoosterType
{
    Undo = 0,
    InstantMatch = 1,
    ExtraSlot = 2,
    PlayOn = 3,
}
