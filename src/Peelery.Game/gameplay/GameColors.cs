using Peelery.Engine;

namespace Peelery.Game.Gameplay;

/// <summary>Colour helpers for the gameplay interface.</summary>
public static class GameColors
{
    public static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
    public static readonly Color CheckGreen = Hex(0x56CA0D);
}
