namespace Peelery.Engine;

/// <summary>
/// Loads in progress in one world. A request does its file work on a worker thread and finishes on the
/// main thread in frame stage 3 (before routines resume), never earlier than the frame after the one
/// that started it, so a routine that yields the request resumes in that same stage 3.
/// With <see cref="waitForBackgroundWork"/> (the headless host sets it) a request whose work is still
/// running at that point is waited for, so the frame on which it completes never depends on thread timing.
/// </summary>
public sealed class AsyncOperationQueue
{
    private readonly List<PendingOperation> pending = new();
    private readonly List<PendingOperation> running = new();

    public bool waitForBackgroundWork;

    public int Count => pending.Count;

    internal void Add(PendingOperation op) => pending.Add(op);

    internal void Advance(int frame)
    {
        if (pending.Count == 0) return;
        running.Clear();
        running.AddRange(pending);
        foreach (var op in running)
        {
            if (frame <= op.startFrame) continue;
            bool finished;
            try { finished = op.TryFinish(waitForBackgroundWork); }
            catch (Exception e) { Debug.LogException(e); finished = true; op.Fail(); }
            if (finished) pending.Remove(op);
        }
    }

    /// <summary>Finishes every pending request now, waiting for its work (shutdown, tests).</summary>
    public void FinishAll()
    {
        while (pending.Count > 0)
        {
            var op = pending[0];
            pending.RemoveAt(0);
            try { op.TryFinish(true); }
            catch (Exception e) { Debug.LogException(e); op.Fail(); }
        }
    }
}

/// <summary>Background part and main-thread part of a request.</summary>
internal abstract class PendingOperation
{
    public int startFrame;
    /// <summary>Returns true when the request is finished (it then has called SetDone on its operation).</summary>
    public abstract bool TryFinish(bool block);
    /// <summary>Completes the request with no result after an unexpected fault.</summary>
    public abstract void Fail();
}

internal sealed class PendingWork<T> : PendingOperation
{
    private readonly Task<T> work;
    private readonly Action<T> finish;
    private readonly Action fail;

    public PendingWork(Task<T> work, Action<T> finish, Action fail)
    {
        this.work = work;
        this.finish = finish;
        this.fail = fail;
    }

    public override bool TryFinish(bool block)
    {
        if (!work.IsCompleted)
        {
            if (!block) return false;
            ((IAsyncResult)work).AsyncWaitHandle.WaitOne();
        }
        if (work.IsFaulted || work.IsCanceled)
        {
            Debug.LogError($"Loading failed: {work.Exception?.GetBaseException().Message}");
            fail();
            return true;
        }
        finish(work.Result);
        return true;
    }

    public override void Fail() => fail();

    /// <summary>Starts <paramref name="background"/> on a worker thread and queues its finish in the current world;
    /// with no world the whole request runs at once.</summary>
    public static void Start(Func<T> background, Action<T> finish, Action fail, Action? workDone = null)
    {
        var world = World.Current;
        if (world == null)
        {
            T result;
            try { result = background(); }
            catch (Exception e) { Debug.LogError($"Loading failed: {e.Message}"); fail(); return; }
            finish(result);
            return;
        }
        // workDone runs on the worker before the task completes, so always before the main-thread finish.
        var task = Task.Run(() =>
        {
            var r = background();
            workDone?.Invoke();
            return r;
        });
        var op = new PendingWork<T>(task, finish, fail) { startFrame = world.Clock.frameCount };
        world.Operations.Add(op);
    }
}
