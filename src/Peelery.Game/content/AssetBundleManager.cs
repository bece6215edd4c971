using System.Collections;
using Peelery.Engine;

namespace Peelery.Game;

/// <summary>
/// Asset bundles by name (reached as <c>KVR.Asset</c>). Until bundle reading lands, no bundle opens:
/// loads end at once with the bundle absent, and lookups answer nothing.
/// </summary>
public class AssetBundleManager
{
    private readonly HashSet<string> loaded = new(StringComparer.Ordinal);

    public void Init() { }

    public bool IsBundleLoaded(string name) => loaded.Contains(name);

    public IEnumerator LoadBundleAsync(string name)
    {
        KVR.Log(KVRLogType.MgrDownload, "bundle {0} is not available", name);
        yield return null;
    }

    public T? GetAsset<T>(string bundleName, string assetName) where T : class
    {
        _ = bundleName;
        _ = assetName;
        return null;
    }

    public void UnloadBundle(string name, bool unloadAllLoadedObjects)
    {
        _ = unloadAllLoadedObjects;
        loaded.Remove(name);
    }
}
