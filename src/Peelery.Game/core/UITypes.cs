using Peelery.Game.App;

namespace Peelery.Game.Core;

/// <summary>Screens; GameState_Count also marks a screen change in progress.</summary>
public enum GameState
{
    LoadingScreen = 0,
    Gameplay = 1,
    Meta = 2,
    ValidateBundle = 3,
    GameState_Count = 4,
}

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

/// <summary>Arguments handed to a screen's or popup's <c>Enter</c>.</summary>
public class StateChangePayload
{
    public List<object?> vals;
    public bool allowPopupStacking;

    public StateChangePayload(object?[]? vals, bool allowPopupStacking)
    {
        this.vals = vals == null ? new List<object?>() : new List<object?>(vals);
        this.allowPopupStacking = allowPopupStacking;
    }

    /// <summary>Value <paramref name="index"/> as <typeparamref name="T"/>, or <paramref name="fallback"/> when absent or of another type.</summary>
    public T Get<T>(int index, T fallback) => index < vals.Count && vals[index] is T t ? t : fallback;
}

/// <summary>One entry of the popup queue.</summary>
public class PendingPopup
{
    public PopupState state;
    public StateChangePayload payload;
    public bool processPop;

    public PendingPopup(PopupState state, StateChangePayload payload)
    {
        this.state = state;
        this.payload = payload;
    }
}

/// <summary>Binding of one live screen or popup instance to the rest of the game.</summary>
public class UIHandle
{
    public string stateName = "";
    public KVRUI script = null!;
    public Main main = null!;
    public GameManager gameManager = null!;
    public UIManager ui = null!;
}
