using System.Collections;
using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Services;
using Peelery.Game.Tutorial;

namespace Peelery.Game.DebugTools;

/// <summary>
/// What the developer tools take from the root object: the game's managers, record and configuration, the
/// framework handlers the commands drive, and the save. The root object implements it and hands itself
/// over when it creates the tools; each value is read when a command runs.
/// </summary>
public interface IDebugHost
{
    /// <summary>The game manager, or null before the scene has one (or once it is destroyed).</summary>
    IGameManager? gameManager { get; }
    TutorialManager? tutorials { get; }
    UserData userData { get; }
    GameConfig gameConfig { get; }
    bool gameReady { get; }
    bool internetAvailable { get; }

    /// <summary>The root object's start has run; the reset command clears it so that nothing saves while the game quits.</summary>
    bool initialized { get; set; }

    NativeWrapper? nativeWrapper { get; }
    TrackingHandler? trackingHandler { get; }
    AdsHandler? adsHandler { get; }
    ShareHandler? shareHandler { get; }
    FBHandler? fbHandler { get; }

    void Save();
    Coroutine StartCoroutine(IEnumerator routine);
}
