namespace Peelery.Game.Services;

/// <summary>Tuning of the local ad network (from the deployment settings).</summary>
public sealed class LocalAdNetworkSettings
{
    /// <summary>Chance, 0..1, that a load request fills.</summary>
    public float fillRate = 1f;
    /// <summary>Seconds from InitializeSdk to the "initialised" event.</summary>
    public float initLatencySeconds = 0.5f;
    /// <summary>Seconds from a load request to its loaded or failed event.</summary>
    public float loadLatencySeconds = 1.0f;
    /// <summary>Length of the countdown on a full-screen house ad.</summary>
    public float interstitialSeconds = 3f;
    public float rewardedSeconds = 5f;
    /// <summary>When zero or more, a finished full-screen ad closes by itself after this many seconds.</summary>
    public float autoCloseSeconds = -1f;
    /// <summary>Remote variables answered by GetVariable.</summary>
    public Dictionary<string, string> variables = new();
    public int seed = 12345;
}
