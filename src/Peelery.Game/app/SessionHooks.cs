using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Services;

namespace Peelery.Game.App;

/// <summary>
/// What one run of the game takes from the world outside its rules: the clock, the random source, the
/// folders, the settings file, the preference store, the copy table, the content downloader's HTTP stack
/// and the ad network's settings. <see cref="Bootstrap.Start"/> builds one per session from the
/// <see cref="BootOptions"/> (a value the options leave out is the real device's); the composition root
/// hands each hook at Init to the parts that use it, so no part of the game keeps one in a static field
/// and a test changes a hook by starting its session with other options.
/// </summary>
public sealed class SessionHooks
{
    /// <summary>
    /// The device's UTC clock. The game clock (<see cref="TimeManager"/>: lives, offline time, timers) and the
    /// analytics records' second stamps read it. Default: <see cref="DateTime.UtcNow"/>.
    /// </summary>
    public Func<DateTime> deviceClock { get; init; } = static () => DateTime.UtcNow;

    /// <summary>
    /// The game's shared random source (where a booster bubble flies, when a won meta object pops in).
    /// Default: seeded from <see cref="BootOptions.Seed"/> when given, else by the system.
    /// </summary>
    public Random random { get; init; } = new();

    /// <summary>The writable data folder (save, logs, downloaded bundles). Default: the platform's data folder.</summary>
    public string dataDir { get; init; } = GamePaths.DefaultDataDir();

    /// <summary>The read-only content folder (built-in resources, shipped bundles). Default: "Data" beside the executable.</summary>
    public string contentDir { get; init; } = Path.Combine(AppContext.BaseDirectory, "Data");

    /// <summary>The folder of the settings file <see cref="AppConfigData.SETTINGS_FILE_NAME"/>. Default: beside the executable.</summary>
    public string settingsDir { get; init; } = AppContext.BaseDirectory;

    /// <summary>
    /// Makes the preference store the save manager writes the player record through.
    /// Default: the engine's store, one file in the data folder (<see cref="EnginePreferenceStore"/>).
    /// </summary>
    public Func<IPreferenceStore> preferenceStore { get; init; } = static () => new EnginePreferenceStore();

    /// <summary>
    /// The text of the copy table. Default (null): the development copy in the data folder, else the
    /// shipped resource (<see cref="CopyManager"/>).
    /// </summary>
    public Func<string?>? copyTable { get; init; }

    /// <summary>
    /// Makes the content downloader's HTTP stack. Default (null): the one the settings describe (their
    /// extra certificate authority, the system clock for time-outs).
    /// </summary>
    public Func<ContentHttp>? contentHttp { get; init; }

    /// <summary>
    /// Adjusts the ad network's settings (fill rate, latencies, how long an ad shows) before it starts.
    /// Default (null): the settings as the configuration gives them.
    /// </summary>
    public Action<LocalAdNetworkSettings>? configureAdNetwork { get; init; }

    /// <summary>The hooks of a run started with <paramref name="options"/>.</summary>
    public static SessionHooks From(BootOptions options)
    {
        var real = new SessionHooks();
        return new SessionHooks
        {
            deviceClock = options.DeviceClock ?? real.deviceClock,
            random = options.Seed is int seed ? new Random(seed) : real.random,
            dataDir = options.DataDir ?? real.dataDir,
            contentDir = options.ContentDir ?? real.contentDir,
            settingsDir = options.SettingsDir ?? real.settingsDir,
            preferenceStore = options.PreferenceStore ?? real.preferenceStore,
            copyTable = options.CopyTable,
            contentHttp = options.ContentHttp,
            configureAdNetwork = options.ConfigureAdNetwork,
        };
    }

    /// <summary>The device clock in milliseconds since 1970-01-01 00:00:00 UTC.</summary>
    public long DeviceMilliseconds() => TimeManager.ToUnixMilliseconds(deviceClock());

    /// <summary>The device clock in whole seconds since 1970-01-01 00:00:00 UTC (the analytics records' stamps).</summary>
    public long DeviceSeconds()
    {
        long ticks = (deviceClock() - Parameter.UNIX_TIME).Ticks;
        return ticks >= 0 ? ticks / TimeSpan.TicksPerSecond : -((-ticks + TimeSpan.TicksPerSecond - 1) / TimeSpan.TicksPerSecond);
    }
}
