using Peelery.Game.Core;

namespace Peelery.Game.Services;

/// <summary>
/// What the framework handlers take at Init, built once by the composition root after the player record is
/// loaded: the values they use and small functions for the game state they ask about, so a handler needs
/// neither the root behaviour nor the game manager.
/// </summary>
public sealed class HandlerLinks
{
    /// <summary>The player record (loaded before the handlers start).</summary>
    public UserData userData = new();
    /// <summary>The tuning values; updated in place when the stored or online configuration arrives.</summary>
    public GameConfig gameConfig = new();
    /// <summary>The platform bridge (alerts, sharing, mail, the internet check).</summary>
    public NativeWrapper? native;
    /// <summary>The analytics handler, for the handlers that report.</summary>
    public TrackingHandler? tracking;
    /// <summary>The ads handler, for the configuration handler's banner switch.</summary>
    public AdsHandler? ads;
    /// <summary>The social handler, for the support mail's profile lines.</summary>
    public FBHandler? social;
    /// <summary>Writes the player record and the analytics record to the save.</summary>
    public Action save = static () => { };
    /// <summary>The session's clock in Unix seconds (the analytics record's stamps).</summary>
    public Func<long> clockSeconds = static () => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
    /// <summary>Whether gameplay has started (the first level is loading or in play).</summary>
    public Func<bool> gameReady = static () => false;
    /// <summary>Whether an alert, an ad, a social dialog or a share is in progress.</summary>
    public Func<bool> busy = static () => false;
    /// <summary>Whether the gameplay screen is the current screen.</summary>
    public Func<bool> onGameplayScreen = static () => false;
    /// <summary>Whether the game clock has been synchronised with its reference time.</summary>
    public Func<bool> gameClockSynced = static () => false;
    /// <summary>Queues a popup (the no-internet notice).</summary>
    public Action<PopupState> queuePopup = static _ => { };
}
