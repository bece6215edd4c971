using System.Text.Json;
using System.Text.Json.Nodes;

namespace Peelery.ContentServer;

/// <summary>What to publish and where.</summary>
public sealed class PublishOptions
{
    /// <summary>Baked content folder: bundles and manifests under "Bundle/default/".</summary>
    public string ContentDir = "";
    /// <summary>Folders whose bundles (with their manifests) replace the baked ones of the same name.</summary>
    public List<string> OverrideDirs = new();
    /// <summary>Site root: served at <see cref="BaseUrl"/>.</summary>
    public string SiteDir = "";
    /// <summary>Address the site root is served at, ending in "/"; the header's folder address starts with it.</summary>
    public string BaseUrl = "https://127.0.0.1:8443/";
    public string Project = "kvrframework";
    public string Environment = "live";
    public string AppVersion = "";
    public string BundleVersion = "";
    public string Group = "default";
    public bool ForceUpdate;
    /// <summary>Bundles a player without a copy fetches only on demand (<c>downloadOnInit</c> false).</summary>
    public HashSet<string> OnDemand = new(StringComparer.Ordinal);
}

/// <summary>One published bundle.</summary>
public sealed record PublishedBundle(string Name, string Tag, long Size, long ManifestSize, bool Changed);

/// <summary>
/// Writes the content server layout: below the site root,
/// project/android/environment/app version/bundle/bundle version/group/ holds every bundle, its
/// manifest and the header "onlineAssets.txt" listing them with their version tags (the first 16 hex
/// digits of the manifest's SHA-256, the same tags the game ships in its CRC list), sizes and
/// <c>downloadOnInit</c>. Bundles are written first and the header last, each through a temporary file,
/// so a client reading the folder mid-publish sees the old header or the new one, never a header that
/// names missing files. Publishing again rewrites only what changed.
/// </summary>
public static class SitePublisher
{
    public const string HeaderFile = "onlineAssets.txt";
    public const string ManifestExtension = ".manifest";

    public static string FolderOf(PublishOptions o) =>
        string.Join('/', o.Project, "android", o.Environment, o.AppVersion, "bundle", o.BundleVersion, o.Group);

    public static IReadOnlyList<PublishedBundle> Publish(PublishOptions o, Action<string>? log = null)
    {
        log ??= _ => { };
        if (string.IsNullOrEmpty(o.AppVersion) || string.IsNullOrEmpty(o.BundleVersion)) throw new ArgumentException("app and bundle versions are needed");
        foreach (var part in new[] { o.Project, o.Environment, o.AppVersion, o.BundleVersion, o.Group })
            if (part.Length == 0 || part.Contains('/') || part.Contains('\\') || part.Contains("..")) throw new ArgumentException($"\"{part}\" is not a plain folder name");
        if (!Uri.TryCreate(o.BaseUrl, UriKind.Absolute, out var baseUri) || (baseUri.Scheme != "https" && baseUri.Scheme != "http"))
            throw new ArgumentException($"base address \"{o.BaseUrl}\" is not an http(s) address");
        var sources = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var dir in new[] { Path.Combine(o.ContentDir, "Bundle", "default") }.Concat(o.OverrideDirs))
        {
            if (!Directory.Exists(dir)) throw new DirectoryNotFoundException($"bundle folder {dir} does not exist");
            foreach (var manifest in Directory.GetFiles(dir, "*" + ManifestExtension))
            {
                var bundle = manifest[..^ManifestExtension.Length];
                if (File.Exists(bundle)) sources[Path.GetFileName(bundle)] = bundle;
            }
        }
        if (sources.Count == 0) throw new InvalidOperationException("no bundles with manifests to publish");
        var folder = Path.Combine(o.SiteDir, FolderOf(o).Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(folder);
        var published = new List<PublishedBundle>();
        var assets = new JsonArray();
        foreach (var (name, source) in sources.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var manifestSource = source + ManifestExtension;
            var (hash, size) = ReadManifest(manifestSource);
            var target = Path.Combine(folder, name);
            bool changed = !SameFile(source, target) || !SameFile(manifestSource, target + ManifestExtension);
            if (changed)
            {
                CopyAtomically(source, target);
                CopyAtomically(manifestSource, target + ManifestExtension);
            }
            long manifestSize = new FileInfo(manifestSource).Length;
            var tag = hash[..16];
            published.Add(new PublishedBundle(name, tag, size, manifestSize, changed));
            assets.Add(new JsonObject
            {
                ["assetName"] = name,
                ["manifestName"] = name + ManifestExtension,
                ["assetCRC"] = tag,
                ["assetSize"] = size,
                ["manifestSize"] = manifestSize,
                ["downloadOnInit"] = !o.OnDemand.Contains(name),
            });
            log($"{name}: {tag}, {size} bytes{(changed ? " (new)" : "")}");
        }
        var url = new Uri(baseUri, FolderOf(o) + "/").AbsoluteUri;
        var header = new JsonObject { ["assets"] = assets, ["forceUpdate"] = o.ForceUpdate, ["url"] = url };
        WriteAtomically(Path.Combine(folder, HeaderFile), JsonSerializer.SerializeToUtf8Bytes(header, new JsonSerializerOptions { WriteIndented = true }));
        log($"header {url}{HeaderFile}");
        return published;
    }

    private static (string hash, long size) ReadManifest(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        var hash = doc.RootElement.GetProperty("hash").GetString() ?? "";
        if (hash.Length < 16) throw new InvalidDataException($"{path}: hash too short");
        return (hash, doc.RootElement.GetProperty("size").GetInt64());
    }

    private static bool SameFile(string a, string b)
    {
        if (!File.Exists(b)) return false;
        var fa = new FileInfo(a);
        var fb = new FileInfo(b);
        if (fa.Length != fb.Length) return false;
        using var sa = fa.OpenRead();
        using var sb = fb.OpenRead();
        return System.Security.Cryptography.SHA256.HashData(sa).AsSpan().SequenceEqual(System.Security.Cryptography.SHA256.HashData(sb));
    }

    private static void CopyAtomically(string source, string target)
    {
        var tmp = target + ".publishing";
        File.Copy(source, tmp, overwrite: true);
        File.Move(tmp, target, overwrite: true);
    }

    private static void WriteAtomically(string target, byte[] bytes)
    {
        var tmp = target + ".publishing";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, target, overwrite: true);
    }
}
