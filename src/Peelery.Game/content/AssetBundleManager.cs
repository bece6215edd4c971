using System.Collections;
using Peelery.Engine;

namespace Peelery.Game.Content;

/// <summary>
/// The open asset bundles by name (reached as <c>KVR.Asset</c>). A bundle is found in the writable
/// download folder first and among the shipped bundles otherwise; the choice is made when it is opened.
/// A downloaded copy that is damaged or incomplete is set aside and the shipped one opened instead. A
/// bundle that cannot be opened from either place is not added, and every getter then answers null.
/// </summary>
public class AssetBundleManager
{
    public Dictionary<string, AssetBundle> bundleList = new(StringComparer.Ordinal);

    public void Init()
    {
        bundleList = new Dictionary<string, AssetBundle>(StringComparer.Ordinal);
        ContentDecoders.Register();
    }

    /// <summary>The file a bundle opens from: the downloaded copy when it exists, else the shipped one.</summary>
    public static string PathOf(string bundleName)
    {
        var downloaded = AssetUtil.GetBundlePath(bundleName);
        return File.Exists(downloaded) ? downloaded : AssetUtil.GetBundleStreamingAssetsPath(bundleName);
    }

    // A bundle closes with the world it was opened in; its entry goes with it.
    private bool IsOpen(string bundleName)
    {
        if (!bundleList.TryGetValue(bundleName, out var b)) return false;
        if (b) return true;
        bundleList.Remove(bundleName);
        return false;
    }

    /// <summary>
    /// Opens a bundle: the downloaded copy when it exists and passes <see cref="DownloadedBundleCheck"/>,
    /// else the shipped copy. A downloaded copy that fails is set aside (logged), so a bad download never
    /// hides the intact shipped bundle.
    /// </summary>
    public void LoadBundle(string bundleName)
    {
        if (string.IsNullOrEmpty(bundleName) || IsOpen(bundleName)) return;
        ContentDecoders.Register();
        var downloaded = AssetUtil.GetBundlePath(bundleName);
        if (File.Exists(downloaded))
        {
            var b = AssetBundle.LoadFromFile(downloaded);
            if (DownloadedBundleCheck.Accept(bundleName, b))
            {
                bundleList[bundleName] = b!;
                return;
            }
        }
        var shipped = AssetBundle.LoadFromFile(AssetUtil.GetBundleStreamingAssetsPath(bundleName));
        if (shipped != null) bundleList[bundleName] = shipped;
        else DownloadedBundleCheck.ReportMissing(bundleName);
    }

    public IEnumerator LoadBundleAsync(string bundleName)
    {
        if (string.IsNullOrEmpty(bundleName) || IsOpen(bundleName)) yield break;
        ContentDecoders.Register();
        AssetBundle? bundle = null;
        var downloaded = AssetUtil.GetBundlePath(bundleName);
        if (File.Exists(downloaded))
        {
            var request = AssetBundle.LoadFromFileAsync(downloaded);
            while (!request.isDone) yield return null;
            if (DownloadedBundleCheck.Accept(bundleName, request.assetBundle)) bundle = request.assetBundle;
        }
        if (bundle == null)
        {
            var request = AssetBundle.LoadFromFileAsync(AssetUtil.GetBundleStreamingAssetsPath(bundleName));
            while (!request.isDone) yield return null;
            bundle = request.assetBundle;
        }
        if (bundle == null) { DownloadedBundleCheck.ReportMissing(bundleName); yield break; }
        if (IsOpen(bundleName))
        {
            // Another open of the same name finished first; keep that one.
            bundle.Unload(true);
            yield break;
        }
        bundleList[bundleName] = bundle;
    }

    public bool IsAssetLoaded(string bundleName) => IsOpen(bundleName);

    /// <summary>Same as <see cref="IsAssetLoaded"/>.</summary>
    public bool IsBundleLoaded(string bundleName) => IsAssetLoaded(bundleName);

    public bool UnloadBundle(string bundleName, bool unloadLoadedObject)
    {
        if (!IsOpen(bundleName) || !bundleList.Remove(bundleName, out var bundle)) return false;
        bundle.Unload(unloadLoadedObject);
        return true;
    }

    public AssetBundle? GetAssetBundle(string bundleName) => bundleList.TryGetValue(bundleName, out var b) && b ? b : null;

    public string[]? GetAssetNamesInBundle(string bundleName) => GetAssetBundle(bundleName)?.GetAllAssetNames();

    private T? Get<T>(string bundleName, string assetName) where T : EngineObject => GetAssetBundle(bundleName)?.LoadAsset<T>(assetName);

    public GameObject? GetPrefab(string bundleName, string assetName) => Get<GameObject>(bundleName, assetName);
    public AudioClip? GetAudioClip(string bundleName, string assetName) => Get<AudioClip>(bundleName, assetName);
    public Sprite? GetSprite(string bundleName, string assetName) => Get<Sprite>(bundleName, assetName);
    public Sprite[]? GetSprites(string bundleName, string assetName) => GetAssetBundle(bundleName)?.LoadAssetWithSubAssets<Sprite>(assetName);
    public TextAsset? GetText(string bundleName, string assetName) => Get<TextAsset>(bundleName, assetName);
    public SpriteAtlas? GetSpriteAtlas(string bundleName, string assetName) => Get<SpriteAtlas>(bundleName, assetName);
    public Material? GetMaterial(string bundleName, string assetName) => Get<Material>(bundleName, assetName);
    public Mesh? GetMesh(string bundleName, string assetName) => Get<Mesh>(bundleName, assetName);

    /// <summary>Any asset of the given type by name; null when the bundle is not open or has no such asset.</summary>
    public T? GetAsset<T>(string bundleName, string assetName) where T : class
    {
        var bundle = GetAssetBundle(bundleName);
        if (bundle == null) return null;
        var type = typeof(EngineObject).IsAssignableFrom(typeof(T)) ? typeof(T) : typeof(EngineObject);
        return bundle.LoadAsset(assetName, type) as T;
    }

    /// <summary>True when every named bundle has a downloaded file (shipped ones do not count).</summary>
    public bool AssetBundleExists(string[] bundleNames)
    {
        foreach (var n in bundleNames)
            if (!File.Exists(AssetUtil.GetBundlePath(n))) return false;
        return true;
    }
}
