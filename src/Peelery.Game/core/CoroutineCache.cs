/*
 * Keeps wait objects in one dictionary, so routines that ask for the same duration share an
 * instance. Both wait methods look up first and store on a miss, while Make starts a routine on
 * this behaviour without touching the cache.
 */
using System.Collections;
using Peelery.Engine;

namespace Peelery.Game.Core;

/// <summary>Shared wait objects for routines, cached per exact duration; key -1 is the end-of-frame wait.</summary>
public class CoroutineCache : Behaviour
{
    public const float WAIT_FOR_END_OF_FRAME = -1f;

    [NonCloned] public Dictionary<float, object> yieldInstructions = new();

    public void Init() => yieldInstructions = new Dictionary<float, object>();

    public WaitForSeconds WaitForSeconds(float val)
    {
        // Both wait kinds share the dictionary, hence the type test: a request for -1f after an
        // end-of-frame wait finds the other type and replaces that entry.
        if (yieldInstructions.TryGetValue(val, out var cached) && cached is WaitForSeconds w) return w;
        var created = new WaitForSeconds(val);
        yieldInstructions[val] = created;
        return created;
    }

    public WaitForEndOfFrame WaitForEndOfFrame()
    {
        if (yieldInstructions.TryGetValue(WAIT_FOR_END_OF_FRAME, out var cached) && cached is WaitForEndOfFrame w) return w;
        var created = Peelery.Engine.WaitForEndOfFrame.Instance;
        yieldInstructions[WAIT_FOR_END_OF_FRAME] = created;
        return created;
    }

    public CoroutineWithResult<T> Make<T>(IEnumerator target) => new(this, target);
}
