using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Scene;

namespace Peelery.Game.App;

/// <summary>The one way into the game for the executable and the tests.</summary>
public static class Bootstrap
{
    public static GameSession Start(World world, BootOptions options)
    {
        world.MakeCurrent();
        GamePaths.dataDir = options.DataDir ?? GamePaths.DefaultDataDir();
        GamePaths.contentDir = options.ContentDir ?? Path.Combine(AppContext.BaseDirectory, "Data");
        Directory.CreateDirectory(GamePaths.dataDir);
        Application.SetVersion(AppVersion.VersionName);
        // Every log line of the run also goes to Player.log in the data folder.
        var log = LogFile.Start(GamePaths.dataDir);
        world.Disposing += () => { if (LogFile.Current == log) log.Dispose(); };
        Application.SetContentPath(GamePaths.contentDir);
        if (options.Seed is int seed) Util.SetSeed(seed);
        AppConfig.ResetInstance();
        PrefabManager.Clear();
        StoreSetup.Configure(GamePaths.dataDir);

        var scene = SceneBuilder.Build(options);
        if (options.ValidateBundles) scene.main.StartCoroutine(BundleCheckRun.Run(scene.main, scene.ui, options.QuitAfterBundleCheck));
        return new GameSession(world, scene.main, scene.gameManager, scene.ui, options);
    }
}
