namespace Peelery.Game.Core;

/// <summary>Languages of the copy table.</summary>
public enum LangSupport { EN = 0, ID = 1, None = 2 }
