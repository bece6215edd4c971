/*
 * Names two kinds of audio with explicit numbers; a default value reads as BGM.
 */
namespace Peelery.Game.Services;

public enum GameAudioType { BGM = 0, SFX = 1 }
