using System.Diagnostics.CodeAnalysis;
using Peelery.Engine;
using Peelery.Game.Core;

namespace Peelery.Game.App;

/// <summary>
/// The screen or popup templates of the interface by key. A template is registered as the function that
/// builds it and is built the first time it is asked for (or by <see cref="BuildNext"/> in a quiet frame),
/// so that starting the game builds only the templates its first screens show. A built template is kept.
/// </summary>
public sealed class TemplateShelf<TKey> where TKey : notnull
{
    private readonly Dictionary<TKey, Func<GameObject?>> factories = new();
    private readonly Dictionary<TKey, GameObject> built = new();
    // Keys in the order their factories were added: BuildNext builds in that order.
    private readonly List<TKey> waiting = new();

    /// <summary>Registers the builder of the template for <paramref name="key"/> (replacing what was there).</summary>
    public void Add(TKey key, Func<GameObject?> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        built.Remove(key);
        if (!factories.ContainsKey(key)) waiting.Add(key);
        factories[key] = factory;
    }

    /// <summary>Puts a template that is already built under <paramref name="key"/> (replacing what was there).</summary>
    public GameObject this[TKey key]
    {
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Forget(key);
            built[key] = value;
        }
    }

    /// <summary>True when a template is built or registered for <paramref name="key"/>.</summary>
    public bool ContainsKey(TKey key) => built.ContainsKey(key) || factories.ContainsKey(key);

    /// <summary>True when the template for <paramref name="key"/> has been built.</summary>
    public bool IsBuilt(TKey key) => built.ContainsKey(key);

    /// <summary>Templates registered but not built yet.</summary>
    public int WaitingCount => factories.Count;

    public bool Remove(TKey key)
    {
        bool had = built.Remove(key);
        return Forget(key) | had;
    }

    /// <summary>The template for <paramref name="key"/>, built now when it was not yet; false when there is none or its builder failed.</summary>
    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out GameObject template)
    {
        if (built.TryGetValue(key, out template) && template) return true;
        template = factories.ContainsKey(key) ? Build(key) : null;
        return template != null;
    }

    /// <summary>Builds the first template still waiting; false when none waits.</summary>
    public bool BuildNext()
    {
        if (waiting.Count == 0) return false;
        Build(waiting[0]);
        return true;
    }

    /// <summary>Builds the template for <paramref name="key"/> when it is still waiting; false when it is not.</summary>
    public bool BuildWaiting(TKey key)
    {
        if (!factories.ContainsKey(key)) return false;
        Build(key);
        return true;
    }

    private GameObject? Build(TKey key)
    {
        var factory = factories[key];
        Forget(key);
        GameObject? template = null;
        try { template = factory(); }
        catch (Exception e)
        {
            KVR.LogError(KVRLogType.GameUI, "the template for {0} could not be built: {1}: {2}", key, e.GetType().Name, e.Message);
            Debug.LogException(e);
            return null;
        }
        if (template == null)
        {
            KVR.LogError(KVRLogType.GameUI, "the builder of the template for {0} gave none", key);
            return null;
        }
        built[key] = template;
        return template;
    }

    private bool Forget(TKey key)
    {
        if (!factories.Remove(key)) return false;
        waiting.Remove(key);
        return true;
    }
}
