namespace Peelery.Engine;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time with in and out slopes.</summary>
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value) { this.time = time; this.value = value; inTangent = 0; outTangent = 0; }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
    }

    public override readonly string ToString() => $"Key({time}, {value}, {inTangent}, {outTangent})";
}

/// <summary>How a curve continues before its first and after its last key.</summary>
public enum WrapMode { Clamp, Loop, PingPong }

/// <summary>
/// A float curve through keys, cubic Hermite between neighbouring keys using their tangents. Outside the
/// keys it holds the end values (or loops / ping-pongs). Used as a custom easing and by animation clips.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] keys;

    public WrapMode preWrapMode = WrapMode.Clamp;
    public WrapMode postWrapMode = WrapMode.Clamp;

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = Sorted(keys ?? Array.Empty<Keyframe>());
    }

    /// <summary>A copy of the keys in time order.</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])keys.Clone();
        set => keys = Sorted(value ?? Array.Empty<Keyframe>());
    }

    public int length => keys.Length;
    public Keyframe this[int index] => keys[index];

    /// <summary>Time of the first key (0 without keys).</summary>
    public float StartTime => keys.Length > 0 ? keys[0].time : 0f;
    /// <summary>Time of the last key (0 without keys).</summary>
    public float EndTime => keys.Length > 0 ? keys[^1].time : 0f;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        if (t0 == t1) return new AnimationCurve(new Keyframe(t0, v1));
        float slope = (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0, slope), new Keyframe(t1, v1, slope, 0));
    }

    /// <summary>An S-shaped curve from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1)
        => t0 == t1 ? new AnimationCurve(new Keyframe(t0, v1)) : new AnimationCurve(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>The same value between t0 and t1.</summary>
    public static AnimationCurve Constant(float t0, float t1, float value)
        => new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>
    /// A curve through the given values at the given times, with tangents chosen so that it passes smoothly
    /// through each key (Catmull-Rom slopes; flat at both ends).
    /// </summary>
    public static AnimationCurve Smooth(ReadOnlySpan<float> times, ReadOnlySpan<float> values)
    {
        if (times.Length != values.Length) throw new ArgumentException("times and values differ in length");
        var k = new Keyframe[times.Length];
        for (int i = 0; i < k.Length; i++)
        {
            float slope = 0;
            if (i > 0 && i < k.Length - 1 && times[i + 1] != times[i - 1])
                slope = (values[i + 1] - values[i - 1]) / (times[i + 1] - times[i - 1]);
            k[i] = new Keyframe(times[i], values[i], slope, slope);
        }
        return new AnimationCurve(k);
    }

    public void AddKey(Keyframe key)
    {
        var list = new Keyframe[keys.Length + 1];
        keys.CopyTo(list, 0);
        list[^1] = key;
        keys = Sorted(list);
    }

    public void AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public float Evaluate(float time)
    {
        var k = keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1) return k[0].value;
        float start = k[0].time, end = k[^1].time;
        if (time < start) time = Wrap(time, start, end, preWrapMode);
        else if (time > end) time = Wrap(time, start, end, postWrapMode);
        if (time <= start) return k[0].value;
        if (time >= end) return k[^1].value;

        // Binary search for the segment holding time.
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid; else hi = mid;
        }
        ref readonly var a = ref k[lo];
        ref readonly var b = ref k[hi];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value; // stepped key
        float t = (time - a.time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2 * t3 - 3 * t2 + 1;
        float h10 = t3 - 2 * t2 + t;
        float h01 = -2 * t3 + 3 * t2;
        float h11 = t3 - t2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    private static float Wrap(float time, float start, float end, WrapMode mode)
    {
        float len = end - start;
        if (len <= 0f) return start;
        switch (mode)
        {
            case WrapMode.Loop:
            {
                float r = (time - start) % len;
                if (r < 0) r += len;
                return start + r;
            }
            case WrapMode.PingPong:
            {
                float r = (time - start) % (2 * len);
                if (r < 0) r += 2 * len;
                return start + (r <= len ? r : 2 * len - r);
            }
            default:
                return time < start ? start : end;
        }
    }

    private static Keyframe[] Sorted(Keyframe[] source)
    {
        var copy = (Keyframe[])source.Clone();
        // Stable insertion sort: key lists are short and equal times keep their order.
        for (int i = 1; i < copy.Length; i++)
        {
            var key = copy[i];
            int j = i - 1;
            while (j >= 0 && copy[j].time > key.time) { copy[j + 1] = copy[j]; j--; }
            copy[j + 1] = key;
        }
        return copy;
    }
}
