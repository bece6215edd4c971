using Peelery.Engine;
using Peelery.Game.Core;

namespace Peelery.Game.Gameplay;

/// <summary>
/// The screen and popup manager as the game's parts see it: what is on screen, the popup queue, the
/// containers and sprites the views share. The composition root's <c>UIManager</c> implements it.
/// </summary>
public interface IUIManager
{
    GameState currentState { get; }
    UIHandle? currentUI { get; }
    PopupState currentPopupState { get; }
    UIHandle? currentPopup { get; }
    List<PendingPopup> popupQueues { get; }

    Transform? canvasRect { get; }
    Transform? rewardParticleContainer { get; }
    GameObject? splashScreen { get; }
    Sprite? spriteHealth { get; }
    Sprite? spriteCoin { get; }
    Sprite? spriteUndo { get; }
    Sprite? spriteInstantMatch { get; }
    Sprite? spriteExtraSlot { get; }
    Sprite? spriteRevive { get; }

    void ChangeState(GameState newState, params object?[] vals);
    void QueuePopup(PopupState state, params object?[] vals);
    void QueuePopupFirst(PopupState state, bool allowStacking, params object?[] vals);
    bool PopupQueueContains(PopupState state);
    void PopPopup();
}
