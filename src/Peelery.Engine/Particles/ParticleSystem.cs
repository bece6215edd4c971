using System.Numerics;

namespace Peelery.Engine;

public enum ParticleSystemSimulationSpace { Local, World }
public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }
public enum ParticleSystemShapeType { Sphere, Hemisphere, Cone, Box, Circle }

/// <summary>A number of particles emitted at a time of the cycle, optionally repeated.</summary>
public struct Burst
{
    public float time;
    public short minCount;
    public short maxCount;
    /// <summary>How many times the burst fires per cycle; 0 repeats it for the whole cycle.</summary>
    public int cycleCount;
    public float repeatInterval;

    public Burst(float time, short count) : this(time, count, count, 1, 0.01f) { }
    public Burst(float time, short minCount, short maxCount, int cycleCount = 1, float repeatInterval = 0.01f)
    {
        this.time = time; this.minCount = minCount; this.maxCount = maxCount;
        this.cycleCount = cycleCount; this.repeatInterval = repeatInterval;
    }
}

/// <summary>
/// A simple particle emitter simulated by the engine. Particles are born by rate and bursts from a shape,
/// move with their start speed and gravity, and change colour and size over their lifetime. The system
/// advances in its LateUpdate (after Update and tweens) with the scaled frame time, or the unscaled one
/// when <see cref="MainModule.useUnscaledTime"/> is set. Randomness comes from a per-system seed, so a
/// system with a fixed <see cref="randomSeed"/> (and <see cref="useAutoRandomSeed"/> off) repeats exactly.
/// After the particle buffer has grown to its working size, simulation allocates nothing.
/// Backends draw <see cref="LiveParticles"/> as camera-facing quads with <see cref="texture"/> or
/// <see cref="sprite"/>, tinted by each particle's colour (positions in the simulation space; see
/// <see cref="SimulationToWorld"/>).
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public sealed class MainModule
    {
        public float duration = 5f;
        public bool loop = true;
        public float startDelay;
        public MinMaxCurve startLifetime = 5f;
        public MinMaxCurve startSpeed = 5f;
        public MinMaxCurve startSize = 1f;
        /// <summary>Start rotation in degrees.</summary>
        public MinMaxCurve startRotation = 0f;
        public MinMaxGradient startColor = Color.white;
        /// <summary>Multiplier of the world's gravity (0, -9.81, 0).</summary>
        public float gravityModifier;
        public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
        public float simulationSpeed = 1f;
        public bool useUnscaledTime;
        public bool playOnAwake = true;
        public int maxParticles = 1000;
        internal MainModule Copy() => (MainModule)MemberwiseClone();
    }

    public sealed class EmissionModule
    {
        public bool enabled = true;
        /// <summary>Particles per second (the constant, or the random blend drawn per cycle).</summary>
        public MinMaxCurve rateOverTime = 10f;
        internal Burst[] bursts = Array.Empty<Burst>();
        public int burstCount => bursts.Length;
        public void SetBursts(Burst[] value) => bursts = value is null ? Array.Empty<Burst>() : (Burst[])value.Clone();
        public Burst GetBurst(int index) => bursts[index];
        internal EmissionModule Copy() { var c = (EmissionModule)MemberwiseClone(); c.bursts = (Burst[])bursts.Clone(); return c; }
    }

    public sealed class ShapeModule
    {
        /// <summary>When off, particles start at the system's origin moving along its +Z.</summary>
        public bool enabled = true;
        public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
        public float radius = 1f;
        /// <summary>0 emits from the surface (or rim), 1 from anywhere in the volume.</summary>
        public float radiusThickness = 1f;
        /// <summary>Cone opening angle in degrees.</summary>
        public float angle = 25f;
        /// <summary>Box size.</summary>
        public Vector3 scale = Vector3.One;
        internal ShapeModule Copy() => (ShapeModule)MemberwiseClone();
    }

    public sealed class ColorOverLifetimeModule
    {
        public bool enabled;
        public Gradient color = new();
        internal ColorOverLifetimeModule Copy()
        {
            var c = (ColorOverLifetimeModule)MemberwiseClone();
            c.color = new Gradient { colorKeys = (GradientColorKey[])color.colorKeys.Clone(), alphaKeys = (GradientAlphaKey[])color.alphaKeys.Clone() };
            return c;
        }
    }

    public sealed class SizeOverLifetimeModule
    {
        public bool enabled;
        /// <summary>Factor on the start size over the normalised age (a curve, or a blend between two constants).</summary>
        public MinMaxCurve size = new(1f, LifetimeCurve.Linear(1f, 0f));
        internal SizeOverLifetimeModule Copy() => (SizeOverLifetimeModule)MemberwiseClone();
    }

    public sealed class RotationOverLifetimeModule
    {
        public bool enabled;
        /// <summary>Angular velocity in degrees per second.</summary>
        public MinMaxCurve z = 45f;
        internal RotationOverLifetimeModule Copy() => (RotationOverLifetimeModule)MemberwiseClone();
    }

    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    public MainModule main { get; private set; } = new();
    public EmissionModule emission { get; private set; } = new();
    public ShapeModule shape { get; private set; } = new();
    public ColorOverLifetimeModule colorOverLifetime { get; private set; } = new();
    public SizeOverLifetimeModule sizeOverLifetime { get; private set; } = new();
    public RotationOverLifetimeModule rotationOverLifetime { get; private set; } = new();

    /// <summary>What the backend draws each particle with (a material wins; else the sprite or texture).</summary>
    public Material? material;
    public Texture2D? texture;
    public Sprite? sprite;
    public int sortingOrder;

    public uint randomSeed;
    public bool useAutoRandomSeed = true;

    private enum State { Stopped, Playing, Paused }
    [NonCloned] private State state;
    [NonCloned] private bool emitting;
    [NonCloned] private Particle[] particles = Array.Empty<Particle>();
    [NonCloned] private int count;
    [NonCloned] private float cycleTime;
    [NonCloned] private float delayLeft;
    [NonCloned] private float rateAccumulator;
    [NonCloned] private float cycleRate;
    [NonCloned] private ParticleRandom rng;
    [NonCloned] private bool seeded;

    private static uint autoSeedCounter = 0x2545F491u;
    [ThreadStatic] private static List<ParticleSystem>? childScratch;

    /// <summary>Playing: from Play until Stop, or until a non-looping cycle has ended and its last particle died.</summary>
    public bool isPlaying => state == State.Playing;
    public bool isPaused => state == State.Paused;
    /// <summary>Stopped and no particle left alive.</summary>
    public bool isStopped => state == State.Stopped && count == 0;
    public bool isEmitting => state == State.Playing && emitting;
    public int particleCount => count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => cycleTime;

    /// <summary>The live particles (valid until the next simulation step).</summary>
    public ReadOnlySpan<Particle> LiveParticles => new(particles, 0, count);

    /// <summary>Maps particle positions to world space (identity for world simulation).</summary>
    public Matrix4x4 SimulationToWorld => main.simulationSpace == ParticleSystemSimulationSpace.World ? Matrix4x4.Identity : transform.localToWorldMatrix;

    /// <summary>Copies the live particles into <paramref name="destination"/>; returns how many were copied.</summary>
    public int GetParticles(Particle[] destination)
    {
        int n = Math.Min(destination.Length, count);
        Array.Copy(particles, destination, n);
        return n;
    }

    public void Play(bool withChildren = true) => ForSelfAndChildren(withChildren, static ps => ps.PlaySelf());

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) ForSelfAndChildren(withChildren, static ps => ps.StopSelf(true));
        else ForSelfAndChildren(withChildren, static ps => ps.StopSelf(false));
    }

    public void Pause(bool withChildren = true) => ForSelfAndChildren(withChildren, static ps => { if (ps.state == State.Playing) ps.state = State.Paused; });

    public void Clear(bool withChildren = true) => ForSelfAndChildren(withChildren, static ps => ps.count = 0);

    /// <summary>
    /// Fast-forwards by <paramref name="t"/> seconds in steps of at most 1/30 s and leaves the system
    /// paused (like the phone engine); with <paramref name="restart"/> it starts from the beginning first.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        SetPendingSimulate(withChildren, t);
        if (restart) ForSelfAndChildren(withChildren, static ps => ps.SimulateSelf(ps.pendingSimulate, true));
        else ForSelfAndChildren(withChildren, static ps => ps.SimulateSelf(ps.pendingSimulate, false));
    }

    /// <summary>Emits <paramref name="n"/> particles at once, whatever the state.</summary>
    public void Emit(int n)
    {
        EnsureSeed();
        var m = SimulationMatrix(out var rot);
        for (int i = 0; i < n; i++) EmitOne(m, rot);
    }

    [NonCloned] private float pendingSimulate;

    private void SetPendingSimulate(bool withChildren, float t)
    {
        pendingSimulate = t;
        if (!withChildren) return;
        var list = childScratch ?? new List<ParticleSystem>();
        childScratch = null;
        gameObject.GetComponentsInChildren(false, list);
        for (int i = 0; i < list.Count; i++) list[i].pendingSimulate = t;
        list.Clear();
        childScratch = list;
    }

    private void SimulateSelf(float t, bool restart)
    {
        if (restart) { ResetPlayback(); state = State.Playing; emitting = true; }
        else if (state != State.Playing) { state = State.Playing; }
        const float step = 1f / 30f;
        while (t > 1e-6f)
        {
            float dt = MathF.Min(step, t);
            Step(dt);
            t -= dt;
        }
        state = State.Paused;
    }

    private void PlaySelf()
    {
        if (state == State.Playing) return;
        if (state == State.Paused) { state = State.Playing; return; }
        ResetPlayback();
        state = State.Playing;
        emitting = true;
    }

    private void StopSelf(bool clear)
    {
        state = State.Stopped;
        emitting = false;
        if (clear) count = 0;
    }

    private void ResetPlayback()
    {
        if (!useAutoRandomSeed || !seeded) { rng = new ParticleRandom(useAutoRandomSeed ? NextAutoSeed() : randomSeed); seeded = true; }
        cycleTime = 0;
        delayLeft = MathF.Max(0, main.startDelay);
        rateAccumulator = 0;
        cycleRate = emission.rateOverTime.Evaluate(0, rng.Next01());
    }

    private void EnsureSeed()
    {
        if (seeded) return;
        rng = new ParticleRandom(useAutoRandomSeed ? NextAutoSeed() : randomSeed);
        seeded = true;
    }

    private static uint NextAutoSeed()
    {
        autoSeedCounter = autoSeedCounter * 1664525u + 1013904223u;
        return autoSeedCounter;
    }

    private void ForSelfAndChildren(bool withChildren, Action<ParticleSystem> action)
    {
        if (!withChildren) { action(this); return; }
        // The shared list is taken while in use, so a nested call gets a list of its own.
        var list = childScratch ?? new List<ParticleSystem>();
        childScratch = null;
        gameObject.GetComponentsInChildren(false, list);
        if (!list.Contains(this)) list.Insert(0, this);
        for (int i = 0; i < list.Count; i++) action(list[i]);
        list.Clear();
        childScratch = list;
    }

    // ----- simulation -----

    protected internal override void OnEnable()
    {
        var reg = SceneRegistry.For(this);
        if (reg != null && !reg.particleSystems.Contains(this)) reg.particleSystems.Add(this);
        if (main.playOnAwake) PlaySelf();
    }

    protected internal override void OnDisable()
    {
        SceneRegistry.For(this)?.particleSystems.Remove(this);
        StopSelf(true);
    }

    protected internal override void LateUpdate()
    {
        float dt = main.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        if (state == State.Paused || dt <= 0) return;
        if (state == State.Stopped && count == 0) return;
        Step(dt);
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds (before the simulation speed).</summary>
    internal void Step(float dt)
    {
        dt *= main.simulationSpeed;
        if (dt <= 0) return;
        UpdateParticles(dt);
        if (state == State.Playing && emitting) EmitOverTime(dt);
        // A system that has finished its cycle keeps playing until its last particle has died.
        if (state == State.Playing && !emitting && count == 0) state = State.Stopped;
    }

    private void UpdateParticles(float dt)
    {
        var m = main;
        Vector3 g = Gravity * m.gravityModifier;
        if (m.simulationSpace == ParticleSystemSimulationSpace.Local && g != Vector3.Zero)
            g = Vector3.Transform(g, Quaternion.Inverse(transform.rotation));
        bool col = colorOverLifetime.enabled, siz = sizeOverLifetime.enabled, rot = rotationOverLifetime.enabled;
        var gradient = colorOverLifetime.color;
        var sizeCurve = sizeOverLifetime.size;
        var rotCurve = rotationOverLifetime.z;
        int i = 0;
        while (i < count)
        {
            ref var p = ref particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0)
            {
                particles[i] = particles[count - 1];
                count--;
                continue;
            }
            p.velocity += g * dt;
            p.position += p.velocity * dt;
            float age = p.NormalizedAge;
            if (rot) p.angularVelocity = rotCurve.Evaluate(age, p.random);
            p.rotation += p.angularVelocity * dt;
            p.size = siz ? p.startSize * sizeCurve.Evaluate(age, p.random) : p.startSize;
            p.color = col ? p.startColor * gradient.Evaluate(age) : p.startColor;
            i++;
        }
    }

    private void EmitOverTime(float dt)
    {
        if (delayLeft > 0)
        {
            delayLeft -= dt;
            if (delayLeft > 0) return;
            dt = -delayLeft;
            delayLeft = 0;
        }
        var m = main;
        float duration = MathF.Max(1e-4f, m.duration);
        while (dt > 0 && emitting)
        {
            float start = cycleTime;
            float end = MathF.Min(duration, start + dt);
            float used = end - start;
            EmitInterval(start, end, used, end >= duration);
            cycleTime = end;
            dt -= used;
            if (cycleTime >= duration)
            {
                if (m.loop)
                {
                    cycleTime = 0;
                    cycleRate = emission.rateOverTime.Evaluate(0, rng.Next01());
                }
                else emitting = false;
            }
            if (used <= 0) break;
        }
    }

    private void EmitInterval(float start, float end, float span, bool includeEnd)
    {
        var em = emission;
        if (!em.enabled) return;
        var mat = SimulationMatrix(out var rot);
        rateAccumulator += cycleRate * span;
        int byRate = (int)rateAccumulator;
        rateAccumulator -= byRate;
        for (int i = 0; i < byRate; i++) EmitOne(mat, rot);
        var bursts = em.bursts;
        for (int b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            float interval = MathF.Max(1e-4f, burst.repeatInterval);
            int cycles = burst.cycleCount <= 0 ? int.MaxValue : burst.cycleCount;
            // Firings k with start <= time_k < end (or <= end at the end of the cycle) fire now.
            int first = burst.time >= start ? 0 : (int)MathF.Ceiling((start - burst.time) / interval);
            for (int k = first; k < cycles; k++)
            {
                float tk = burst.time + k * interval;
                if (tk < start) continue;
                if (tk > end || (tk == end && !includeEnd)) break;
                int n = burst.minCount == burst.maxCount ? burst.minCount : (int)MathF.Round(rng.Range(burst.minCount, burst.maxCount));
                for (int i = 0; i < n; i++) EmitOne(mat, rot);
            }
        }
    }

    private Matrix4x4 SimulationMatrix(out Quaternion rotation)
    {
        if (main.simulationSpace == ParticleSystemSimulationSpace.World)
        {
            rotation = transform.rotation;
            return transform.localToWorldMatrix;
        }
        rotation = Quaternion.Identity;
        return Matrix4x4.Identity;
    }

    private void EmitOne(in Matrix4x4 toSim, Quaternion rot)
    {
        var m = main;
        int max = Math.Max(0, m.maxParticles);
        if (count >= max) return;
        if (count == particles.Length)
        {
            int cap = Math.Min(max, Math.Max(16, particles.Length * 2));
            Array.Resize(ref particles, cap);
        }
        ShapePoint(out var pos, out var dir);
        float lifeR = rng.Next01(), speedR = rng.Next01(), sizeR = rng.Next01(), rotR = rng.Next01(), colR = rng.Next01();
        ref var p = ref particles[count++];
        p.position = Vector3.Transform(pos, toSim);
        var speed = m.startSpeed.Evaluate(0, speedR);
        p.velocity = Vector3.Transform(dir, rot) * speed;
        p.startLifetime = MathF.Max(1e-4f, m.startLifetime.Evaluate(0, lifeR));
        p.remainingLifetime = p.startLifetime;
        p.startSize = m.startSize.Evaluate(0, sizeR);
        p.random = rng.Next01();
        p.size = sizeOverLifetime.enabled ? p.startSize * sizeOverLifetime.size.Evaluate(0, p.random) : p.startSize;
        p.rotation = m.startRotation.Evaluate(0, rotR);
        p.angularVelocity = rotationOverLifetime.enabled ? rotationOverLifetime.z.Evaluate(0, p.random) : 0f;
        p.startColor = m.startColor.Evaluate(colR);
        p.color = colorOverLifetime.enabled ? p.startColor * colorOverLifetime.color.Evaluate(0) : p.startColor;
    }

    private void ShapePoint(out Vector3 position, out Vector3 direction)
    {
        var s = shape;
        if (!s.enabled) { position = Vector3.Zero; direction = Vector3.UnitZ; return; }
        float thickness = Mathf.Clamp01(s.radiusThickness);
        switch (s.shapeType)
        {
            case ParticleSystemShapeType.Sphere:
            case ParticleSystemShapeType.Hemisphere:
            {
                direction = RandomUnitVector();
                if (s.shapeType == ParticleSystemShapeType.Hemisphere && direction.Z < 0) direction.Z = -direction.Z;
                float r = s.radius * (1f - thickness * (1f - MathF.Cbrt(rng.Next01())));
                position = direction * r;
                return;
            }
            case ParticleSystemShapeType.Circle:
            {
                float a = rng.Next01() * MathF.Tau;
                direction = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                float r = s.radius * (1f - thickness * (1f - MathF.Sqrt(rng.Next01())));
                position = direction * r;
                return;
            }
            case ParticleSystemShapeType.Box:
            {
                position = new Vector3((rng.Next01() - 0.5f) * s.scale.X, (rng.Next01() - 0.5f) * s.scale.Y, (rng.Next01() - 0.5f) * s.scale.Z);
                direction = Vector3.UnitZ;
                return;
            }
            default: // cone along +Z, opening by angle, starting on a disc of the radius
            {
                float a = rng.Next01() * MathF.Tau;
                float f = 1f - thickness * (1f - MathF.Sqrt(rng.Next01()));
                var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                position = radial * (s.radius * f);
                float spread = Math.Clamp(s.angle, 0f, 90f) * Mathf.Deg2Rad * f;
                direction = Vector3.Normalize(new Vector3(radial.X * MathF.Sin(spread), radial.Y * MathF.Sin(spread), MathF.Cos(spread)));
                return;
            }
        }
    }

    private Vector3 RandomUnitVector()
    {
        float z = rng.Next01() * 2f - 1f;
        float a = rng.Next01() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    protected internal override void OnCloned(Component source)
    {
        main = main.Copy();
        emission = emission.Copy();
        shape = shape.Copy();
        colorOverLifetime = colorOverLifetime.Copy();
        sizeOverLifetime = sizeOverLifetime.Copy();
        rotationOverLifetime = rotationOverLifetime.Copy();
    }
}
