namespace Peelery.Game;

/// <summary>Chooses the preference store the save manager writes through.</summary>
internal static class StoreSetup
{
    public static void Configure(string dataDir)
    {
        _ = dataDir;
        AppManager.preferenceStoreFactory = static () => new MemoryPreferenceStore();
    }
}
