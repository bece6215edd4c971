using System.Numerics;
using BenchmarkDotNet.Attributes;
using Peelery.Engine;

namespace Peelery.Bench;

/// <summary>
/// Particle simulation in steady state: a looping emitter at 200 particles per second with colour, size
/// and rotation over lifetime, plus the finish burst of a level, stepped one 60 Hz frame at a time.
/// </summary>
[MemoryDiagnoser]
public class ParticleBench
{
    private World world = null!;
    private ParticleSystem rate = null!;
    private ParticleSystem burst = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        rate = new GameObject("rate").AddComponent<ParticleSystem>();
        rate.main.startLifetime = new MinMaxCurve(1f, 2f);
        rate.main.gravityModifier = 0.3f;
        rate.main.simulationSpace = ParticleSystemSimulationSpace.World;
        rate.emission.rateOverTime = 200f;
        rate.colorOverLifetime.enabled = true;
        rate.sizeOverLifetime.enabled = true;
        rate.rotationOverLifetime.enabled = true;
        burst = new GameObject("burst").AddComponent<ParticleSystem>();
        burst.shape.shapeType = ParticleSystemShapeType.Sphere;
        burst.emission.rateOverTime = 0f;
        burst.emission.SetBursts(new[] { new Burst(0f, 50, 80, 0, 0.5f) });
        burst.main.startLifetime = 1.5f;
        burst.transform.position = new Vector3(1, 2, 3);
        // Warm up to the working particle count so the buffers have their size.
        for (int i = 0; i < 240; i++) world.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark(Description = "Particles: rate 200/s + repeating burst, one 60 Hz step")]
    public int Step()
    {
        rate.Step(1f / 60f);
        burst.Step(1f / 60f);
        return rate.particleCount + burst.particleCount;
    }
}
