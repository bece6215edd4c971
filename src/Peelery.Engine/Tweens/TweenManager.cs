namespace Peelery.Engine;

// Placeholder: the tween library is being written. The signatures below are what the rest of the
// engine calls and must stay.
public sealed class TweenManager
{
    private readonly World world;
    internal TweenManager(World world) { this.world = world; }

    internal void Advance(float deltaTime, float unscaledDeltaTime) { _ = world; }

    /// <summary>Kills every tween bound to <paramref name="target"/> (called when an object is destroyed).</summary>
    public int KillTarget(object target, bool complete = false) => 0;
}
