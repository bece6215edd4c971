/*
 * Names three haptic strengths, with explicit values rising from 0 to 2.
 */
namespace Peelery.Game.Core;

public enum HapticType { HapticType_Light = 0, HapticType_Medium = 1, HapticType_Hard = 2 }
