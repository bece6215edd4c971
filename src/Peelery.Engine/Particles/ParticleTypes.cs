using System.Numerics;

namespace Peelery.Engine;

public enum ParticleSystemCurveMode { Constant, TwoConstants, Curve }

/// <summary>A float that is a constant, a random value between two constants, or a curve over 0..1.</summary>
public struct MinMaxCurve
{
    public ParticleSystemCurveMode mode;
    public float constantMin;
    public float constantMax;
    /// <summary>For <see cref="ParticleSystemCurveMode.Curve"/>: the curve, scaled by <see cref="curveMultiplier"/>.</summary>
    public LifetimeCurve? curve;
    public float curveMultiplier;

    public MinMaxCurve(float constant) { mode = ParticleSystemCurveMode.Constant; constantMin = constantMax = constant; curve = null; curveMultiplier = 1f; }
    public MinMaxCurve(float min, float max) { mode = ParticleSystemCurveMode.TwoConstants; constantMin = min; constantMax = max; curve = null; curveMultiplier = 1f; }
    public MinMaxCurve(float multiplier, LifetimeCurve curve) { mode = ParticleSystemCurveMode.Curve; constantMin = constantMax = 0; this.curve = curve; curveMultiplier = multiplier; }

    public float constant { readonly get => constantMax; set { constantMin = constantMax = value; mode = ParticleSystemCurveMode.Constant; } }

    public static implicit operator MinMaxCurve(float constant) => new(constant);

    /// <summary>The value at normalised time <paramref name="t"/> with a random blend <paramref name="random01"/> between the constants.</summary>
    public readonly float Evaluate(float t, float random01) => mode switch
    {
        ParticleSystemCurveMode.TwoConstants => constantMin + (constantMax - constantMin) * random01,
        ParticleSystemCurveMode.Curve => (curve?.Evaluate(t) ?? 1f) * curveMultiplier,
        _ => constantMax,
    };
}

/// <summary>A colour that is constant or a random blend between two colours.</summary>
public struct MinMaxGradient
{
    public Color colorMin;
    public Color colorMax;
    public bool randomBetweenTwoColors;

    public MinMaxGradient(Color c) { colorMin = colorMax = c; randomBetweenTwoColors = false; }
    public MinMaxGradient(Color min, Color max) { colorMin = min; colorMax = max; randomBetweenTwoColors = true; }

    public Color color { readonly get => colorMax; set { colorMin = colorMax = value; randomBetweenTwoColors = false; } }

    public static implicit operator MinMaxGradient(Color c) => new(c);

    public readonly Color Evaluate(float random01) => randomBetweenTwoColors ? Color.LerpUnclamped(colorMin, colorMax, random01) : colorMax;
}

/// <summary>A piecewise linear curve of (time, value) keys; times are kept sorted.</summary>
public sealed class LifetimeCurve
{
    private float[] times;
    private float[] values;

    public LifetimeCurve(params (float time, float value)[] keys)
    {
        var sorted = keys.OrderBy(k => k.time).ToArray();
        times = sorted.Select(k => k.time).ToArray();
        values = sorted.Select(k => k.value).ToArray();
    }

    public static LifetimeCurve Linear(float from, float to) => new((0f, from), (1f, to));

    public int length => times.Length;

    public float Evaluate(float t)
    {
        int n = times.Length;
        if (n == 0) return 1f;
        if (t <= times[0]) return values[0];
        if (t >= times[n - 1]) return values[n - 1];
        int i = 1;
        while (times[i] < t) i++;
        float t0 = times[i - 1], t1 = times[i];
        float f = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
        return values[i - 1] + (values[i] - values[i - 1]) * f;
    }
}

public struct GradientColorKey
{
    public Color color;
    public float time;
    public GradientColorKey(Color color, float time) { this.color = color; this.time = time; }
}

public struct GradientAlphaKey
{
    public float alpha;
    public float time;
    public GradientAlphaKey(float alpha, float time) { this.alpha = alpha; this.time = time; }
}

/// <summary>Colour and alpha keys over 0..1, blended linearly.</summary>
public sealed class Gradient
{
    private GradientColorKey[] colorKeysField = { new(Color.white, 0), new(Color.white, 1) };
    private GradientAlphaKey[] alphaKeysField = { new(1, 0), new(1, 1) };

    public GradientColorKey[] colorKeys { get => colorKeysField; set => colorKeysField = Sorted(value); }
    public GradientAlphaKey[] alphaKeys { get => alphaKeysField; set => alphaKeysField = Sorted(value); }

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        colorKeys = colors;
        alphaKeys = alphas;
    }

    private static GradientColorKey[] Sorted(GradientColorKey[]? keys) =>
        keys is { Length: > 0 } ? keys.OrderBy(k => k.time).ToArray() : new[] { new GradientColorKey(Color.white, 0) };

    private static GradientAlphaKey[] Sorted(GradientAlphaKey[]? keys) =>
        keys is { Length: > 0 } ? keys.OrderBy(k => k.time).ToArray() : new[] { new GradientAlphaKey(1, 0) };

    public Color Evaluate(float t)
    {
        var ck = colorKeysField;
        Color c;
        if (t <= ck[0].time) c = ck[0].color;
        else if (t >= ck[^1].time) c = ck[^1].color;
        else
        {
            int i = 1;
            while (ck[i].time < t) i++;
            float span = ck[i].time - ck[i - 1].time;
            c = Color.LerpUnclamped(ck[i - 1].color, ck[i].color, span > 0 ? (t - ck[i - 1].time) / span : 1f);
        }
        var ak = alphaKeysField;
        float a;
        if (t <= ak[0].time) a = ak[0].alpha;
        else if (t >= ak[^1].time) a = ak[^1].alpha;
        else
        {
            int i = 1;
            while (ak[i].time < t) i++;
            float span = ak[i].time - ak[i - 1].time;
            float f = span > 0 ? (t - ak[i - 1].time) / span : 1f;
            a = ak[i - 1].alpha + (ak[i].alpha - ak[i - 1].alpha) * f;
        }
        c.a = a;
        return c;
    }
}

/// <summary>One live particle. Positions are in the system's simulation space; rotation is in degrees.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float startSize;
    /// <summary>Current size (start size times the size-over-lifetime factor).</summary>
    public float size;
    public Color startColor;
    /// <summary>Current colour (start colour times the colour-over-lifetime value).</summary>
    public Color color;
    public float rotation;
    public float angularVelocity;
    public float startLifetime;
    public float remainingLifetime;
    /// <summary>Per-particle random value in 0..1 (used for random-between-two values over lifetime).</summary>
    public float random;

    /// <summary>0 when the particle is born, 1 when it dies.</summary>
    public readonly float NormalizedAge => startLifetime > 0 ? 1f - remainingLifetime / startLifetime : 1f;
}

/// <summary>Small deterministic random source (xorshift) for particle emission.</summary>
public struct ParticleRandom
{
    private uint state;

    public ParticleRandom(uint seed) { state = seed == 0 ? 0x9E3779B9u : seed; }

    public uint NextUInt()
    {
        uint x = state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next01() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float min, float max) => min + (max - min) * Next01();
}
