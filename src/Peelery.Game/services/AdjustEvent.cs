namespace Peelery.Game.Services;

/// <summary>An attribution-service event with its token and callback parameters.</summary>
public sealed class AdjustEvent
{
    public string token;
    public readonly Dictionary<string, string> callbackParameters = new();
    public AdjustEvent(string token) { this.token = token; }
    public void AddCallbackParameter(string key, string value) => callbackParameters[key] = value;
}
