namespace Peelery.Game.Core;

/// <summary>The content version; a path component of the bundle folder and of the content server paths.</summary>
public static class GameVersion
{
    public static string bundleVersion = "1.0.1.2.0";
}
