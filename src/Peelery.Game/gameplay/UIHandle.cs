using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Services;

namespace Peelery.Game.Gameplay;

/// <summary>
/// Binding of one live screen or popup instance to the rest of the game: the values its <c>Init</c> takes,
/// given by the UI manager when it creates the instance, so a screen reads them here instead of walking
/// from the game manager to its owner.
/// </summary>
public class UIHandle
{
    public string stateName = "";
    public KVRUI script = null!;
    /// <summary>The UI manager that created the instance (screen changes, the popup queue).</summary>
    public IUIManager ui = null!;
    /// <summary>The game manager, for the screens that hand it on (hints, the booster bubble, the meta world).</summary>
    public IGameManager gameManager = null!;
    /// <summary>The player record when the instance was created.</summary>
    public UserData userData = new();
    /// <summary>The tuning values (online configuration) when the instance was created.</summary>
    public GameConfig config = new();
    /// <summary>The level manager of the scene (null in a scene without one).</summary>
    public LevelManager? levelManager;
    /// <summary>The analytics handler (null before the framework handlers exist).</summary>
    public TrackingHandler? tracking;
    /// <summary>The ads handler (null before the framework handlers exist).</summary>
    public AdsHandler? ads;
    /// <summary>The platform bridge (alerts, the store page).</summary>
    public NativeWrapper? native;
    /// <summary>Writes the player record and the analytics record to the save.</summary>
    public Action save = static () => { };
    /// <summary>The session's device clock in milliseconds since 1970 (the loading screen's reference time).</summary>
    public Func<long> deviceMilliseconds = static () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    /// <summary>The session's random source.</summary>
    public Random random = new();
    /// <summary>A behaviour that outlives the instance, for routines that must go on after it closes.</summary>
    public Behaviour routines = null!;
}
