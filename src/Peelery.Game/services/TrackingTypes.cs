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

/// <summary>An app-event item; <see cref="adjustEvent"/> is absent when it has no attribution token.</summary>
public sealed class TrackingItem
{
    public string eventName = "";
    public Dictionary<string, string> payload = new();
    public AdjustEvent? adjustEvent;
}

/// <summary>An attribution-service event with its token and callback parameters.</summary>
public sealed class AdjustEvent
{
    public string token;
    public readonly Dictionary<string, string> callbackParameters = new();
    public AdjustEvent(string token) { this.token = token; }
    public void AddCallbackParameter(string key, string value) => callbackParameters[key] = value;
}
