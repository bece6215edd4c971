using System.Text.Json;

namespace Peelery.Engine;

/// <summary>Result of <see cref="Resources.LoadAsync{T}"/>: <see cref="asset"/> once done (null when not found); progress 0, 0.9 once read, 1 when done.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    public EngineObject? asset { get; internal set; }
    internal void Finish(EngineObject? a) { asset = a; SetDone(); }
    internal void WorkDone() => progress = 0.9f;
}

/// <summary>
/// Built-in resources, found by path without extension (for example "Copy/contentCopy" or "Prefab/Popup").
/// <para>
/// Lookup order: objects registered in memory with <see cref="Register(string, EngineObject)"/> (the game
/// registers its code-built templates, usually under "Prefab/..."), then files in the read-only data folder:
/// <c>Data/Resources/&lt;path&gt;.&lt;ext&gt;</c>. Extensions by type: TextAsset .txt .json .bytes .csv .xml;
/// Texture2D and Sprite .png; AudioClip .wav .ogg. A sprite may have a sidecar
/// <c>&lt;path&gt;.sprite.json</c>: <c>{"border":[left,bottom,right,top],"pivot":[x,y],"pixelsPerUnit":100}</c>.
/// </para>
/// Loaded files are cached: loading the same path and type again returns the same object until
/// <see cref="UnloadAsset"/>. Paths that try to leave the resource folder ("..", rooted paths) find nothing.
/// A missing resource returns null (no error); a damaged one returns null with a log line.
/// </summary>
public static class Resources
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, EngineObject> Registered = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<EngineObject?>> Factories = new(StringComparer.Ordinal);
    private static readonly Dictionary<(string, Kind), EngineObject> Cache = new();

    private enum Kind { Text, Texture, Sprite, Audio }

    private static readonly string[] TextExtensions = { ".txt", ".json", ".bytes", ".csv", ".xml" };
    private static readonly string[] TextureExtensions = { ".png" };
    private static readonly string[] AudioExtensions = { ".wav", ".ogg" };

    /// <summary>Folder the files are read from (the read-only data folder's "Resources").</summary>
    public static string RootPath => Path.Combine(Application.dataPath, "Resources");

    // ---------------- registry ----------------

    /// <summary>Registers an object (a code-built template, a generated texture) under <paramref name="path"/>.</summary>
    public static void Register(string path, EngineObject obj)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(obj);
        lock (Gate)
        {
            Factories.Remove(path);
            Registered[path] = obj;
        }
    }

    /// <summary>Registers a builder run on the first load of <paramref name="path"/>; its result is kept.</summary>
    public static void Register(string path, Func<EngineObject?> factory)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(factory);
        lock (Gate)
        {
            Registered.Remove(path);
            Factories[path] = factory;
        }
    }

    public static bool Unregister(string path)
    {
        lock (Gate) return Registered.Remove(path) | Factories.Remove(path);
    }

    public static bool IsRegistered(string path)
    {
        lock (Gate) return Registered.ContainsKey(path) || Factories.ContainsKey(path);
    }

    public static IReadOnlyCollection<string> RegisteredPaths
    {
        get { lock (Gate) return Registered.Keys.Concat(Factories.Keys).Distinct().ToArray(); }
    }

    /// <summary>Forgets every registration and cached file (between tests).</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            Registered.Clear();
            Factories.Clear();
            Cache.Clear();
        }
    }

    /// <summary>Forgets the cached files (the read-only data folder changed); registrations stay.</summary>
    public static void ClearFileCache()
    {
        lock (Gate) Cache.Clear();
    }

    // ---------------- loading ----------------

    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public static EngineObject? Load(string path) => Load(path, typeof(EngineObject)) as EngineObject;

    public static object? Load(string path, Type type)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var reg = FromRegistry(path);
        if (reg != null)
        {
            var fit = Fit(reg, type);
            if (fit != null) return fit;
        }
        if (!IsSafe(path)) { Debug.LogWarning($"Resources: refused path \"{path}\""); return null; }
        foreach (var kind in KindsFor(type))
        {
            var obj = LoadFile(path, kind);
            if (obj != null) return Fit(obj, type);
        }
        return null;
    }

    /// <summary>Everything of type <typeparamref name="T"/> directly in <paramref name="folder"/> (registered and files), by path order.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        var prefix = folder.Length == 0 || folder.EndsWith('/') ? folder : folder + "/";
        var result = new List<(string, T)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in RegisteredPaths)
        {
            if (!p.StartsWith(prefix, StringComparison.Ordinal) || p.AsSpan(prefix.Length).Contains('/')) continue;
            if (Load(p, typeof(T)) is T t && seen.Add(p)) result.Add((p, t));
        }
        if (IsSafe(folder))
        {
            var dir = Path.Combine(RootPath, folder);
            if (Directory.Exists(dir))
            {
                foreach (var file in Directory.GetFiles(dir))
                {
                    var n = Path.GetFileName(file);
                    if (n.EndsWith(".sprite.json", StringComparison.Ordinal)) continue;
                    var p = prefix + Path.GetFileNameWithoutExtension(n);
                    if (seen.Contains(p)) continue;
                    if (Load(p, typeof(T)) is T t && seen.Add(p)) result.Add((p, t));
                }
            }
        }
        result.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return result.Select(r => r.Item2).ToArray();
    }

    public static EngineObject[] LoadAll(string folder) => LoadAll<EngineObject>(folder);

    /// <summary>
    /// Loads over frames: registered objects and files already cached finish on the next frame; files are
    /// read and decoded on a worker thread. Yield the request from a routine or poll <see cref="AsyncOperation.isDone"/>.
    /// </summary>
    public static ResourceRequest LoadAsync<T>(string path) where T : class => LoadAsync(path, typeof(T));

    public static ResourceRequest LoadAsync(string path, Type type)
    {
        var req = new ResourceRequest();
        // The file is read and decoded off the main thread; the object is handed over on the main thread.
        PendingWork<object?>.Start(
            () => PrepareBackground(path, type),
            prepared => req.Finish(prepared is Prepared p ? Adopt(p, type) : Load(path, type) as EngineObject),
            () => req.Finish(null),
            req.WorkDone);
        return req;
    }

    /// <summary>Drops a loaded file from the cache and destroys it (textures and clips free their data).</summary>
    public static void UnloadAsset(EngineObject? asset)
    {
        if (asset is null) return;
        lock (Gate)
        {
            foreach (var kv in Cache.Where(kv => ReferenceEquals(kv.Value, asset)).ToArray())
            {
                Cache.Remove(kv.Key);
                if (asset is Sprite s) Cache.Remove((kv.Key.Item1, Kind.Texture));
            }
            if (Registered.ContainsValue(asset)) return; // registered objects belong to their owner
        }
        if (asset is GameObject) return;
        EngineObject.Destroy(asset);
    }

    /// <summary>Drops every cached file that nothing registered refers to.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        lock (Gate) Cache.Clear();
        var op = new ResourceRequest();
        op.Finish(null);
        return op;
    }

    // ---------------- internals ----------------

    private static EngineObject? FromRegistry(string path)
    {
        Func<EngineObject?>? factory;
        lock (Gate)
        {
            if (Registered.TryGetValue(path, out var o))
            {
                if (!o.IsDestroyed) return o;
                Registered.Remove(path);
                return null;
            }
            if (!Factories.TryGetValue(path, out factory)) return null;
        }
        EngineObject? built;
        try { built = factory(); }
        catch (Exception e) { Debug.LogError($"Resources: building \"{path}\" failed: {e.Message}"); Debug.LogException(e); return null; }
        if (built == null) return null;
        lock (Gate)
        {
            Factories.Remove(path);
            Registered[path] = built;
        }
        return built;
    }

    private static object? Fit(EngineObject obj, Type type)
    {
        if (type.IsInstanceOfType(obj)) return obj;
        if (obj is GameObject go && typeof(Component).IsAssignableFrom(type)) return go.GetComponent(type);
        if (obj is Sprite s && type == typeof(Texture2D)) return s.texture;
        return null;
    }

    private static IEnumerable<Kind> KindsFor(Type type)
    {
        if (type == typeof(TextAsset)) { yield return Kind.Text; yield break; }
        if (type == typeof(Sprite)) { yield return Kind.Sprite; yield break; }
        if (type == typeof(Texture2D)) { yield return Kind.Texture; yield break; }
        if (type == typeof(AudioClip)) { yield return Kind.Audio; yield break; }
        if (type == typeof(EngineObject) || type == typeof(object))
        {
            yield return Kind.Text;
            yield return Kind.Texture;
            yield return Kind.Audio;
        }
    }

    /// <summary>Whether a resource path stays inside the resource folder.</summary>
    internal static bool IsSafe(string path)
    {
        if (path.Length == 0) return true;
        if (path.Contains('\0') || path.Contains('\\') || path.Contains(':') || Path.IsPathRooted(path) || path.StartsWith('/')) return false;
        foreach (var seg in path.Split('/'))
            if (seg == ".." || seg == ".") return false;
        return true;
    }

    private static string? FindFile(string path, string[] extensions)
    {
        var basePath = Path.Combine(RootPath, path);
        foreach (var e in extensions)
        {
            var f = basePath + e;
            if (File.Exists(f)) return f;
        }
        return null;
    }

    private sealed record Prepared(Kind kind, string path, string file, object payload);

    private static EngineObject? LoadFile(string path, Kind kind)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue((path, kind), out var c) && !c.IsDestroyed) return c;
        }
        var prepared = Prepare(path, kind);
        return prepared == null ? null : Adopt(prepared, null);
    }

    /// <summary>File reading and decoding: safe on any thread.</summary>
    private static Prepared? Prepare(string path, Kind kind)
    {
        var exts = kind switch { Kind.Text => TextExtensions, Kind.Audio => AudioExtensions, _ => TextureExtensions };
        var file = FindFile(path, exts);
        if (file == null) return null;
        try
        {
            var bytes = File.ReadAllBytes(file);
            var name = Path.GetFileName(path);
            switch (kind)
            {
                case Kind.Text:
                    return new Prepared(kind, path, file, new TextAsset(bytes, name));
                case Kind.Audio:
                    return new Prepared(kind, path, file, file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ? AudioClip.FromOgg(bytes, name) : AudioClip.FromWav(bytes, name));
                default:
                    var tex = Png.DecodeTexture(bytes, name);
                    if (kind == Kind.Texture) return new Prepared(kind, path, file, tex);
                    return new Prepared(kind, path, file, MakeSprite(tex, file + "", Path.Combine(RootPath, path) + ".sprite.json"));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException)
        {
            Debug.LogError($"Resources: cannot load \"{path}\" from {file}: {e.Message}");
            return null;
        }
    }

    private static object? PrepareBackground(string path, Type type)
    {
        if (IsRegistered(path)) return null; // registry objects are handed over on the main thread
        if (!IsSafe(path)) return null;
        foreach (var kind in KindsFor(type))
        {
            lock (Gate)
            {
                if (Cache.ContainsKey((path, kind))) return null;
            }
            var p = Prepare(path, kind);
            if (p != null) return p;
        }
        return null;
    }

    private static EngineObject? Adopt(Prepared p, Type? type)
    {
        var obj = (EngineObject)p.payload;
        lock (Gate)
        {
            if (Cache.TryGetValue((p.path, p.kind), out var existing) && !existing.IsDestroyed) obj = existing;
            else Cache[(p.path, p.kind)] = obj;
            if (obj is Sprite s && s.texture != null) Cache.TryAdd((p.path, Kind.Texture), s.texture);
        }
        return type == null ? obj : Fit(obj, type) as EngineObject;
    }

    /// <summary>A sprite over the whole texture, with border/pivot from an optional sidecar file.</summary>
    internal static Sprite MakeSprite(Texture2D tex, string sourceName, string sidecar)
    {
        var sprite = Sprite.Create(tex, tex.name);
        if (File.Exists(sidecar))
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(sidecar));
            ApplySpriteMeta(sprite, doc.RootElement, sourceName);
        }
        return sprite;
    }

    /// <summary>Reads "border" [l,b,r,t], "pivot" [x,y], "pixelsPerUnit" and "rect" [x,y,w,h] into a sprite.</summary>
    internal static void ApplySpriteMeta(Sprite sprite, JsonElement meta, string sourceName)
    {
        if (meta.ValueKind != JsonValueKind.Object) return;
        if (meta.TryGetProperty("rect", out var r) && ReadFloats(r, 4, sourceName, "rect") is { } rv)
            sprite.rect = new Rect(rv[0], rv[1], rv[2], rv[3]);
        if (meta.TryGetProperty("border", out var b) && ReadFloats(b, 4, sourceName, "border") is { } bv)
            sprite.border = new System.Numerics.Vector4(bv[0], bv[1], bv[2], bv[3]);
        if (meta.TryGetProperty("pivot", out var pv) && ReadFloats(pv, 2, sourceName, "pivot") is { } pvv)
            sprite.pivot = new System.Numerics.Vector2(pvv[0], pvv[1]);
        if (meta.TryGetProperty("pixelsPerUnit", out var ppu) && ppu.ValueKind == JsonValueKind.Number)
            sprite.pixelsPerUnit = ppu.GetSingle();
    }

    private static float[]? ReadFloats(JsonElement e, int count, string source, string what)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
        {
            Debug.LogWarning($"{source}: \"{what}\" must be an array of {count} numbers; ignored");
            return null;
        }
        var v = new float[count];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) { Debug.LogWarning($"{source}: \"{what}\" holds a non-number; ignored"); return null; }
            v[i++] = x.GetSingle();
        }
        return v;
    }
}
