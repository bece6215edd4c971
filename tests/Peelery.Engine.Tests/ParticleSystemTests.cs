/*
 * Drives particle systems with fixed time steps and checks counts, state and particle data. Make
 * configures a template and returns a live copy, which joins the test's World without being handed
 * it, so world.Frame advances it. Some tests step the world frame by frame, while others call
 * Simulate, which advances one system and leaves it paused. Seeds are fixed, so repeated runs can
 * be compared.
 */
using System.Numerics;

namespace Peelery.Engine.Tests;

public class ParticleSystemTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts with its own
    /// World, disposed afterwards.
    /// </summary>
    private readonly World world = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// Setup runs on the template, before the copy exists, because a copy can start playing as soon
    /// as it is made. It runs after the defaults, so a test can override them: one second of life,
    /// no loop and no steady emission.
    /// </summary>
    private static ParticleSystem Make(Action<ParticleSystem>? setup = null, Transform? parent = null)
    {
        var template = GameObject.CreateTemplate("fx");
        var ps = template.AddComponent<ParticleSystem>();
        ps.useAutoRandomSeed = false;
        ps.randomSeed = 42;
        ps.main.startLifetime = 1f;
        ps.main.startSpeed = 2f;
        ps.main.duration = 1f;
        ps.main.loop = false;
        ps.emission.rateOverTime = 0f;
        setup?.Invoke(ps);
        return EngineObject.Instantiate(template, parent).GetComponent<ParticleSystem>()!;
    }

    [Fact]
    public void Bursts_emit_once_and_particles_die_after_their_lifetime()
    {
        var ps = Make(p => p.emission.SetBursts(new[] { new Burst(0f, 10), new Burst(0.5f, 5) }));
        Assert.True(ps.isPlaying);
        world.Frame(0.1f);
        Assert.Equal(10, ps.particleCount);
        world.Frame(0.3f);
        Assert.Equal(10, ps.particleCount);
        // Play time goes from 0.4 to 0.6 s, crossing the second burst at 0.5, so 5 join the first
        // 10.
        world.Frame(0.2f);
        Assert.Equal(15, ps.particleCount);
        for (int i = 0; i < 3; i++) world.Frame(0.2f);
        // The first ten have lived for their full second by now (emitted at 0.1 s of play).
        Assert.Equal(5, ps.particleCount);
        // The one-second cycle is over, but the system plays until its last particle has died.
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);
        // Another second takes play time from 1.2 to 2.2 s, past the end of the second burst's
        // one-second life.
        for (int i = 0; i < 5; i++) world.Frame(0.2f);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Rate_emission_matches_the_rate_and_respects_max_particles()
    {
        // 20 per second over 50 steps of 0.02 s makes 20, or 19 if rounding holds the last one
        // back. The long lifetime and duration keep deaths and the end of the cycle out of the
        // count.
        var ps = Make(p => { p.emission.rateOverTime = 20f; p.main.startLifetime = 10f; p.main.duration = 100f; });
        for (int i = 0; i < 50; i++) world.Frame(0.02f);
        Assert.InRange(ps.particleCount, 19, 20);
        ps.main.maxParticles = 25;
        // Another second at this rate would reach 40, so 25 shows the cap at work.
        for (int i = 0; i < 50; i++) world.Frame(0.02f);
        Assert.Equal(25, ps.particleCount);
    }

    [Fact]
    public void Gravity_colour_and_size_over_lifetime()
    {
        var ps = Make(p =>
        {
            // Without a shape or a starting speed, gravity alone moves the particle, so its Y can
            // be compared with free fall: 0.5 * 9.81 * 0.25 is about 1.23.
            p.shape.enabled = false;
            p.main.startSpeed = 0f;
            p.main.gravityModifier = 1f;
            p.main.startSize = 2f;
            p.main.startColor = new Color(1, 0, 0, 1);
            p.colorOverLifetime.enabled = true;
            // White keys leave the red start colour as it is, while alpha falls from 1 to 0 and so
            // is about 0.5 at half the lifetime.
            p.colorOverLifetime.color.SetKeys(new[] { new GradientColorKey(Color.white, 0), new GradientColorKey(Color.white, 1) },
                new[] { new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1) });
            // No curve is set, so this relies on the default one, expected to shrink the starting
            // size of 2 to about 1 by half the lifetime.
            p.sizeOverLifetime.enabled = true;
            p.emission.SetBursts(new[] { new Burst(0f, 1) });
        });
        ps.Simulate(0.5f);
        Assert.True(ps.isPaused);
        var p0 = ps.LiveParticles[0];
        // Free fall from rest for about half a second (semi-implicit steps land slightly below 0.5 g t^2).
        Assert.InRange(p0.position.Y, -1.4f, -1.1f);
        Assert.Equal(0.5f, p0.color.a, 1);
        Assert.Equal(1f, p0.color.r);
        // Born at the end of the first step, so it is one step younger than the simulated time.
        Assert.InRange(p0.size, 1f, 1.1f);
        // Simulate left the system paused, so a world frame must not move the particle.
        world.Frame(0.1f);
        Assert.Equal(p0.position, ps.LiveParticles[0].position);
    }

    [Fact]
    public void Fixed_seeds_repeat_and_stop_clears()
    {
        // Each call builds a new system with the same seed and copies the positions out before
        // Stop clears the particles.
        Vector3[] Run()
        {
            var ps = Make(p => { p.shape.shapeType = ParticleSystemShapeType.Sphere; p.emission.SetBursts(new[] { new Burst(0, 8) }); });
            ps.Simulate(0.2f);
            var r = ps.LiveParticles.ToArray().Select(p => p.position).ToArray();
            ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
            Assert.Equal(0, ps.particleCount);
            Assert.True(ps.isStopped);
            return r;
        }
        var a = Run();
        var b = Run();
        Assert.Equal(8, a.Length);
        Assert.Equal(a, b);
        // Guards against an empty success: two runs would also match if the particles all sat at
        // one point.
        Assert.True(a.Distinct().Count() > 1);
    }

    [Fact]
    public void Play_with_children_and_deactivation()
    {
        // With playOnAwake off on both, the first frame must emit nothing, so later particles can
        // only come from Play on the parent reaching the child.
        var parent = Make(p => { p.main.playOnAwake = false; p.emission.SetBursts(new[] { new Burst(0, 3) }); });
        var child = Make(p => { p.main.playOnAwake = false; p.emission.SetBursts(new[] { new Burst(0, 2) }); }, parent.transform);
        world.Frame(0.1f);
        Assert.Equal(0, parent.particleCount + child.particleCount);
        parent.Play();
        world.Frame(0.1f);
        Assert.Equal(3, parent.particleCount);
        Assert.Equal(2, child.particleCount);
        parent.gameObject.SetActive(false);
        // Deactivating the parent also clears and stops the child, although nothing was called on
        // the child itself.
        Assert.Equal(0, child.particleCount);
        Assert.False(child.isPlaying);
    }

    [Fact]
    public void Particles_reach_the_render_list_in_world_space()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var ps = Make(p => { p.emission.SetBursts(new[] { new Burst(0, 4) }); p.main.simulationSpace = ParticleSystemSimulationSpace.World; });
        // Moved after creation but before Simulate, so the particles are born around x = 3.
        ps.transform.position = new Vector3(3, 0, 0);
        ps.Simulate(0.1f);
        var list = new RenderList();
        list.Collect(world);
        var batch = Assert.Single(list[0].Particles.ToArray());
        Assert.Same(ps, batch.system);
        Assert.Equal(4, batch.particles.Length);
        // World-space particles already hold their final positions; a matrix other than identity
        // would apply the object's offset a second time.
        Assert.Equal(Matrix4x4.Identity, batch.simulationToWorld);
        // Positions left relative to the emitter would lie around x = 0, outside this range.
        foreach (var p in batch.particles.ToArray()) Assert.InRange(p.position.X, 1.5f, 4.5f);
    }
}
