namespace Peelery.Engine;

// Placeholder: animators are being written. The signatures below are what the rest of the engine calls.
public sealed class AnimatorSystem
{
    private readonly World world;
    internal AnimatorSystem(World world) { this.world = world; }

    internal void Advance(float deltaTime, float unscaledDeltaTime) { _ = world; }
}
