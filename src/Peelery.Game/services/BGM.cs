/*
 * Repeats the members and values of Peelery.Game's BGM as a separate type.
 */
namespace Peelery.Game.Services;

public enum BGM { None = 0, Gameplay = 1 }
