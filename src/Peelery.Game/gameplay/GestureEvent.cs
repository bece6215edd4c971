namespace Peelery.Game.Gameplay;

/// <summary>Names of the gesture events.</summary>
public enum GestureEvent { OnPinchGesture = 0, OnSwipeGesture = 1, OnDragGesture = 2 }
