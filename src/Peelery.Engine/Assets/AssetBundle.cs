using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;

namespace Peelery.Engine;

/// <summary>Reads one asset of a bundle into an engine object; registered per kind with <see cref="AssetBundle.RegisterDecoder"/>.</summary>
public delegate EngineObject? AssetDecoder(AssetBundleEntry entry);

/// <summary>What a decoder gets: the asset's index record, its bytes, and a way to add sub-assets.</summary>
public sealed class AssetBundleEntry
{
    internal readonly List<EngineObject> subAssets = new();

    internal AssetBundleEntry(AssetBundle bundle, AssetBundle.IndexRecord record)
    {
        this.bundle = bundle;
        name = record.name;
        kind = record.kind;
        entry = record.entry;
        meta = record.meta;
    }

    public AssetBundle bundle { get; }
    public string name { get; }
    public string kind { get; }
    /// <summary>Path of the asset's file inside the archive.</summary>
    public string entry { get; }
    /// <summary>The asset's whole record in index.json (for kind-specific values such as "border").</summary>
    public JsonElement meta { get; }

    public byte[] ReadBytes() => bundle.ReadEntry(entry) ?? throw new InvalidDataException($"bundle {bundle.name}: entry \"{entry}\" is missing or damaged");

    /// <summary>
    /// The asset's file (or, with <paramref name="path"/>, another file of the archive) read into a buffer
    /// rented from <see cref="System.Buffers.ArrayPool{T}.Shared"/> and checked like <see cref="ReadBytes"/>; the
    /// file is its first <paramref name="length"/> bytes. A large file read this way leaves no garbage behind:
    /// the caller gives the buffer back with <c>ArrayPool&lt;byte&gt;.Shared.Return</c>. Null (logged) when absent or damaged.
    /// </summary>
    public byte[]? RentBytes(out int length, string? path = null) => bundle.RentEntry(path ?? entry, out length);

    /// <summary>
    /// The CRC-32 and length of a file of the archive as its directory states them, without reading the file
    /// (to tell whether a file made from another one was made from this version of it). False when absent.
    /// </summary>
    public bool TryGetStamp(string path, out uint crc32, out long length) => bundle.TryGetEntryStamp(path, out crc32, out length);

    /// <summary>Another file of the archive (for assets made of several files); null when absent, damaged or outside the archive.</summary>
    public byte[]? ReadOther(string path) => bundle.ReadEntry(path);

    /// <summary>Adds an object that belongs to this asset (a sprite's texture, an atlas's sprites).</summary>
    public void AddSubAsset(EngineObject obj) => subAssets.Add(obj);
}

/// <summary>
/// Result of <see cref="AssetBundle.LoadFromFileAsync"/>: <see cref="assetBundle"/> once done (null when it
/// could not be opened). <c>progress</c> is 0 while the file is read, 0.9 once it is read and checked, 1 when done.
/// </summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    public AssetBundle? assetBundle { get; private set; }
    internal void Finish(AssetBundle? b) { assetBundle = b; SetDone(); }
    /// <summary>The file has been read and checked; the bundle is handed over at the next frame stage 3.</summary>
    internal void WorkDone() => progress = 0.9f;
}

/// <summary>Result of <see cref="AssetBundle.LoadAssetAsync{T}"/>.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    public EngineObject? asset { get; private set; }
    public EngineObject[] allAssets { get; private set; } = Array.Empty<EngineObject>();
    internal void Finish(EngineObject? a, EngineObject[] all) { asset = a; allAssets = all; SetDone(); }
}

/// <summary>
/// An archive of named assets.
/// <para>
/// Format: a zip file named like the bundle (no extension) holding <c>index.json</c>:
/// <c>{"assets":[{"name":"Level_1","kind":"levelTemplate","entry":"levels/Level_1.glb"}, ...]}</c>,
/// and the files the entries name. Kinds: levelTemplate, sprite, spriteAtlas, text, audioClip, material,
/// mesh. An asset record may carry more values for its decoder:
/// <list type="bullet">
/// <item>sprite (PNG): optional "border" [left,bottom,right,top] in pixels, "pivot" [x,y] (0..1),
/// "pixelsPerUnit", "rect" [x,y,w,h] (pixels, origin bottom left). Gives a Sprite; its Texture2D is a sub-asset.</item>
/// <item>spriteAtlas (PNG): "sprites": [{"name":..., "rect":[x,y,w,h], "border":[...], "pivot":[...]}]. Gives a
/// SpriteAtlas; every Sprite and the Texture2D are sub-assets.</item>
/// <item>text: any file, a TextAsset. audioClip: a WAV (or .ogg entry) AudioClip.</item>
/// <item>levelTemplate, material, mesh: decoded by decoders the game registers.</item>
/// </list>
/// A <c>&lt;bundle&gt;.manifest</c> beside the archive (see <see cref="BundleManifest"/>) names its assets and
/// its SHA-256; when present, an archive whose hash differs is refused.
/// </para>
/// <para>
/// Safety: entry paths must stay inside the archive (no "..", no rooted or drive paths, no backslashes);
/// such records are logged and skipped. A missing file, a damaged or truncated archive, a missing or
/// unreadable index.json: <see cref="LoadFromFile"/> logs the reason and returns null; it never throws.
/// </para>
/// <para>
/// A file can be open once at a time (opening it again before <see cref="Unload"/> logs an error and gives
/// null). A bundle opened while a world is current is unloaded, with its objects, when that world is disposed.
/// </para>
/// </summary>
public sealed class AssetBundle : EngineObject
{
    public const string IndexEntryName = "index.json";

    internal sealed record IndexRecord(string name, string kind, string entry, JsonElement meta);

    private sealed class Loaded
    {
        public EngineObject? main;
        public EngineObject[] subs = Array.Empty<EngineObject>();
        public bool failed;
    }

    private sealed record OpenResult(string path, string bundleName, ZipArchive archive, List<IndexRecord> records);

    private static readonly List<AssetBundle> LoadedBundles = new();
    private static readonly Dictionary<string, AssetDecoder> Decoders = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>Refuse archives whose hash differs from the manifest beside them (on by default).</summary>
    public static bool verifyManifests = true;

    private readonly ZipArchive archive;
    private readonly List<IndexRecord> records;
    private readonly Dictionary<string, IndexRecord> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Loaded> loaded = new(StringComparer.Ordinal);
    private bool unloaded;

    /// <summary>Full path of the file the bundle came from.</summary>
    public string path { get; }
    public bool isStreamedSceneAssetBundle => false;

    static AssetBundle()
    {
        RegisterDecoder("text", e => new TextAsset(e.ReadBytes(), e.name));
        RegisterDecoder("sprite", DecodeSprite);
        RegisterDecoder("spriteAtlas", DecodeAtlas);
        RegisterDecoder("audioClip", e => e.entry.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)
            ? AudioClip.FromOgg(e.ReadBytes(), e.name)
            : AudioClip.FromWav(e.ReadBytes(), e.name));
    }

    private AssetBundle(OpenResult r)
    {
        name = r.bundleName;
        path = r.path;
        archive = r.archive;
        records = r.records;
        foreach (var rec in records) byName[rec.name] = rec;
    }

    // ---------------- decoders ----------------

    /// <summary>Sets the decoder for assets of <paramref name="kind"/> (replacing an earlier one).</summary>
    public static void RegisterDecoder(string kind, AssetDecoder decoder)
    {
        ArgumentNullException.ThrowIfNull(kind);
        ArgumentNullException.ThrowIfNull(decoder);
        lock (Gate) Decoders[kind] = decoder;
    }

    public static bool HasDecoder(string kind) { lock (Gate) return Decoders.ContainsKey(kind); }

    // ---------------- opening ----------------

    /// <summary>Opens the bundle at <paramref name="path"/> now; null (with a log line) when it cannot be opened.</summary>
    public static AssetBundle? LoadFromFile(string path, uint crc = 0)
    {
        var r = OpenArchive(path, crc);
        return r == null ? null : Adopt(r);
    }

    /// <summary>Opens a bundle over frames: the file is read and checked on a worker thread; the request completes in a later frame.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, uint crc = 0)
    {
        var req = new AssetBundleCreateRequest();
        PendingWork<OpenResult?>.Start(() => OpenArchive(path, crc), r => req.Finish(r == null ? null : Adopt(r)), () => req.Finish(null), req.WorkDone);
        return req;
    }

    /// <summary>Opens a bundle held in memory (<paramref name="bundleName"/> names it).</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, string bundleName = "memory")
    {
        var r = OpenBytes("memory:" + bundleName + ":" + Guid.NewGuid().ToString("N"), bundleName, bytes);
        return r == null ? null : Adopt(r);
    }

    public static IEnumerable<AssetBundle> GetAllLoadedAssetBundles()
    {
        lock (Gate) return LoadedBundles.ToArray();
    }

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        AssetBundle[] all;
        lock (Gate) all = LoadedBundles.ToArray();
        foreach (var b in all) b.Unload(unloadAllObjects);
    }

    private static AssetBundle? Adopt(OpenResult r)
    {
        lock (Gate)
        {
            foreach (var b in LoadedBundles)
            {
                if (string.Equals(b.path, r.path, StringComparison.Ordinal))
                {
                    Debug.LogError($"AssetBundle: {r.path} is already loaded; unload it before loading it again");
                    r.archive.Dispose();
                    return null;
                }
            }
            var bundle = new AssetBundle(r);
            LoadedBundles.Add(bundle);
            // A bundle belongs to the world it was opened in and closes with it.
            var world = World.Current;
            if (world != null) world.Disposing += () => bundle.Unload(true);
            return bundle;
        }
    }

    /// <summary>Thread-safe part of opening: read, check, parse the index.</summary>
    private static OpenResult? OpenArchive(string path, uint crc)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Debug.LogError($"AssetBundle: bad path \"{path}\": {e.Message}");
            return null;
        }
        // The archive is read from the file as entries are asked for, not held whole in memory: a level
        // bundle is several megabytes, and a fresh array of that size at every open is large-object-heap
        // garbage when the bundle closes. The file may be replaced (a download) or removed while open.
        FileStream file;
        try
        {
            if (!File.Exists(full)) { Debug.LogWarning($"AssetBundle: no bundle file at {full}"); return null; }
            file = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 4096, FileOptions.RandomAccess);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"AssetBundle: cannot read {full}: {e.Message}");
            return null;
        }
        try
        {
            if (!Checked(file, full, crc)) { file.Dispose(); return null; }
            file.Position = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"AssetBundle: cannot read {full}: {e.Message}");
            file.Dispose();
            return null;
        }
        return OpenStream(full, Path.GetFileName(full), file);
    }

    /// <summary>Whether the file passes the CRC it was asked to have and the manifest beside it (read through once, only when there is something to check).</summary>
    private static bool Checked(FileStream file, string full, uint crc)
    {
        BundleManifest? m = null;
        if (verifyManifests)
        {
            var manifestPath = BundleManifest.PathFor(full);
            if (File.Exists(manifestPath))
            {
                m = BundleManifest.Read(manifestPath);
                if (m == null) Debug.LogWarning($"AssetBundle: manifest {manifestPath} is unreadable; the archive is checked on its own");
            }
        }
        if (crc == 0 && m == null) return true;
        var digest = ArchiveDigest.Of(file);
        if (crc != 0 && digest.Crc != crc)
        {
            Debug.LogError($"AssetBundle: {full} fails its CRC check (expected {crc}, got {digest.Crc})");
            return false;
        }
        if (m != null && !m.Matches(digest))
        {
            Debug.LogError($"AssetBundle: {full} does not match the hash in {BundleManifest.PathFor(full)}; refused as damaged");
            return false;
        }
        return true;
    }

    private static OpenResult? OpenBytes(string path, string bundleName, byte[] bytes) =>
        OpenStream(path, bundleName, new MemoryStream(bytes, writable: false));

    /// <summary>Opens the archive in <paramref name="source"/>, which the archive then owns (closed with it, or now when it is refused).</summary>
    private static OpenResult? OpenStream(string path, string bundleName, Stream source)
    {
        ZipArchive zip;
        try { zip = new ZipArchive(source, ZipArchiveMode.Read, leaveOpen: false); }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
        {
            source.Dispose();
            Debug.LogError($"AssetBundle: {path} is not a readable archive (damaged or truncated): {e.Message}");
            return null;
        }
        try
        {
            var indexEntry = zip.GetEntry(IndexEntryName);
            if (indexEntry == null)
            {
                Debug.LogError($"AssetBundle: {path} has no {IndexEntryName}");
                zip.Dispose();
                return null;
            }
            var indexBytes = ReadChecked(indexEntry);
            if (indexBytes == null)
            {
                Debug.LogError($"AssetBundle: {path}: {IndexEntryName} is damaged");
                zip.Dispose();
                return null;
            }
            var records = ParseIndex(path, indexBytes, zip);
            if (records == null) { zip.Dispose(); return null; }
            return new OpenResult(path, bundleName, zip, records);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            // Opening promises never to throw: whatever the archive holds, it is refused with a reason.
            Debug.LogError($"AssetBundle: {path} is damaged: {e.Message}");
            zip.Dispose();
            return null;
        }
    }

    private static List<IndexRecord>? ParseIndex(string path, byte[] indexBytes, ZipArchive zip)
    {
        JsonDocument doc;
        if (!System.Text.Unicode.Utf8.IsValid(indexBytes))
        {
            Debug.LogError($"AssetBundle: {path}: {IndexEntryName} is not UTF-8 text");
            return null;
        }
        try { doc = JsonDocument.Parse(indexBytes); }
        catch (JsonException e)
        {
            Debug.LogError($"AssetBundle: {path}: {IndexEntryName} is not valid JSON: {e.Message}");
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Array)
            {
                Debug.LogError($"AssetBundle: {path}: {IndexEntryName} has no \"assets\" array");
                return null;
            }
            var list = new List<IndexRecord>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            int i = -1;
            foreach (var a in assets.EnumerateArray())
            {
                i++;
                if (a.ValueKind != JsonValueKind.Object) { Debug.LogWarning($"AssetBundle: {path}: asset {i} is not an object; skipped"); continue; }
                string? n = Str(a, "name"), k = Str(a, "kind"), e = Str(a, "entry");
                if (string.IsNullOrEmpty(n) || string.IsNullOrEmpty(k) || string.IsNullOrEmpty(e))
                {
                    Debug.LogWarning($"AssetBundle: {path}: asset {i} lacks name, kind or entry; skipped");
                    continue;
                }
                if (!IsSafeEntryPath(e))
                {
                    Debug.LogError($"AssetBundle: {path}: asset \"{n}\" points outside the archive (\"{e}\"); skipped");
                    continue;
                }
                if (zip.GetEntry(e) == null)
                {
                    Debug.LogWarning($"AssetBundle: {path}: asset \"{n}\" names a missing entry \"{e}\"; skipped");
                    continue;
                }
                if (!names.Add(n))
                {
                    Debug.LogWarning($"AssetBundle: {path}: asset name \"{n}\" appears twice; the first is kept");
                    continue;
                }
                list.Add(new IndexRecord(n, k, e, a.Clone()));
            }
            return list;
        }
    }

    /// <summary>A text value, or null when it is absent, not text, or holds text that cannot be decoded (a lone surrogate).</summary>
    private static string? Str(JsonElement o, string key)
    {
        if (!o.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String) return null;
        try { return v.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>Whether an archive path stays inside the archive.</summary>
    public static bool IsSafeEntryPath(string entry)
    {
        if (entry.Length == 0 || entry.Length > 1024) return false;
        if (entry.Contains('\\') || entry.Contains('\0') || entry.Contains(':')) return false;
        if (entry.StartsWith('/')) return false;
        foreach (var seg in entry.Split('/'))
            if (seg == ".." || seg == "." || seg.Length == 0) return false;
        return true;
    }

    /// <summary>Largest archive entry read (guards memory against an entry that claims a huge size).</summary>
    public const long MaxEntryBytes = 256L * 1024 * 1024;

    private static byte[]? ReadChecked(ZipArchiveEntry e)
    {
        if (e.Length > MaxEntryBytes || e.Length < 0) return null;
        var buf = new byte[e.Length];
        return FillChecked(e, buf) ? buf : null;
    }

    /// <summary>Reads the whole entry into the start of <paramref name="buf"/> (at least its length); false when its size or CRC differ.</summary>
    private static bool FillChecked(ZipArchiveEntry e, byte[] buf)
    {
        int length = (int)e.Length;
        using var s = e.Open();
        int got = 0;
        while (got < length)
        {
            int n = s.Read(buf, got, length - got);
            if (n == 0) break;
            got += n;
        }
        if (got != length || s.ReadByte() != -1) return false;
        return Crc32.Compute(buf.AsSpan(0, length)) == e.Crc32;
    }

    // ---------------- queries ----------------

    public string[] GetAllAssetNames() => records.Select(r => r.name).ToArray();

    /// <summary>
    /// Reads every asset's file once and returns the names of those whose bytes are damaged (size or CRC
    /// mismatch, a broken compressed stream). Used on downloaded bundles, which may have been cut short
    /// or altered after the archive's directory was written.
    /// </summary>
    public string[] FindDamagedAssets()
    {
        if (unloaded) return Array.Empty<string>();
        var damaged = new List<string>();
        foreach (var rec in records)
        {
            var e = archive.GetEntry(rec.entry);
            bool ok;
            try { ok = e != null && ReadChecked(e) != null; }
            catch (Exception ex) when (ex is InvalidDataException or IOException) { ok = false; }
            if (!ok) damaged.Add(rec.name);
        }
        return damaged.ToArray();
    }

    /// <summary>Kind of the named asset as written in index.json, or null.</summary>
    public string? GetAssetKind(string assetName) => Find(assetName)?.kind;

    public bool Contains(string assetName) => Find(assetName) != null;

    private IndexRecord? Find(string assetName)
    {
        if (string.IsNullOrEmpty(assetName)) return null;
        if (byName.TryGetValue(assetName, out var r)) return r;
        foreach (var rec in records) if (string.Equals(rec.name, assetName, StringComparison.OrdinalIgnoreCase)) return rec;
        foreach (var rec in records)
        {
            var shortName = Path.GetFileNameWithoutExtension(rec.name);
            if (string.Equals(shortName, assetName, StringComparison.OrdinalIgnoreCase)) return rec;
        }
        return null;
    }

    internal byte[]? ReadEntry(string entryPath)
    {
        if (unloaded || !IsSafeEntryPath(entryPath)) return null;
        var e = archive.GetEntry(entryPath);
        if (e == null) return null;
        try
        {
            var b = ReadChecked(e);
            if (b == null) Debug.LogError($"AssetBundle {name}: entry \"{entryPath}\" is damaged (size or CRC mismatch)");
            return b;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            Debug.LogError($"AssetBundle {name}: entry \"{entryPath}\" is damaged: {ex.Message}");
            return null;
        }
    }

    internal byte[]? RentEntry(string entryPath, out int length)
    {
        length = 0;
        if (unloaded || !IsSafeEntryPath(entryPath)) return null;
        var e = archive.GetEntry(entryPath);
        if (e == null) return null;
        if (e.Length > MaxEntryBytes || e.Length < 0)
        {
            Debug.LogError($"AssetBundle {name}: entry \"{entryPath}\" claims {e.Length} bytes; refused");
            return null;
        }
        var buf = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Max(1, (int)e.Length));
        bool ok;
        try { ok = FillChecked(e, buf); }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            Debug.LogError($"AssetBundle {name}: entry \"{entryPath}\" is damaged: {ex.Message}");
            System.Buffers.ArrayPool<byte>.Shared.Return(buf);
            return null;
        }
        if (!ok)
        {
            Debug.LogError($"AssetBundle {name}: entry \"{entryPath}\" is damaged (size or CRC mismatch)");
            System.Buffers.ArrayPool<byte>.Shared.Return(buf);
            return null;
        }
        length = (int)e.Length;
        return buf;
    }

    internal bool TryGetEntryStamp(string entryPath, out uint crc32, out long length)
    {
        crc32 = 0; length = 0;
        if (unloaded || !IsSafeEntryPath(entryPath)) return false;
        var e = archive.GetEntry(entryPath);
        if (e == null) return false;
        crc32 = e.Crc32;
        length = e.Length;
        return true;
    }

    private Loaded? Decode(IndexRecord rec)
    {
        if (loaded.TryGetValue(rec.name, out var l)) return l.failed ? null : l;
        l = new Loaded();
        loaded[rec.name] = l;
        AssetDecoder? decoder;
        lock (Gate) Decoders.TryGetValue(rec.kind, out decoder);
        if (decoder == null)
        {
            Debug.LogError($"AssetBundle {name}: no decoder for kind \"{rec.kind}\" (asset \"{rec.name}\")");
            l.failed = true;
            return null;
        }
        var entry = new AssetBundleEntry(this, rec);
        try
        {
            l.main = decoder(entry);
            if (l.main != null && string.IsNullOrEmpty(l.main.name)) l.main.name = rec.name;
            l.subs = entry.subAssets.ToArray();
        }
        catch (Exception e)
        {
            Debug.LogError($"AssetBundle {name}: asset \"{rec.name}\" ({rec.kind}) could not be decoded: {e.Message}");
            l.failed = true;
            return null;
        }
        if (l.main == null) { l.failed = true; return null; }
        return l;
    }

    private static EngineObject? Fit(EngineObject o, Type type)
    {
        if (type.IsInstanceOfType(o)) return o;
        if (o is GameObject go && typeof(Component).IsAssignableFrom(type)) return go.GetComponent(type);
        return null;
    }

    private IEnumerable<EngineObject> Objects(Loaded l)
    {
        if (l.main != null) yield return l.main;
        foreach (var s in l.subs) yield return s;
    }

    public T? LoadAsset<T>(string assetName) where T : EngineObject => LoadAsset(assetName, typeof(T)) as T;

    public EngineObject? LoadAsset(string assetName) => LoadAsset(assetName, typeof(EngineObject));

    /// <summary>The named asset (or its first sub-asset) of <paramref name="type"/>; null when absent or of another kind.</summary>
    public EngineObject? LoadAsset(string assetName, Type type)
    {
        if (unloaded) { Debug.LogWarning($"AssetBundle {name}: LoadAsset(\"{assetName}\") after Unload"); return null; }
        var rec = Find(assetName);
        if (rec == null) return null;
        var l = Decode(rec);
        if (l == null) return null;
        foreach (var o in Objects(l))
        {
            var f = Fit(o, type);
            if (f != null) return f;
        }
        return null;
    }

    public T[] LoadAssetWithSubAssets<T>(string assetName) where T : EngineObject
    {
        if (unloaded) return Array.Empty<T>();
        var rec = Find(assetName);
        if (rec == null) return Array.Empty<T>();
        var l = Decode(rec);
        return l == null ? Array.Empty<T>() : Objects(l).Select(o => Fit(o, typeof(T))).OfType<T>().ToArray();
    }

    public T[] LoadAllAssets<T>() where T : EngineObject
    {
        if (unloaded) return Array.Empty<T>();
        var result = new List<T>();
        foreach (var rec in records)
        {
            var l = Decode(rec);
            if (l == null) continue;
            foreach (var o in Objects(l)) if (Fit(o, typeof(T)) is T t) result.Add(t);
        }
        return result.ToArray();
    }

    public EngineObject[] LoadAllAssets() => LoadAllAssets<EngineObject>();

    /// <summary>Loads an asset over frames: the request completes in a later frame (decoding runs on the main thread then).</summary>
    public AssetBundleRequest LoadAssetAsync<T>(string assetName) where T : EngineObject => LoadAssetAsync(assetName, typeof(T));

    public AssetBundleRequest LoadAssetAsync(string assetName, Type type)
    {
        var req = new AssetBundleRequest();
        PendingWork<int>.Start(() => 0, _ =>
        {
            var a = LoadAsset(assetName, type);
            req.Finish(a, a == null ? Array.Empty<EngineObject>() : new[] { a });
        }, () => req.Finish(null, Array.Empty<EngineObject>()));
        return req;
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> every object loaded from it is
    /// destroyed too (templates, textures, clips); without, they stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (unloaded) return;
        unloaded = true;
        lock (Gate) LoadedBundles.Remove(this);
        if (unloadAllLoadedObjects)
        {
            foreach (var l in loaded.Values)
                foreach (var o in Objects(l).Reverse())
                    Destroy(o);
        }
        loaded.Clear();
        archive.Dispose();
        destroyed = true;
    }

    public static AsyncOperation UnloadAsync(AssetBundle bundle, bool unloadAllLoadedObjects)
    {
        var req = new AssetBundleRequest();
        bundle.Unload(unloadAllLoadedObjects);
        req.Finish(null, Array.Empty<EngineObject>());
        return req;
    }

    // ---------------- built-in decoders ----------------

    /// <summary>
    /// Decoded picture memory one bundle may hold (sprites and atlases together). Pictures decoded once
    /// it is spent are reduced to what is left (at least 64 x 64 pixels), logged.
    /// </summary>
    public static long pictureBudgetBytes = 256L * 1024 * 1024;

    private long pictureBytes;

    /// <summary>Bytes of decoded pictures this bundle holds.</summary>
    public long PictureBytes => pictureBytes;

    private Texture2D DecodePicture(AssetBundleEntry e, out int factor)
    {
        long left = Math.Max(0, pictureBudgetBytes - pictureBytes);
        long maxPixels = Math.Max(64 * 64, Math.Min((long)Png.MaxPictureSide * Png.MaxPictureSide, left / 4));
        var bytes = e.ReadBytes();
        var tex = Png.DecodeTexture(bytes, e.name, maxPixels, out factor);
        if (factor > 1 && left / 4 < (long)Png.MaxPictureSide * Png.MaxPictureSide && Png.TryReadSize(bytes, out int w, out int h) && (long)w * h > left / 4)
            Debug.LogWarning($"AssetBundle {name}: the picture budget of {pictureBudgetBytes / (1024 * 1024)} MB is spent; \"{e.name}\" gets {tex.width}x{tex.height}");
        pictureBytes += (long)tex.width * tex.height * 4;
        return tex;
    }

    private static EngineObject DecodeSprite(AssetBundleEntry e)
    {
        var tex = e.bundle.DecodePicture(e, out int factor);
        var sprite = Sprite.Create(tex, e.name);
        Resources.ApplySpriteMeta(sprite, e.meta, $"bundle {e.bundle.name} sprite \"{e.name}\"");
        if (factor > 1) Shrink(sprite, factor, e.meta);
        e.AddSubAsset(tex);
        return sprite;
    }

    /// <summary>
    /// Puts a sprite's pixel values (a rect given in the asset's record, the border, pixels per unit) onto
    /// a texture reduced by <paramref name="factor"/>, so it keeps its place and its size on screen.
    /// </summary>
    private static void Shrink(Sprite sprite, int factor, JsonElement meta)
    {
        var r = sprite.rect;
        if (meta.ValueKind == JsonValueKind.Object && meta.TryGetProperty("rect", out _))
            sprite.rect = new Rect(r.x / factor, r.y / factor, r.width / factor, r.height / factor);
        sprite.border /= factor;
        sprite.pixelsPerUnit /= factor;
    }

    private static EngineObject DecodeAtlas(AssetBundleEntry e)
    {
        var tex = e.bundle.DecodePicture(e, out int factor);
        var sprites = new List<Sprite>();
        if (e.meta.TryGetProperty("sprites", out var list) && list.ValueKind == JsonValueKind.Array)
        {
            foreach (var s in list.EnumerateArray())
            {
                var n = Str(s, "name");
                if (string.IsNullOrEmpty(n)) { Debug.LogWarning($"bundle {e.bundle.name} atlas \"{e.name}\": a sprite has no name; skipped"); continue; }
                var sp = new Sprite(tex, new Rect(0, 0, tex.width, tex.height), n);
                Resources.ApplySpriteMeta(sp, s, $"bundle {e.bundle.name} atlas \"{e.name}\" sprite \"{n}\"");
                if (factor > 1) Shrink(sp, factor, s);
                var r = sp.rect;
                if (r.x < 0 || r.y < 0 || r.xMax > tex.width || r.yMax > tex.height || r.width <= 0 || r.height <= 0)
                {
                    Debug.LogWarning($"bundle {e.bundle.name} atlas \"{e.name}\": sprite \"{n}\" lies outside the texture; skipped");
                    continue;
                }
                sprites.Add(sp);
            }
        }
        var atlas = new SpriteAtlas(e.name, tex, sprites);
        foreach (var s in sprites) e.AddSubAsset(s);
        e.AddSubAsset(tex);
        return atlas;
    }
}

/// <summary>
/// The <c>&lt;bundle&gt;.manifest</c> file beside a bundle archive, JSON:
/// <c>{"bundle":"bundle0","hash":"&lt;SHA-256 of the archive, 64 lower-case hex digits&gt;","crc":&lt;CRC-32 of the archive&gt;,"size":&lt;bytes&gt;,"assets":["Level_1",...]}</c>.
/// "crc" and "size" are optional (0 = not given).
/// </summary>
public sealed class BundleManifest
{
    public string bundle = "";
    public string hash = "";
    public uint crc;
    public long size;
    public List<string> assets = new();

    public static string PathFor(string bundlePath) => bundlePath + ".manifest";

    public static string Sha256Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    /// <summary>A manifest describing <paramref name="archive"/>.</summary>
    public static BundleManifest Create(string bundleName, byte[] archive, IEnumerable<string> assetNames) => new()
    {
        bundle = bundleName,
        hash = Sha256Hex(archive),
        crc = Crc32.Compute(archive),
        size = archive.LongLength,
        assets = assetNames.ToList(),
    };

    /// <summary>Whether <paramref name="archive"/> has this manifest's hash (and size and CRC when given).</summary>
    public bool Matches(byte[] archive) => Matches(ArchiveDigest.Of(archive));

    /// <summary>Whether an archive with <paramref name="digest"/> has this manifest's hash (and size and CRC when given).</summary>
    public bool Matches(ArchiveDigest digest)
    {
        if (size != 0 && size != digest.Length) return false;
        if (crc != 0 && crc != digest.Crc) return false;
        return string.Equals(hash, digest.Sha256Hex, StringComparison.OrdinalIgnoreCase);
    }

    public static BundleManifest? Read(string manifestPath)
    {
        try
        {
            var m = JsonUtility.FromJson<BundleManifest>(File.ReadAllText(manifestPath));
            if (m == null || m.hash.Length != 64 || !m.hash.All(Uri.IsHexDigit)) return null;
            return m;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogWarning($"BundleManifest: cannot read {manifestPath}: {e.Message}");
            return null;
        }
    }

    public string ToJson() => JsonUtility.ToJson(this, true);

    /// <summary>Writes the manifest (temporary file, flush, rename).</summary>
    public void Write(string manifestPath)
    {
        var tmp = manifestPath + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
        {
            var b = System.Text.Encoding.UTF8.GetBytes(ToJson());
            fs.Write(b);
            fs.Flush(true);
        }
        File.Move(tmp, manifestPath, true);
    }
}
