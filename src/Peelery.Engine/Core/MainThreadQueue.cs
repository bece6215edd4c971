using System.Collections.Concurrent;

namespace Peelery.Engine;

/// <summary>
/// Work handed to the main thread from other threads (network callbacks, background results). Any thread
/// may <see cref="Post"/>; the world runs what was posted in frame stage 3, before routines resume, so a
/// routine polling a flag that a posted action sets sees it in the same frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> queue = new();
    private readonly SemaphoreSlim signal = new(0);

    public int Count => queue.Count;

    public void Post(Action action)
    {
        queue.Enqueue(action);
        signal.Release();
    }

    /// <summary>Runs every action posted before this call; one that throws is logged and the rest still run.</summary>
    public int Drain()
    {
        int n = queue.Count, ran = 0;
        while (ran < n && queue.TryDequeue(out var action))
        {
            ran++;
            try { action(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        return ran;
    }

    /// <summary>
    /// Blocks until something is posted (or <paramref name="timeout"/> passes); lets a headless driver step
    /// frames only when background work has reported, instead of spinning. Answers whether work arrived.
    /// </summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        if (!queue.IsEmpty) return true;
        bool got = signal.Wait(timeout);
        return got || !queue.IsEmpty;
    }
}
