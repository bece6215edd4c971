using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Scene;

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
}

/// <summary>What the game is doing, for the executable's report and for tests.</summary>
public sealed record GameStatus(
    GameState gameState,
    PopupState popupState,
    LevelState levelState,
    int currLevel,
    int coins,
    string[] tray,
    int stickersDone,
    int stickersTotal,
    bool gameplayShown);

/// <summary>A running game started by <see cref="Bootstrap.Start"/>.</summary>
public sealed class GameSession
{
    public World World { get; }
    public Main Main { get; }
    public GameManager GameManager { get; }
    public UIManager UI { get; }
    public BootOptions Options { get; }
    public bool QuitRequested { get; private set; }

    internal GameSession(World world, Main main, GameManager gameManager, UIManager ui, BootOptions options)
    {
        World = world;
        Main = main;
        GameManager = gameManager;
        UI = ui;
        Options = options;
    }

    public GameStatus Status()
    {
        var data = Main.userData;
        var lm = GameManager.levelManager;
        var (done, total) = lm ? lm.StickerCounts() : (0, 0);
        return new GameStatus(
            UI.currentState,
            // The manager's state reads 0 (Loading) until a first popup entered; the report says "none".
            UI.currentPopup == null && UI.popupQueues.Count == 0 ? PopupState.PopupState_Count : UI.currentPopupState,
            lm ? lm.state : LevelState.Preparing,
            data.currLevel,
            data.currCoin,
            data.storageIds.ToArray(),
            done,
            total,
            UI.currentState == GameState.Gameplay && UI.currentUI != null);
    }

    /// <summary>Quits the game the way closing the window does: it saves and shuts the framework down.</summary>
    public void RequestQuit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        World.MakeCurrent();
        Application.RunQuitSequence(World);
    }
}

/// <summary>The one way into the game for the executable and the tests.</summary>
public static class Bootstrap
{
    public static GameSession Start(World world, BootOptions options)
    {
        world.MakeCurrent();
        GamePaths.dataDir = options.DataDir ?? GamePaths.DefaultDataDir();
        GamePaths.contentDir = options.ContentDir ?? Path.Combine(AppContext.BaseDirectory, "Data");
        Directory.CreateDirectory(GamePaths.dataDir);
        // Every log line of the run also goes to Player.log in the data folder.
        var log = LogFile.Start(GamePaths.dataDir);
        world.Disposing += () => { if (LogFile.Current == log) log.Dispose(); };
        Application.SetContentPath(GamePaths.contentDir);
        if (options.Seed is int seed) Util.SetSeed(seed);
        AppConfig.ResetInstance();
        PrefabManager.Clear();
        StoreSetup.Configure(GamePaths.dataDir);

        var scene = SceneBuilder.Build(options);
        return new GameSession(world, scene.main, scene.gameManager, scene.ui, options);
    }
}
