namespace Peelery.Game.Core;

/// <summary>Seconds per unit.</summary>
public enum TimeUnit { Second = 1, Minute = 60, Hour = 3600, Day = 86400 }
