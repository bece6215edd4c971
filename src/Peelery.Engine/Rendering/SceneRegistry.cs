using System.Runtime.CompilerServices;

namespace Peelery.Engine;

/// <summary>
/// Per-world lists of the live cameras, renderers, colliders and particle systems. Components join
/// when they become live (enabled, active in the hierarchy, in the scene) and leave when they stop
/// being live, so queries never walk the scene tree and never see templates or inactive objects.
/// Lists keep the order in which their members became live.
/// </summary>
internal sealed class SceneRegistry
{
    private static readonly ConditionalWeakTable<World, SceneRegistry> Table = new();
    private static World? lastWorld;
    private static SceneRegistry? lastRegistry;

    public readonly List<Camera> cameras = new();
    public readonly List<Renderer> renderers = new();
    public readonly List<Collider> colliders = new();
    public readonly List<ParticleSystem> particleSystems = new();

    /// <summary>Grows whenever a camera joins or leaves (the render list re-sorts its cameras then).</summary>
    public int cameraVersion;

    public static SceneRegistry? Of(World? world)
    {
        if (world is null) return null;
        if (ReferenceEquals(world, lastWorld)) return lastRegistry;
        var r = Table.GetValue(world, static _ => new SceneRegistry());
        lastWorld = world;
        lastRegistry = r;
        return r;
    }

    public static SceneRegistry? Current => Of(World.Current);

    /// <summary>The registry a behaviour belongs to: the world it woke up in.</summary>
    public static SceneRegistry? For(Behaviour b) => Of(b.world ?? World.Current);
}
