using System.Numerics;

namespace Peelery.Engine;

/// <summary>
/// A tween that drives one value of type <typeparamref name="T"/> through a getter and a setter.
/// The start value is read when the tween first plays (after its delay) unless From set it.
/// </summary>
public abstract class Tweener<T> : Tween
{
    internal readonly Func<T> getter;
    internal readonly Action<T> setter;
    internal T startValue = default!;
    internal T endValue;
    internal bool hasStart;

    private protected Tweener(TweenManager manager, Func<T> getter, Action<T> setter, T endValue, float duration)
        : base(manager, duration)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.endValue = endValue;
    }

    /// <summary>The value the tween starts from (known once it has started or From was used).</summary>
    public T StartValue => startValue;
    /// <summary>The value the tween ends on (relative ends are resolved at start).</summary>
    public T EndValue => endValue;

    /// <summary>
    /// Turns the tween around: it goes from its end value (added to the current value when
    /// <paramref name="isRelative"/>) to the current value, and the from value is applied at once.
    /// </summary>
    public virtual Tweener<T> From(bool isRelative = false)
    {
        Debug.LogWarning($"{GetType().Name} does not support From; ignored");
        return this;
    }

    /// <summary>Starts from <paramref name="fromValue"/> instead of the current value.</summary>
    public virtual Tweener<T> From(T fromValue, bool setImmediately = true)
    {
        Debug.LogWarning($"{GetType().Name} does not support From; ignored");
        return this;
    }

    private protected void Set(T value) => setter(value);
}

// Arithmetic of each tweened value type. The tween classes take them as struct type arguments so that
// each value type gets its own compiled code with no boxing and no virtual calls.
internal interface ITweenMath<T>
{
    T Lerp(T a, T b, float t);   // unclamped
    T Add(T a, T b);
}

internal struct FloatMath : ITweenMath<float>
{
    public readonly float Lerp(float a, float b, float t) => a + (b - a) * t;
    public readonly float Add(float a, float b) => a + b;
}

internal struct IntMath : ITweenMath<int>
{
    public readonly int Lerp(int a, int b, float t)
    {
        double v = a + ((double)b - a) * t;
        if (v >= int.MaxValue) return int.MaxValue;
        if (v <= int.MinValue) return int.MinValue;
        return (int)Math.Round(v, MidpointRounding.AwayFromZero);
    }
    public readonly int Add(int a, int b) => unchecked(a + b);
}

internal struct Vector2Math : ITweenMath<Vector2>
{
    public readonly Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public readonly Vector2 Add(Vector2 a, Vector2 b) => a + b;
}

internal struct Vector3Math : ITweenMath<Vector3>
{
    public readonly Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public readonly Vector3 Add(Vector3 a, Vector3 b) => a + b;
}

internal struct Vector4Math : ITweenMath<Vector4>
{
    public readonly Vector4 Lerp(Vector4 a, Vector4 b, float t) => a + (b - a) * t;
    public readonly Vector4 Add(Vector4 a, Vector4 b) => a + b;
}

internal struct ColorMath : ITweenMath<Color>
{
    public readonly Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
    public readonly Color Add(Color a, Color b) => a + b;
}

internal struct QuaternionMath : ITweenMath<Quaternion>
{
    public readonly Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        if (t == 0f) return a;
        if (t == 1f) return b;
        return Quaternion.Normalize(Quaternion.Slerp(a, b, t));
    }
    // A relative rotation is applied after the start rotation.
    public readonly Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(Quaternion.Concatenate(a, b));
}

/// <summary>The plain value tween: start to end with the tween's ease.</summary>
internal sealed class ValueTween<T, TMath> : Tweener<T> where TMath : struct, ITweenMath<T>
{
    public ValueTween(TweenManager manager, Func<T> getter, Action<T> setter, T endValue, float duration)
        : base(manager, getter, setter, endValue, duration) { }

    public override Tweener<T> From(bool isRelative = false)
    {
        if (!CanChangeStructure("From")) return this;
        T current = getter();
        T from = isRelative ? default(TMath).Add(current, endValue) : endValue;
        startValue = from;
        endValue = current;
        hasStart = true;
        this.isRelative = false;
        Set(from);
        return this;
    }

    public override Tweener<T> From(T fromValue, bool setImmediately = true)
    {
        if (!CanChangeStructure("From")) return this;
        startValue = fromValue;
        hasStart = true;
        if (setImmediately) Set(fromValue);
        return this;
    }

    private protected override void Startup()
    {
        if (!hasStart) startValue = getter();
        hasStart = true;
        if (isRelative)
        {
            endValue = default(TMath).Add(startValue, endValue);
            isRelative = false;
        }
    }

    private protected override void Apply(float localTime, int loopIndex)
    {
        float e = EaseAt(Normalized(localTime));
        if (loopType == LoopType.Incremental) e += loopIndex;
        Set(default(TMath).Lerp(startValue, endValue, e));
    }
}

/// <summary>A tween with no value: it only waits and then completes (delayed calls).</summary>
internal sealed class CallbackTween : Tween
{
    public CallbackTween(TweenManager manager, float seconds) : base(manager, seconds) { }
    private protected override void Startup() { }
    private protected override void Apply(float localTime, int loopIndex) { }
}

/// <summary>Euler-angle rotation: the shortest way, or through the angles themselves beyond 360 degrees.</summary>
internal sealed class EulerRotationTween : Tweener<Quaternion>
{
    private readonly Vector3 endEuler;
    private readonly RotateMode mode;
    private Vector3 startEuler;
    private Vector3 targetEuler;

    public EulerRotationTween(TweenManager manager, Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEuler, float duration, RotateMode mode)
        : base(manager, getter, setter, EulerMath.FromEuler(endEuler), duration)
    {
        this.endEuler = endEuler;
        this.mode = mode;
    }

    private protected override void Startup()
    {
        startValue = getter();
        startEuler = EulerMath.ToEuler(startValue);
        targetEuler = isRelative ? startEuler + endEuler : endEuler;
        endValue = EulerMath.FromEuler(targetEuler);
    }

    private protected override void Apply(float localTime, int loopIndex)
    {
        float e = EaseAt(Normalized(localTime));
        if (loopType == LoopType.Incremental) e += loopIndex;
        if (mode == RotateMode.Fast) Set(default(QuaternionMath).Lerp(startValue, endValue, e));
        else Set(EulerMath.FromEuler(startEuler + (targetEuler - startEuler) * e));
    }
}

/// <summary>Damped back-and-forth swing around the start value that returns to it.</summary>
internal sealed class PunchTween : Tweener<Vector3>
{
    private readonly Vector3 punch;
    private readonly int vibrato;
    private readonly float elasticity;

    public PunchTween(TweenManager manager, Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity)
        : base(manager, getter, setter, default, duration)
    {
        this.punch = punch;
        this.vibrato = Math.Max(1, vibrato);
        this.elasticity = Math.Clamp(elasticity, 0f, 1f);
        ease = Ease.Linear;
    }

    private protected override void Startup()
    {
        startValue = getter();
        endValue = startValue;
    }

    /// <summary>Offset at eased time t: <c>vibrato</c> half swings, linearly damped, the backward ones scaled by elasticity.</summary>
    internal static Vector3 Offset(Vector3 punch, int vibrato, float elasticity, float t)
    {
        if (t <= 0f || t >= 1f) return Vector3.Zero;
        float s = MathF.Sin(t * vibrato * MathF.PI);
        if (s < 0f) s *= elasticity;
        return punch * (s * (1f - t));
    }

    private protected override void Apply(float localTime, int loopIndex)
        => Set(startValue + Offset(punch, vibrato, elasticity, EaseAt(Normalized(localTime))));
}

/// <summary>Random shake around the start value through precomputed points; ends on the start value.</summary>
internal sealed class ShakeTween : Tweener<Vector3>
{
    private readonly Vector3 strength;
    private readonly int vibrato;
    private readonly float randomness;
    private readonly bool fadeOut;
    private Vector3[] points = Array.Empty<Vector3>();

    public ShakeTween(TweenManager manager, Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
        : base(manager, getter, setter, default, duration)
    {
        this.strength = strength;
        this.vibrato = Math.Max(1, vibrato);
        this.randomness = Math.Clamp(randomness, 0f, 180f);
        this.fadeOut = fadeOut;
        ease = Ease.Linear;
    }

    private protected override void Startup()
    {
        startValue = getter();
        endValue = startValue;
        int n = Math.Max(2, (int)MathF.Round(vibrato * Math.Max(duration, 0.01f)));
        points = new Vector3[n + 1];
        var rnd = manager.random;
        Vector3 dir = RandomUnit(rnd);
        float maxTurn = randomness * Mathf.Deg2Rad;
        for (int i = 1; i < n; i++)
        {
            // Swing back roughly opposite to the last offset, turned by up to `randomness` degrees.
            Vector3 back = -dir;
            Vector3 side = Vector3.Cross(back, RandomUnit(rnd));
            if (side.LengthSquared() < 1e-8f) side = Vector3.Cross(back, Vector3.UnitY);
            if (side.LengthSquared() < 1e-8f) side = Vector3.UnitX;
            side = Vector3.Normalize(side);
            float angle = (float)(rnd.NextDouble() * 2 - 1) * maxTurn;
            dir = Vector3.Normalize(back * MathF.Cos(angle) + side * MathF.Sin(angle));
            float size = fadeOut ? 1f - (float)i / n : 1f;
            points[i] = dir * strength * size;
        }
        points[0] = Vector3.Zero;
        points[n] = Vector3.Zero;
    }

    private static Vector3 RandomUnit(Random rnd)
    {
        for (int tries = 0; tries < 16; tries++)
        {
            var v = new Vector3((float)rnd.NextDouble() * 2 - 1, (float)rnd.NextDouble() * 2 - 1, (float)rnd.NextDouble() * 2 - 1);
            float l = v.LengthSquared();
            if (l > 1e-4f && l <= 1f) return v / MathF.Sqrt(l);
        }
        return Vector3.UnitX;
    }

    private protected override void Apply(float localTime, int loopIndex)
    {
        float e = Math.Clamp(EaseAt(Normalized(localTime)), 0f, 1f);
        int n = points.Length - 1;
        float f = e * n;
        int i = Math.Min((int)f, n - 1);
        Set(startValue + Vector3.Lerp(points[i], points[i + 1], f - i));
    }
}

/// <summary>
/// Movement along a path from the start value through the waypoints, at constant speed along the curve
/// (Catmull-Rom through every point, or straight segments).
/// </summary>
internal sealed class PathTween : Tweener<Vector3>
{
    private readonly Vector3[] waypoints;
    private readonly PathType pathType;
    private readonly int resolution;
    private Vector3[] points = Array.Empty<Vector3>();
    private float[] sampleParam = Array.Empty<float>();   // curve parameter (piece index + fraction)
    private float[] sampleLength = Array.Empty<float>();  // distance from the start
    private float totalLength;

    public PathTween(TweenManager manager, Func<Vector3> getter, Action<Vector3> setter, Vector3[] waypoints, float duration, PathType pathType, int resolution)
        : base(manager, getter, setter, waypoints is { Length: > 0 } ? waypoints[^1] : default, duration)
    {
        this.waypoints = (Vector3[])(waypoints ?? throw new ArgumentNullException(nameof(waypoints))).Clone();
        this.pathType = pathType;
        this.resolution = Math.Max(1, resolution);
    }

    /// <summary>Length of the path (known once the tween has started).</summary>
    public float PathLength => totalLength;

    private protected override void Startup()
    {
        startValue = getter();
        points = new Vector3[waypoints.Length + 1];
        points[0] = startValue;
        for (int i = 0; i < waypoints.Length; i++) points[i + 1] = isRelative ? startValue + waypoints[i] : waypoints[i];
        endValue = points[^1];
        int pieces = points.Length - 1;
        if (pieces == 0)
        {
            sampleParam = new[] { 0f };
            sampleLength = new[] { 0f };
            totalLength = 0;
            return;
        }
        int steps = pathType == PathType.Linear ? 1 : resolution;
        int count = pieces * steps + 1;
        sampleParam = new float[count];
        sampleLength = new float[count];
        Vector3 prev = points[0];
        float len = 0;
        for (int i = 1; i < count; i++)
        {
            float u = (float)i / steps;
            sampleParam[i] = u;
            Vector3 p = PointAt(u);
            len += Vector3.Distance(prev, p);
            sampleLength[i] = len;
            prev = p;
        }
        totalLength = len;
    }

    /// <summary>Point at curve parameter u (0 .. pieces).</summary>
    internal Vector3 PointAt(float u)
    {
        int pieces = points.Length - 1;
        if (pieces <= 0) return points.Length > 0 ? points[0] : startValue;
        if (u <= 0) return points[0];
        if (u >= pieces) return points[pieces];
        int i = (int)u;
        float t = u - i;
        Vector3 p1 = points[i], p2 = points[i + 1];
        if (pathType == PathType.Linear) return Vector3.Lerp(p1, p2, t);
        Vector3 p0 = i > 0 ? points[i - 1] : p1 + (p1 - p2);
        Vector3 p3 = i + 2 <= pieces ? points[i + 2] : p2 + (p2 - p1);
        return CatmullRom(p0, p1, p2, p3, t);
    }

    internal static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    private protected override void Apply(float localTime, int loopIndex)
    {
        float e = Math.Clamp(EaseAt(Normalized(localTime)), 0f, 1f);
        Vector3 offset = loopType == LoopType.Incremental ? (endValue - startValue) * loopIndex : Vector3.Zero;
        if (totalLength <= 0f || sampleLength.Length < 2)
        {
            Set((e >= 1f ? endValue : startValue) + offset);
            return;
        }
        if (e >= 1f) { Set(endValue + offset); return; }
        float s = e * totalLength;
        int lo = 0, hi = sampleLength.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (sampleLength[mid] <= s) lo = mid; else hi = mid;
        }
        float segment = sampleLength[hi] - sampleLength[lo];
        float f = segment > 0 ? (s - sampleLength[lo]) / segment : 0f;
        float u = sampleParam[lo] + (sampleParam[hi] - sampleParam[lo]) * f;
        Set(PointAt(u) + offset);
    }
}
