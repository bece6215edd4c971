using Peelery.Engine;

namespace Peelery.Game.Content;

/// <summary>
/// Built-in object templates under the resource folder "Prefab/" (reached as <c>KVR.Prefab</c>). The scene
/// code builds its templates in code and registers them at start; <see cref="GetPrefab"/> finds them
/// by their path without the "Prefab/" prefix and caches what it found.
/// </summary>
public class PrefabManager
{
    public const string PREFAB_FOLDER = "Prefab/";

    private static readonly Dictionary<string, GameObject> Templates = new(StringComparer.Ordinal);

    /// <summary>Loaded templates by path (without the "Prefab/" prefix).</summary>
    public Dictionary<string, GameObject> prefabList = new(StringComparer.Ordinal);

    public void Init() { prefabList = new Dictionary<string, GameObject>(StringComparer.Ordinal); }

    /// <summary>Registers a code-built template under <paramref name="name"/> (replacing an older one).</summary>
    public static void Register(string name, GameObject template) => Templates[name] = template;

    public static GameObject? Get(string name) => Templates.TryGetValue(name, out var t) && t ? t : null;

    public static void Clear() => Templates.Clear();

    public static IEnumerable<string> Names => Templates.Keys;

    /// <summary>Loads and caches the template at "Prefab/" + <paramref name="path"/>; a missing one is not cached.</summary>
    public void LoadPrefab(string path)
    {
        if (prefabList.TryGetValue(path, out var known) && known) return;
        var full = PREFAB_FOLDER + path;
        var template = Get(full) ?? Resources.Load<GameObject>(full);
        if (template != null) prefabList[path] = template;
    }

    public GameObject? GetPrefab(string path)
    {
        LoadPrefab(path);
        return prefabList.TryGetValue(path, out var t) && t ? t : null;
    }

    /// <summary>A copy of the template, under <paramref name="parent"/> when given, named <paramref name="name"/> when not empty.</summary>
    public GameObject? GetClone(string path, Transform? parent = null, string name = "")
    {
        var template = GetPrefab(path);
        if (template == null) return null;
        var copy = EngineObject.Instantiate(template, parent, false);
        if (!string.IsNullOrEmpty(name)) copy.name = name;
        return copy;
    }

    public bool RemovePrefab(string path)
    {
        if (!prefabList.Remove(path, out var t)) return false;
        Release(path, t);
        return true;
    }

    public void RemoveAll()
    {
        foreach (var kv in prefabList.ToList()) Release(kv.Key, kv.Value);
        prefabList.Clear();
    }

    // Templates registered by the scene stay with the scene; only loaded resources are released.
    private static void Release(string path, GameObject template)
    {
        if (Get(PREFAB_FOLDER + path) == template || Resources.IsRegistered(PREFAB_FOLDER + path)) return;
        Resources.UnloadAsset(template);
    }
}
