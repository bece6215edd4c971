using System.Collections;
using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;

namespace Peelery.Game.Content;

/// <summary>
/// The game's side of bundles (owned by <see cref="IGameManager"/>): level n lives in "bundle" + (n - 1) / 10
/// as "Level_" + n; the current level's bundle is opened on load, the next one is opened in advance at the
/// last level of a bundle, and the bundle before the current one is closed when play moves on.
/// </summary>
public class AssetManager : ILevelSource
{
    public const int LEVEL_PER_BUNDLE = 10;
    public const int DEFAULT_LEVEL_COUNT = 32;

    public UserData? userData;
    public int levelCount;

    /// <summary>The bundle cache used (the framework's unless a test gives its own).</summary>
    public AssetBundleManager? bundleManager;

    private AssetBundleManager Bundles => bundleManager ?? KVR.Asset;

    /// <summary>The level number the mapping uses: the player's current level.</summary>
    public Func<int>? currentLevel;

    private int CurrLevel => currentLevel?.Invoke() ?? userData?.currLevel ?? 1;

    /// <summary>Takes the player record and the scene's level count (32 levels ship in four bundles).</summary>
    public void Init(UserData data, int levels)
    {
        userData = data;
        levelCount = levels;
    }

    /// <summary>"bundle" + ((currLevel - 1) / 10), the division truncating toward zero.</summary>
    public string GetBundleId() => Parameter.BUNDLE_NAME + ((CurrLevel - 1) / LEVEL_PER_BUNDLE);

    public GameObject? GetLevelPrefab(string levelName) => Bundles.GetPrefab(GetBundleId(), levelName);

    public void UpdateBundle() => Bundles.LoadBundle(GetBundleId());

    public IEnumerator UpdateBundleAsync()
    {
        int k = (CurrLevel - 1) / LEVEL_PER_BUNDLE;
        yield return Bundles.LoadBundleAsync(Parameter.BUNDLE_NAME + k);
        var previous = Parameter.BUNDLE_NAME + (k - 1);
        if (Bundles.IsAssetLoaded(previous)) Bundles.UnloadBundle(previous, true);
    }

    public IEnumerator TryLoadNextBundleAsync()
    {
        int level = CurrLevel;
        if (level / LEVEL_PER_BUNDLE != (level - 1) / LEVEL_PER_BUNDLE)
            yield return Bundles.LoadBundleAsync(Parameter.BUNDLE_NAME + (level / LEVEL_PER_BUNDLE));
    }
}
