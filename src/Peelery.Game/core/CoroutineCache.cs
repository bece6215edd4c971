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

/// <summary>Runs a routine one step per frame and keeps its last yielded value when it ends.</summary>
public class CoroutineWithResult<T>
{
    public readonly IEnumerator target;
    public readonly Coroutine coroutine;
    public T? result;
    public bool finished;

    public CoroutineWithResult(Behaviour owner, IEnumerator target)
    {
        this.target = target;
        coroutine = owner.StartCoroutine(Run());
    }

    private IEnumerator Run()
    {
        while (target.MoveNext()) yield return null;
        var last = target.Current;
        if (last is T value) result = value;
        else if (last == null && default(T) == null) result = default;
        else throw new InvalidCastException($"routine ended with a {last?.GetType().Name ?? "null"} value, not a {typeof(T).Name}");
        finished = true;
    }
}
