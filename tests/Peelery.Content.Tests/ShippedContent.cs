/*
 * Gives the tests access to the shipped data folder: raw zip entries, a bundle's index and parsed
 * levels. Level finds its bundle by number, looks up the entry in that bundle's index and parses
 * it. Parsed levels are kept for the rest of the run, while ReadEntry and Index open the zip again
 * on each call.
 */
using System.IO.Compression;
using System.Text.Json;
using Peelery.Game.Content;
using Peelery.Game.Gameplay;

namespace Peelery.Content.Tests;

/// <summary>The baked content copied beside the test assembly (Data/), read once.</summary>
internal static class ShippedContent
{
    public static string DataDir => Path.Combine(AppContext.BaseDirectory, "Data");
    public static string BundleDir => Path.Combine(DataDir, "Bundle", "default");

    public static readonly string[] LevelBundles = { "bundle0", "bundle1", "bundle2", "bundle3" };

    public static IEnumerable<object[]> LevelNumbers => Enumerable.Range(1, 32).Select(n => new object[] { n });

    /// <summary>
    /// Holds the parsed levels by number, guarded by a lock on itself. Callers get the cached
    /// instance and must not change it.
    /// </summary>
    private static readonly Dictionary<int, LevelFile> Cache = new();

    public static byte[] ReadEntry(string bundle, string entry)
    {
        using var zip = ZipFile.OpenRead(Path.Combine(BundleDir, bundle));
        using var s = zip.GetEntry(entry)!.Open();
        // The stream of a zip entry ends with its archive, so the bytes are copied out before both
        // are closed.
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    public static List<(string name, string kind, string entry)> Index(string bundle)
    {
        using var doc = JsonDocument.Parse(ReadEntry(bundle, ContentFormat.IndexEntry));
        return doc.RootElement.GetProperty("assets").EnumerateArray()
            .Select(a => (a.GetProperty("name").GetString()!, a.GetProperty("kind").GetString()!, a.GetProperty("entry").GetString()!)).ToList();
    }

    public static LevelFile Level(int n)
    {
        // Held through the parse, so a second caller waits for the first result instead of parsing
        // the level again.
        lock (Cache)
        {
            if (Cache.TryGetValue(n, out var f)) return f;
            var bundle = ContentFormat.BundleOfLevel(n);
            var name = ContentFormat.LevelPrefix + n;
            var entry = Index(bundle).Single(a => a.name == name).entry;
            var file = LevelFile.Parse(ReadEntry(bundle, entry), name, out var error);
            // Runs before the store below, so a level that failed to parse is never cached.
            Assert.True(file != null, error);
            Cache[n] = file!;
            return file!;
        }
    }
}
