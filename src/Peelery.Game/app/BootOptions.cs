using Peelery.Game.Gameplay;

namespace Peelery.Game.App;

/// <summary>How a run of the game is started (command line of the executable, or a test).</summary>
public sealed record BootOptions
{
    /// <summary>Writable data folder; the platform's default when null.</summary>
    public string? DataDir { get; init; }
    /// <summary>Read-only content folder ("Data" beside the executable when null).</summary>
    public string? ContentDir { get; init; }
    /// <summary>Start at this level instead of the saved one.</summary>
    public int? Level { get; init; }
    /// <summary>Seed of the game's shared random source.</summary>
    public int? Seed { get; init; }
    /// <summary>Rotation and zoom available from the start.</summary>
    public bool UnlockControls { get; init; }
    /// <summary>Developer tools on.</summary>
    public bool Debug { get; init; }
    /// <summary>Host of a remote debug link to connect to.</summary>
    public string? DebugClient { get; init; }
    /// <summary>The auto-play bot plays.</summary>
    public bool Bot { get; init; }
    /// <summary>How the bot plays (strategy, seed, level range); defaults when null.</summary>
    public BotSettings? BotSettings { get; init; }
    /// <summary>Once ready, open the bundle validation tool and check this build's published bundles.</summary>
    public bool ValidateBundles { get; init; }
    /// <summary>Quit when that check has finished.</summary>
    public bool QuitAfterBundleCheck { get; init; }
}
