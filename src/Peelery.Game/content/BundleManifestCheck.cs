using System.Text.Json;

namespace Peelery.Game.Content;

/// <summary>
/// Checks a bundle file against its manifest ({"bundle", "hash" (SHA-256, hex), "size", ...}): the name,
/// the byte count and the hash must all agree. Used before a downloaded bundle is installed.
/// </summary>
public static class BundleManifestCheck
{
    /// <summary>Null when <paramref name="bundlePath"/> (whose SHA-256 is <paramref name="sha256Hex"/>) matches the manifest; otherwise the reason.</summary>
    public static string? Check(string bundlePath, string sha256Hex, string manifestPath, string bundleName)
    {
        ManifestFacts facts;
        try { facts = Read(manifestPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            return "manifest unreadable: " + e.Message;
        }
        if (facts.bundle != null && facts.bundle != bundleName) return $"manifest names bundle \"{facts.bundle}\"";
        long length;
        try { length = new FileInfo(bundlePath).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "bundle unreadable: " + e.Message; }
        if (facts.size != length) return $"size {length}, manifest says {facts.size}";
        if (!string.Equals(facts.hash, sha256Hex, StringComparison.OrdinalIgnoreCase)) return "hash differs from the manifest's";
        return null;
    }

    /// <summary>Hashes the file and checks it (for bundles not hashed while they arrived).</summary>
    public static string? CheckFile(string bundlePath, string manifestPath, string bundleName)
    {
        string hash;
        try
        {
            using var s = File.OpenRead(bundlePath);
            hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(s));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "bundle unreadable: " + e.Message; }
        return Check(bundlePath, hash, manifestPath, bundleName);
    }

    private readonly record struct ManifestFacts(string? bundle, string hash, long size);

    private static ManifestFacts Read(string manifestPath)
    {
        var info = new FileInfo(manifestPath);
        if (info.Length > 1024 * 1024) throw new InvalidDataException("manifest larger than 1 MiB");
        using var doc = JsonDocument.Parse(File.ReadAllBytes(manifestPath));
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("manifest is not an object");
        string? bundle = root.TryGetProperty("bundle", out var b) && b.ValueKind == JsonValueKind.String ? b.GetString() : null;
        if (!root.TryGetProperty("hash", out var h) || h.ValueKind != JsonValueKind.String) throw new InvalidDataException("manifest has no hash");
        if (!root.TryGetProperty("size", out var s) || !s.TryGetInt64(out var size)) throw new InvalidDataException("manifest has no size");
        return new ManifestFacts(bundle, h.GetString()!, size);
    }
}
