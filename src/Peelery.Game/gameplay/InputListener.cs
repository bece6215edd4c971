/*
 * Defines the callbacks InputManager makes for a touch or mouse pointer, with positions in screen
 * pixels; a release calls OnStopDrag, then OnClick.
 */
using System.Numerics;

namespace Peelery.Game.Gameplay;

/// <summary>Receivers of single-touch events from <see cref="InputManager"/>.</summary>
public interface InputListener
{
    void OnClick(Vector2 screenCoordinate);
    void OnDoubleClick(Vector2 screenCoordinate);
    void OnHold(Vector2 screenCoordinate);
    void OnStartDrag(Vector2 screenCoordinate);
    void OnMoveDrag(Vector2 screenCoordinate);
    void OnStopDrag(Vector2 screenCoordinate);
}
