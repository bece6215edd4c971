using System.Collections;
using Peelery.Engine;
using Peelery.Game.Core;

namespace Peelery.Game.Gameplay;

/// <summary>
/// The game manager as the game's parts see it: the managers it owns and the few operations they call.
/// The composition root's <c>GameManager</c> implements it and hands it to every part at Init, so no
/// part names the composition root.
/// </summary>
public interface IGameManager
{
    IUIManager ui { get; }
    LevelManager levelManager { get; }
    UserData userData { get; }
    TimeManager time { get; }
    FeatureManager feature { get; }
    FlyingItemManager flying { get; }
    InterstitialManager interstitial { get; }
    ITutorialState tutorial { get; }
    ILevelSource asset { get; }

    /// <summary>Whether won levels and the pause menu's Home lead to the meta screen.</summary>
    bool MetaFlowEnabled { get; }

    /// <summary>Starts the managers and the first level (the loading screen calls it once it has finished).</summary>
    void InitManagers(long onlineTime);

    /// <summary>The automatic step of gameplay the auto-play bot waits on.</summary>
    IEnumerator OnAutoPlay();

    Coroutine StartCoroutine(IEnumerator routine);
    void StopCoroutine(Coroutine? routine);
}
