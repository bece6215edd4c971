using Peelery.Engine;

namespace Peelery.Game;

/// <summary>Object templates by name ("Prefab/..."): the ones built in code are registered here at start.</summary>
public class PrefabManager
{
    private static readonly Dictionary<string, GameObject> Templates = new(StringComparer.Ordinal);

    public void Init() { }

    /// <summary>Registers a code-built template under <paramref name="name"/> (replacing an older one).</summary>
    public static void Register(string name, GameObject template) => Templates[name] = template;

    public static GameObject? Get(string name) => Templates.TryGetValue(name, out var t) && t ? t : null;

    public static void Clear() => Templates.Clear();

    public static IEnumerable<string> Names => Templates.Keys;
}
