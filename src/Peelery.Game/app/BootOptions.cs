using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Services;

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

    // The session's hooks (see SessionHooks, which documents each one and its default): null = the real device's.

    /// <summary>The device's UTC clock (<see cref="SessionHooks.deviceClock"/>).</summary>
    public Func<DateTime>? DeviceClock { get; init; }
    /// <summary>Folder of the settings file (<see cref="SessionHooks.settingsDir"/>).</summary>
    public string? SettingsDir { get; init; }
    /// <summary>Makes the save manager's preference store (<see cref="SessionHooks.preferenceStore"/>).</summary>
    public Func<IPreferenceStore>? PreferenceStore { get; init; }
    /// <summary>The copy table's text (<see cref="SessionHooks.copyTable"/>).</summary>
    public Func<string?>? CopyTable { get; init; }
    /// <summary>Makes the content downloader's HTTP stack (<see cref="SessionHooks.contentHttp"/>).</summary>
    public Func<ContentHttp>? ContentHttp { get; init; }
    /// <summary>Adjusts the ad network's settings before it starts (<see cref="SessionHooks.configureAdNetwork"/>).</summary>
    public Action<LocalAdNetworkSettings>? ConfigureAdNetwork { get; init; }
}
