namespace Peelery.Game.Core;

/// <summary>Popups; PopupState_Count means no popup, Transitioning a popup entering, leaving or regaining focus.</summary>
public enum PopupState
{
    Loading = 0,
    NoInternet = 1,
    General = 2,
    Finish = 3,
    PlayOn = 4,
    Booster = 5,
    HealthFTUE = 6,
    AdBreak = 7,
    GetBooster = 8,
    BoosterBuy = 9,
    NoCoin = 10,
    PauseMenu = 11,
    PopupState_Count = 12,
    Transitioning = 13,
}
