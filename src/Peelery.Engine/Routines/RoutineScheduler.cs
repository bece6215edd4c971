using System.Collections;

namespace Peelery.Engine;

/// <summary>Handle of a running routine; yield it from another routine to wait for its end.</summary>
public sealed class Coroutine
{
    internal RoutineScheduler.Record? record;
    private bool finished;

    internal Coroutine() { }

    /// <summary>True once the routine has run to its end, failed, or been stopped.</summary>
    public bool isDone => finished;

    /// <summary>The behaviour the routine runs on (null once it has ended).</summary>
    public Behaviour? host => record?.host;

    internal void MarkFinished()
    {
        finished = true;
        record = null;
    }

    internal static Coroutine Finished()
    {
        var c = new Coroutine();
        c.finished = true;
        return c;
    }
}

/// <summary>
/// Runs the routines of one world. A routine's first step runs inside <see cref="Start"/>; later steps run
/// in frame stage 3 (next frame, seconds, conditions) or stage 7 (end of frame), routines in the order they
/// were started. A nested enumerator runs to its end inside the same routine before the outer one goes on;
/// a routine waiting for another routine's handle resumes as soon as that routine ends. Routines end with
/// their host (destroyed, disabled or deactivated). Records are pooled, so running routines allocate
/// nothing per frame.
/// </summary>
public sealed class RoutineScheduler
{
    internal enum WaitKind : byte { None, NextFrame, Seconds, Realtime, EndOfFrame, Operation, Routine }

    internal sealed class Record
    {
        public Behaviour? host;
        public Coroutine? handle;
        public readonly List<IEnumerator> stack = new(4);
        public WaitKind wait;
        public int readyFrame;          // first frame in which the wait is tested
        public double remaining;        // seconds still to wait
        public IYieldOperation? operation;
        public Record? awaited;         // routine this one waits for
        public readonly List<Record> waiters = new(1);
        public bool dead;
        public bool running;
        public long order;

        public void Reset()
        {
            host = null;
            handle = null;
            stack.Clear();
            wait = WaitKind.None;
            readyFrame = 0;
            remaining = 0;
            operation = null;
            awaited = null;
            waiters.Clear();
            dead = false;
            running = false;
        }
    }

    private const double TimeEpsilon = 1e-6;

    private readonly World world;
    private readonly List<Record> records = new();
    private readonly Stack<Record> pool = new();
    private long nextOrder;
    private int deadCount;
    private int passDepth;

    internal RoutineScheduler(World world) { this.world = world; }

    /// <summary>Routines that have not ended yet.</summary>
    public int Count => records.Count - deadCount;

    /// <summary>
    /// Starts <paramref name="routine"/> on <paramref name="host"/> and runs its first step at once. A host
    /// that is destroyed, disabled, inactive or outside the scene cannot run routines: the call logs an
    /// error and returns a handle that is already done.
    /// </summary>
    public Coroutine Start(Behaviour host, IEnumerator routine) => Start(host, routine, withHandle: true)!;

    /// <summary>
    /// Starts a routine that nobody stops or waits for by handle (it still ends with its host): no handle
    /// is made, so a routine object that is reused starts without allocating.
    /// </summary>
    public void Run(Behaviour host, IEnumerator routine) => Start(host, routine, withHandle: false);

    private Coroutine? Start(Behaviour host, IEnumerator routine, bool withHandle)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!CanHost(host))
        {
            Debug.LogError($"Routine not started: {(host is null ? "no host" : $"{host.GetType().Name} on '{host.name}' is destroyed, disabled or inactive")}");
            return withHandle ? Coroutine.Finished() : null;
        }
        var r = pool.Count > 0 ? pool.Pop() : new Record();
        r.host = host;
        r.order = nextOrder++;
        r.stack.Add(routine);
        var handle = withHandle ? new Coroutine { record = r } : null;
        r.handle = handle;
        records.Add(r);
        Step(r);
        return handle;
    }

    /// <summary>Stops a routine; a routine waiting for it resumes in the next frame.</summary>
    public void Stop(Coroutine routine)
    {
        var r = routine?.record;
        if (r == null || r.dead) return;
        Kill(r, completed: false);
    }

    /// <summary>Stops every routine running on <paramref name="host"/>.</summary>
    public void StopAll(Behaviour host)
    {
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            if (!r.dead && ReferenceEquals(r.host, host)) Kill(r, completed: false);
        }
    }

    /// <summary>Number of live routines of one host.</summary>
    public int CountFor(Behaviour host)
    {
        int n = 0;
        for (int i = 0; i < records.Count; i++)
            if (!records[i].dead && ReferenceEquals(records[i].host, host)) n++;
        return n;
    }

    internal int PooledRecordCount => pool.Count;

    internal void ResumeFrameWaits() => Pass(endOfFrame: false);

    internal void ResumeEndOfFrame() => Pass(endOfFrame: true);

    private static bool CanHost(Behaviour? host)
    {
        if (host is null || host.destroyed || !host.enabled || host.owner == null) return false;
        var go = host.owner;
        return go.InScene && go.activeInHierarchy;
    }

    private void Pass(bool endOfFrame)
    {
        int frame = world.clock.frameCount;
        float dt = world.clock.deltaTime;
        float udt = world.clock.unscaledDeltaTime;
        passDepth++;
        try
        {
            // Routines started during the pass are appended and wait at least until the next stage.
            int n = records.Count;
            for (int i = 0; i < n; i++)
            {
                var r = records[i];
                if (r.dead || r.running) continue;
                if (r.host is null || r.host.destroyed || !r.host.live)
                {
                    Kill(r, completed: false);
                    continue;
                }
                if (r.readyFrame > frame) continue;
                bool resume;
                switch (r.wait)
                {
                    case WaitKind.NextFrame:
                        resume = !endOfFrame;
                        break;
                    case WaitKind.Seconds:
                        if (endOfFrame) { resume = false; break; }
                        r.remaining -= dt;
                        resume = r.remaining <= TimeEpsilon;
                        break;
                    case WaitKind.Realtime:
                        if (endOfFrame) { resume = false; break; }
                        r.remaining -= udt;
                        resume = r.remaining <= TimeEpsilon;
                        break;
                    case WaitKind.EndOfFrame:
                        resume = endOfFrame;
                        break;
                    case WaitKind.Operation:
                        resume = !endOfFrame && OperationDone(r);
                        break;
                    default:
                        resume = false; // waiting for another routine: resumed when that one ends
                        break;
                }
                if (resume) Step(r);
            }
        }
        finally
        {
            passDepth--;
        }
        if (passDepth == 0) Compact();
    }

    private static bool OperationDone(Record r)
    {
        try { return r.operation == null || r.operation.isDone; }
        catch (Exception e)
        {
            Debug.LogException(e);
            return true;
        }
    }

    /// <summary>Advances the routine until it yields something that makes it wait, ends, or fails.</summary>
    private void Step(Record r)
    {
        r.wait = WaitKind.None;
        r.operation = null;
        r.awaited = null;
        r.running = true;
        try
        {
            while (true)
            {
                var top = r.stack[^1];
                bool more;
                try { more = top.MoveNext(); }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    r.running = false;
                    if (!r.dead) Kill(r, completed: false);
                    return;
                }
                if (r.dead) break;
                if (!more)
                {
                    r.stack.RemoveAt(r.stack.Count - 1);
                    (top as IDisposable)?.Dispose();
                    if (r.stack.Count == 0)
                    {
                        r.running = false;
                        Kill(r, completed: true);
                        return;
                    }
                    continue; // the outer enumerator goes on at once
                }
                if (Wait(r, top.Current)) break;
            }
        }
        finally
        {
            r.running = false;
        }
        if (r.dead) DisposeStack(r);
    }

    /// <summary>Sets up the wait for a yielded value; false when the routine goes on at once.</summary>
    private bool Wait(Record r, object? yielded)
    {
        int frame = world.clock.frameCount;
        switch (yielded)
        {
            case null:
                r.wait = WaitKind.NextFrame;
                r.readyFrame = frame + 1;
                return true;
            case WaitForSeconds s:
                r.wait = WaitKind.Seconds;
                r.remaining = float.IsNaN(s.seconds) ? 0 : s.seconds;
                r.readyFrame = frame + 1;
                return true;
            case WaitForSecondsRealtime s:
                r.wait = WaitKind.Realtime;
                r.remaining = float.IsNaN(s.waitTime) ? 0 : s.waitTime;
                r.readyFrame = frame + 1;
                return true;
            case WaitForEndOfFrame:
                r.wait = WaitKind.EndOfFrame;
                var stage = world.Stage;
                r.readyFrame = stage == FrameStage.Idle || stage == FrameStage.EndOfFrame ? frame + 1 : frame;
                return true;
            case Coroutine c:
                var target = c.record;
                if (c.isDone || target == null || target.dead) return false;
                if (ReferenceEquals(target, r))
                {
                    Debug.LogError("A routine cannot wait for itself; it goes on");
                    return false;
                }
                r.wait = WaitKind.Routine;
                r.awaited = target;
                target.waiters.Add(r);
                return true;
            case IEnumerator nested:
                if (r.stack.Contains(nested))
                {
                    Debug.LogError("A routine yielded an enumerator it is already running; it waits one frame instead");
                    r.wait = WaitKind.NextFrame;
                    r.readyFrame = frame + 1;
                    return true;
                }
                r.stack.Add(nested);
                return false;
            case IYieldOperation op:
                r.wait = WaitKind.Operation;
                r.operation = op;
                r.readyFrame = frame + 1;
                return true;
            default:
                // Anything else (a number, a string) waits one frame.
                r.wait = WaitKind.NextFrame;
                r.readyFrame = frame + 1;
                return true;
        }
    }

    private void Kill(Record r, bool completed)
    {
        if (r.dead) return;
        r.dead = true;
        deadCount++;
        r.handle?.MarkFinished();
        if (r.awaited != null)
        {
            r.awaited.waiters.Remove(r);
            r.awaited = null;
        }
        if (!r.running) DisposeStack(r);
        if (r.waiters.Count == 0) return;

        int frame = world.clock.frameCount;
        // Waiters resume at once when the routine ran to its end, in the next frame when it was stopped.
        // The list is copied into a pooled buffer because resuming may start or stop other routines.
        var buffer = RentBuffer();
        buffer.AddRange(r.waiters);
        r.waiters.Clear();
        for (int i = 0; i < buffer.Count; i++)
        {
            var w = buffer[i];
            if (w.dead || !ReferenceEquals(w.awaited, r)) continue;
            w.awaited = null;
            if (completed && !w.running) Step(w);
            else
            {
                w.wait = WaitKind.NextFrame;
                w.readyFrame = frame + 1;
            }
        }
        ReturnBuffer(buffer);
    }

    private static void DisposeStack(Record r)
    {
        for (int i = r.stack.Count - 1; i >= 0; i--)
        {
            if (r.stack[i] is IDisposable d)
            {
                try { d.Dispose(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        r.stack.Clear();
    }

    private readonly Stack<List<Record>> buffers = new();
    private List<Record> RentBuffer() => buffers.Count > 0 ? buffers.Pop() : new List<Record>(4);
    private void ReturnBuffer(List<Record> b) { b.Clear(); buffers.Push(b); }

    private void Compact()
    {
        if (deadCount == 0) return;
        int w = 0;
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            if (r.dead)
            {
                if (r.running) { records[w++] = r; continue; } // still unwinding; removed next time
                r.Reset();
                pool.Push(r);
                deadCount--;
                continue;
            }
            records[w++] = r;
        }
        records.RemoveRange(w, records.Count - w);
    }
}
