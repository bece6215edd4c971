namespace Peelery.Engine;

// Wait objects that a routine can yield. None of them holds per-use state: the time still to wait lives
// in the scheduler's record of the waiting routine, so one instance may be cached and yielded by any
// number of routines at once.

/// <summary>Waits the given number of scaled seconds (frame stage 3; time scale 0 holds it).</summary>
public class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
    public override string ToString() => $"WaitForSeconds({seconds})";
}

/// <summary>Waits the given number of unscaled seconds (frame stage 3; ignores the time scale).</summary>
public class WaitForSecondsRealtime
{
    public readonly float waitTime;
    public WaitForSecondsRealtime(float time) { waitTime = time; }
    public override string ToString() => $"WaitForSecondsRealtime({waitTime})";
}

/// <summary>
/// Resumes in frame stage 7 (after drawing) of the current frame; yielded from stage 7 itself or between
/// frames it resumes in stage 7 of the next frame.
/// </summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>A shared instance (the type holds no state).</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>
/// Something a routine can wait for: the routine resumes in frame stage 3 of the first frame after the
/// yield in which <see cref="isDone"/> is true. Asynchronous operations (bundle and resource requests)
/// implement it.
/// </summary>
public interface IYieldOperation
{
    bool isDone { get; }
}

/// <summary>Base of waits defined by a condition: the routine waits while <see cref="keepWaiting"/> is true.</summary>
public abstract class CustomYieldInstruction : IYieldOperation
{
    public abstract bool keepWaiting { get; }
    bool IYieldOperation.isDone => !keepWaiting;
}

/// <summary>Waits until the predicate is true (tested once per frame in stage 3, from the next frame on).</summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) { this.predicate = predicate ?? throw new ArgumentNullException(nameof(predicate)); }
    public override bool keepWaiting => !predicate();
}

/// <summary>Waits while the predicate is true (tested once per frame in stage 3, from the next frame on).</summary>
public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> predicate;
    public WaitWhile(Func<bool> predicate) { this.predicate = predicate ?? throw new ArgumentNullException(nameof(predicate)); }
    public override bool keepWaiting => predicate();
}

/// <summary>
/// An operation that finishes later (loading a bundle, a resource, a download). Yield it from a routine to
/// wait for it; <see cref="completed"/> is raised once when it finishes (at once for late subscribers).
/// </summary>
public class AsyncOperation : IYieldOperation
{
    private Action<AsyncOperation>? completedHandlers;
    private bool done;

    public bool isDone => done;

    /// <summary>0..1; 1 once done.</summary>
    public float progress { get; protected set; }

    /// <summary>Raised on the main thread when the operation finishes; a subscriber added later is called at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (done) { SafeInvoke(value); return; }
            completedHandlers += value;
        }
        remove => completedHandlers -= value;
    }

    /// <summary>Marks the operation finished and raises <see cref="completed"/> (once).</summary>
    protected internal void SetDone()
    {
        if (done) return;
        done = true;
        progress = 1f;
        var handlers = completedHandlers;
        completedHandlers = null;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList()) SafeInvoke((Action<AsyncOperation>)d);
    }

    private void SafeInvoke(Action<AsyncOperation>? handler)
    {
        if (handler == null) return;
        try { handler(this); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
