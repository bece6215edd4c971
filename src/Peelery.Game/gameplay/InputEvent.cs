namespace Peelery.Game.Gameplay;

/// <summary>Names of the input events.</summary>
public enum InputEvent { OnClick = 0, OnDoubleClick = 1, OnHold = 2, OnStartDrag = 3, OnStopDrag = 4, OnMoveDrag = 5 }
