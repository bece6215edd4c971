using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using System.Text.Json;
using Peelery.Game.Content;
using Peelery.Game.Meta;

namespace Peelery.Baker.Output;

/// <summary>
/// Writes a bundle: a zip archive named like the bundle (no extension) holding "index.json" and the asset
/// entries, plus "name.manifest" beside it: {"bundle","hash" (SHA-256, hex),"crc" (CRC-32),"size","assets":[names]}. Entries carry
/// a fixed time stamp and keep their order, so the same assets always give the same bytes.
/// </summary>
internal sealed class BundleWriter
{
    public static readonly DateTimeOffset FixedTime = new(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public readonly string name;
    private readonly List<(string name, string kind, string entry, byte[] data, JsonObject? meta)> assets = new();
    private readonly List<(string entry, byte[] data)> files = new();

    public BundleWriter(string name) { this.name = name; }

    /// <summary>Adds an asset; <paramref name="meta"/> holds extra values for its record in index.json (an atlas's sprites).</summary>
    public void Add(string assetName, string kind, string entry, byte[] data, JsonObject? meta = null)
    {
        if (!ContentFormat.Kinds.Contains(kind)) throw new ArgumentException("unknown asset kind " + kind);
        if (assets.Any(a => a.entry == entry) || files.Any(f => f.entry == entry)) throw new ArgumentException("duplicate entry " + entry);
        assets.Add((assetName, kind, entry, data, meta));
    }

    /// <summary>
    /// Adds a level: its glTF binary as the asset and, beside it, its ready form (read by the game instead of
    /// the glTF while it was made from these very bytes), named in the asset's record.
    /// </summary>
    public void AddLevel(string levelName, byte[] glb) =>
        AddWithReadyForm(levelName, ContentFormat.KindLevelTemplate, $"levels/{levelName}", glb,
            LevelFile.Parse(glb, levelName, out var error) ?? throw new InvalidOperationException(error));

    /// <summary>Adds a meta area: its glTF binary and, as for a level, its ready form beside it.</summary>
    public void AddMetaArea(string areaName, byte[] glb) =>
        AddWithReadyForm(areaName, MetaAreaFormat.Kind, $"areas/{areaName}", glb,
            LevelFile.ParseAny(glb, areaName, out var error) ?? throw new InvalidOperationException(error));

    private void AddWithReadyForm(string assetName, string kind, string entry, byte[] glb, LevelFile file)
    {
        var ready = entry + ContentFormat.ReadyExtension;
        Add(assetName, kind, entry + ".glb", glb, new JsonObject { [ContentFormat.RecordReady] = ready });
        AddFile(ready, LevelBinary.Write(file, glb));
    }

    /// <summary>Adds a file that is no asset of its own (another asset's record names it).</summary>
    public void AddFile(string entry, byte[] data)
    {
        if (assets.Any(a => a.entry == entry) || files.Any(f => f.entry == entry)) throw new ArgumentException("duplicate entry " + entry);
        files.Add((entry, data));
    }

    /// <summary>Writes the archive and its manifest into <paramref name="folder"/>; answers the archive hash.</summary>
    public string Write(string folder)
    {
        var index = new JsonArray();
        foreach (var a in assets)
        {
            var rec = new JsonObject { ["name"] = a.name, ["kind"] = a.kind, ["entry"] = a.entry };
            if (a.meta != null) foreach (var kv in a.meta) rec[kv.Key] = kv.Value?.DeepClone();
            index.Add(rec);
        }
        var indexBytes = JsonBytes(new JsonObject { ["assets"] = index });
        byte[] archive;
        using (var ms = new MemoryStream())
        {
            using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            {
                AddEntry(zip, ContentFormat.IndexEntry, indexBytes);
                foreach (var a in assets) AddEntry(zip, a.entry, a.data);
                foreach (var f in files) AddEntry(zip, f.entry, f.data);
            }
            archive = ms.ToArray();
        }
        var hash = Convert.ToHexStringLower(SHA256.HashData(archive));
        File.WriteAllBytes(Path.Combine(folder, name), archive);
        var list = new JsonArray();
        foreach (var a in assets) list.Add(a.name);
        var manifest = new JsonObject { ["bundle"] = name, ["hash"] = hash, ["crc"] = Crc32(archive), ["size"] = archive.Length, ["assets"] = list };
        File.WriteAllBytes(Path.Combine(folder, name + ContentFormat.ManifestExtension), JsonBytes(manifest));
        return hash;
    }

    private static void AddEntry(ZipArchive zip, string entryName, byte[] data)
    {
        // Pictures are already compressed; everything else is deflated.
        bool packed = entryName.EndsWith(".png", StringComparison.Ordinal);
        var e = zip.CreateEntry(entryName, packed ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
        e.LastWriteTime = FixedTime;
        using var s = e.Open();
        s.Write(data);
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    /// <summary>The zip/PNG CRC-32 of the archive.</summary>
    public static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    public static byte[] JsonBytes(JsonNode node) =>
        JsonSerializer.SerializeToUtf8Bytes(node, new JsonSerializerOptions { WriteIndented = true });
}
