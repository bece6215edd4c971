namespace Peelery.Game.Gameplay;

/// <summary>Slot merge animations; the name is the slot animator's trigger.</summary>
public enum MergeAnim { Left = 0, Middle = 1, Right = 2 }
