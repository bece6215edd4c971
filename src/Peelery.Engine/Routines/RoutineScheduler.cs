using System.Collections;

namespace Peelery.Engine;

// Placeholder: the routine scheduler is being written. The signatures below are what the rest of the
// engine calls and must stay.

/// <summary>Handle of a running routine; yield it from another routine to wait for its end.</summary>
public sealed class Coroutine
{
    internal Coroutine() { }
}

public class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

public sealed class RoutineScheduler
{
    private readonly World world;
    internal RoutineScheduler(World world) { this.world = world; }

    public Coroutine Start(Behaviour host, IEnumerator routine) => throw new NotImplementedException();
    public void Stop(Coroutine routine) { }
    public void StopAll(Behaviour host) { }
    internal void ResumeFrameWaits() { _ = world; }
    internal void ResumeEndOfFrame() { }
}
