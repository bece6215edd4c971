/*
 * Lets a caller start a routine and read its outcome later. The constructor starts Run on the
 * owner; Run steps target to its end, stores result, then sets finished.
 */
using System.Collections;
using Peelery.Engine;

namespace Peelery.Game.Core;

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
        // Run reads target, so target has to be assigned before this start.
        coroutine = owner.StartCoroutine(Run());
    }

    private IEnumerator Run()
    {
        while (target.MoveNext()) yield return null;
        var last = target.Current;
        // With T as int, a last value of 5 is stored, but null throws because int has no null, and
        // finished stays false.
        if (last is T value) result = value;
        else if (last == null && default(T) == null) result = default;
        else throw new InvalidCastException($"routine ended with a {last?.GetType().Name ?? "null"} value, not a {typeof(T).Name}");
        finished = true;
    }
}
