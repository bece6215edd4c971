using Peelery.Engine;

namespace Peelery.Game.Core;

/// <summary>
/// Folders of the running game: read-only content beside the executable and the writable data folder.
/// The boot hands the session's folders to the engine, which keeps them for the run; these read them back.
/// </summary>
public static class GamePaths
{
    /// <summary>Read-only data (built-in resources and bundles): the engine's content folder.</summary>
    public static string contentDir => Application.dataPath;

    /// <summary>Writable data folder of the player's records: the engine's data folder.</summary>
    public static string dataDir => Application.dataFolder;

    public static string ResourcesDir => Path.Combine(contentDir, "Resources");

    public static string DefaultDataDir()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Peelery");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "Peelery");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Peelery");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "Peelery");
    }
}
