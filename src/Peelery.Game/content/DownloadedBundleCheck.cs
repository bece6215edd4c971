using System.Globalization;
using Peelery.Engine;

namespace Peelery.Game.Content;

/// <summary>
/// Decides whether a downloaded bundle may stand in for the shipped one. A download can be cut short,
/// altered, fail its manifest, or come from a build that lacks assets the shipped copy has; any of these
/// would otherwise hide an intact shipped bundle and leave levels empty. A refused copy is moved into
/// the download folder's "damaged" folder (never deleted at once; the newest few per bundle are kept),
/// so the next content check downloads it again.
/// </summary>
public static class DownloadedBundleCheck
{
    public const string DAMAGED_FOLDER = "damaged";

    /// <summary>Set-aside copies kept per bundle name; older ones are deleted, logged.</summary>
    public const int MAX_SET_ASIDE_COPIES = 3;

    /// <summary>
    /// True when <paramref name="downloaded"/> (the opened downloaded copy, null when it could not be
    /// opened) is whole and has every asset the shipped copy has. Otherwise it is closed and set aside.
    /// </summary>
    public static bool Accept(string bundleName, AssetBundle? downloaded)
    {
        string? reason = null;
        if (downloaded == null) reason = "it cannot be opened (damaged, truncated or failing its manifest; see the line above)";
        else
        {
            var damaged = downloaded.FindDamagedAssets();
            if (damaged.Length > 0) reason = $"{damaged.Length} asset(s) are damaged ({List(damaged)})";
            else
            {
                var have = new HashSet<string>(downloaded.GetAllAssetNames(), StringComparer.Ordinal);
                var missing = ShippedAssetNames(bundleName).Where(n => !have.Contains(n)).ToArray();
                if (missing.Length > 0) reason = $"it lacks {missing.Length} asset(s) the shipped copy has ({List(missing)})";
            }
        }
        if (reason == null) return true;
        downloaded?.Unload(true);
        SetAside(bundleName, reason);
        return false;
    }

    /// <summary>Logs a bundle found in neither place (the level that needed it says so to the player).</summary>
    public static void ReportMissing(string bundleName) =>
        Debug.LogWarning($"Bundles: bundle {bundleName} is neither downloaded nor shipped in a usable form ({AssetUtil.GetBundleStreamingAssetsPath(bundleName)}); its content is missing");

    /// <summary>The assets the shipped copy's manifest lists (none when it has no readable manifest).</summary>
    private static IEnumerable<string> ShippedAssetNames(string bundleName)
    {
        var manifest = BundleManifest.PathFor(AssetUtil.GetBundleStreamingAssetsPath(bundleName));
        if (!File.Exists(manifest)) return Array.Empty<string>();
        return BundleManifest.Read(manifest)?.assets ?? (IEnumerable<string>)Array.Empty<string>();
    }

    private static string List(string[] names) => string.Join(", ", names.Take(5)) + (names.Length > 5 ? ", ..." : "");

    private static void SetAside(string bundleName, string reason)
    {
        var path = AssetUtil.GetBundlePath(bundleName);
        var folder = Path.Combine(AssetUtil.GetRootBundlePath(), DAMAGED_FOLDER);
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        var target = Path.Combine(folder, $"{bundleName}.{stamp}");
        try
        {
            Directory.CreateDirectory(folder);
            File.Move(path, target, true);
            var manifest = BundleManifest.PathFor(path);
            if (File.Exists(manifest)) File.Move(manifest, BundleManifest.PathFor(target), true);
            Debug.LogError($"Bundles: the downloaded bundle {bundleName} is not used: {reason}; it was set aside as {target} and the shipped copy is used");
            Prune(folder, bundleName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It stays where it is, but is still not used this run.
            Debug.LogError($"Bundles: the downloaded bundle {bundleName} is not used: {reason}; it could not be set aside ({e.Message}); the shipped copy is used");
        }
    }

    private static void Prune(string folder, string bundleName)
    {
        var copies = Directory.GetFiles(folder, bundleName + ".*")
            .Where(f => !f.EndsWith(".manifest", StringComparison.Ordinal))
            .OrderByDescending(f => f, StringComparer.Ordinal).ToArray();
        foreach (var old in copies.Skip(MAX_SET_ASIDE_COPIES))
        {
            File.Delete(old);
            var m = BundleManifest.PathFor(old);
            if (File.Exists(m)) File.Delete(m);
            Debug.LogWarning($"Bundles: removed the old set-aside copy {old} (the newest {MAX_SET_ASIDE_COPIES} are kept)");
        }
    }
}
