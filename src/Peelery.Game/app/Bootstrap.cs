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
        JsonUtility.AddGeneratedContracts(GameJsonContext.Default);
        var hooks = SessionHooks.From(options);
        Directory.CreateDirectory(hooks.dataDir);
        Application.SetVersion(AppVersion.VersionName);
        // The engine holds the two folders for the run (the game reads them through GamePaths).
        Application.SetDataPath(hooks.dataDir);
        Application.SetContentPath(hooks.contentDir);
        // Every log line of the run also goes to Player.log in the data folder.
        var log = LogFile.Start(GamePaths.dataDir);
        world.Disposing += () => { if (LogFile.Current == log) log.Dispose(); };
        AppConfig.Load(hooks.settingsDir);
        PrefabManager.Clear();
        // Saves go to the store's journal: a take or a booster costs one write into a file kept open, and
        // the quit writes the whole store.
        var prefs = new PreferenceStore(GamePaths.dataDir, journal: true);
        PlayerPrefs.Use(prefs);
        world.Disposing += prefs.Close;

        var scene = SceneBuilder.Build(options, hooks);
        var session = new GameSession(world, scene.main, scene.gameManager, scene.ui, options, hooks);
        if (options.ValidateBundles)
            scene.main.StartCoroutine(BundleCheckRun.Run(() => scene.main.gameReady, scene.ui, options.QuitAfterBundleCheck, s => session.BundleCheckSummary = s));
        return session;
    }
}
