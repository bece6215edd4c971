using System.Numerics;

namespace Peelery.Game.Gameplay;

/// <summary>Receivers of gestures from <see cref="InputManager"/>.</summary>
public interface GestureListener
{
    void OnPinchGesture(Vector2 center, float value);
    void OnSwipeGesture(Vector2 delta);
    void OnDragGesture(Vector2 delta);
}
