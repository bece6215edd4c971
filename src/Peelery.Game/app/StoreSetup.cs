using Peelery.Engine;

namespace Peelery.Game.App;

/// <summary>Points the engine's data folder and preference store at the run's data folder.</summary>
internal static class StoreSetup
{
    public static void Configure(string dataDir)
    {
        Application.SetDataPath(dataDir);
        PlayerPrefs.Use(new PreferenceStore(dataDir));
        AppManager.preferenceStoreFactory = static () => new EnginePreferenceStore();
    }
}
