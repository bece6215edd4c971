namespace Peelery.Game.Services;

/// <summary>An app-event item; <see cref="adjustEvent"/> is absent when it has no attribution token.</summary>
public sealed class TrackingItem
{
    public string eventName = "";
    public Dictionary<string, string> payload = new();
    public AdjustEvent? adjustEvent;
}
