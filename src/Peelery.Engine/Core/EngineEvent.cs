/*
 * Keeps listeners in a list and calls them from an array snapshot, rebuilt on the next Invoke
 * after a change. A listener may therefore add or remove listeners while it runs; the change
 * counts from the next Invoke, and unchanged lists allocate nothing. Listeners run in the order
 * added, one added twice runs twice, and an exception reaches the caller and skips the rest.
 */
namespace Peelery.Engine;

/// <summary>
/// A listener list like a button's click event. Listeners are run-time wiring: a copy made by
/// <c>Instantiate</c> starts with no listeners.
/// </summary>
public class EngineEvent
{
    private readonly List<Action> listeners = new();
    private Action[] snapshot = Array.Empty<Action>();
    private bool dirty;

    public int ListenerCount => listeners.Count;
    public void AddListener(Action a) { listeners.Add(a); dirty = true; }
    public void RemoveListener(Action a) { listeners.Remove(a); dirty = true; }
    public void RemoveAllListeners() { listeners.Clear(); dirty = true; }

    public void Invoke()
    {
        if (dirty) { snapshot = listeners.ToArray(); dirty = false; }
        foreach (var l in snapshot) l();
    }
}

public class EngineEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    private Action<T>[] snapshot = Array.Empty<Action<T>>();
    private bool dirty;

    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> a) { listeners.Add(a); dirty = true; }
    public void RemoveListener(Action<T> a) { listeners.Remove(a); dirty = true; }
    public void RemoveAllListeners() { listeners.Clear(); dirty = true; }

    public void Invoke(T value)
    {
        if (dirty) { snapshot = listeners.ToArray(); dirty = false; }
        foreach (var l in snapshot) l(value);
    }
}
