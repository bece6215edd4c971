namespace Peelery.Desktop;

/// <summary>Exit codes of the executable beyond 0 (ran fine), 1 (failed to start or run) and the usage error.</summary>
public static class ExitCodes
{
    /// <summary>The run played, but some of its progress could not be saved (a failed write was never made good, or a value was refused).</summary>
    public const int NotSaved = 3;

    /// <summary>The level to play exists nowhere (neither downloaded nor shipped); the player was shown a message.</summary>
    public const int ContentMissing = 4;

    /// <summary>Another copy of the game holds the data folder.</summary>
    public const int DataFolderInUse = 5;
}
