/*
 * Fixes each tracking event's table index by explicit value, leaving 7, 8 and 12 unassigned, so a
 * new name must not shift existing numbers.
 */
namespace Peelery.Game.Services;

/// <summary>Index into the tracking item table.</summary>
public enum TrackingType
{
    PlayTimeActive = 0,
    SessionBegin = 1,
    SessionEnd = 2,
    Retained = 3,
    GameplayReady = 4,
    ABCohort = 5,
    FirstSession = 6,
    SpendGems = 9,
    GetGems = 10,
    UnlockLevel = 11,
    TutorialStart = 13,
    TutorialEnd = 14,
    TrackingTypeVirtualCoin = 15,
    VirtualGems = 16,
    VirtualCoin2 = 17,
    TrackingTypeVirtualCoinCount = 18,
    TrackingTypeCount = 19,
}
