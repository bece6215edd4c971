using System.Numerics;

namespace Peelery.Engine;

/// <summary>How the keys of a track are joined.</summary>
public enum TrackInterpolation
{
    /// <summary>Straight lines between keys.</summary>
    Linear,
    /// <summary>A smooth curve through the keys (flat at the first and last key).</summary>
    Smooth,
    /// <summary>Each key holds until the next one.</summary>
    Constant,
}

/// <summary>
/// One animated property: keyed curves sampled over the clip's time and handed to a setter together with
/// the target object, found by a path relative to the animator's object ("" is that object itself,
/// "Panel/Title" a descendant). Tracks know nothing of the property's owner type; the setter does the
/// writing (for example a scale, an image colour or a canvas group's alpha).
/// </summary>
public sealed class AnimationTrack
{
    internal enum Kind : byte { Float, Vector2, Vector3, Color }

    public readonly string path;
    public readonly string property;
    internal readonly Kind kind;
    internal readonly AnimationCurve[] curves;
    internal readonly Delegate setter;
    internal readonly int bindingKey;

    internal AnimationTrack(string path, string property, Kind kind, AnimationCurve[] curves, Delegate setter)
    {
        this.path = path ?? "";
        this.property = property ?? "";
        this.kind = kind;
        this.curves = curves;
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        bindingKey = Animator.StringToHash(this.path + "\u0001" + this.property);
    }

    /// <summary>The sampled value packed in a 4-vector (unused parts zero).</summary>
    internal Vector4 Sample(float time)
    {
        var c = curves;
        return c.Length switch
        {
            1 => new Vector4(c[0].Evaluate(time), 0, 0, 0),
            2 => new Vector4(c[0].Evaluate(time), c[1].Evaluate(time), 0, 0),
            3 => new Vector4(c[0].Evaluate(time), c[1].Evaluate(time), c[2].Evaluate(time), 0),
            _ => new Vector4(c[0].Evaluate(time), c[1].Evaluate(time), c[2].Evaluate(time), c[3].Evaluate(time)),
        };
    }

    internal void Write(GameObject target, Vector4 v)
    {
        switch (kind)
        {
            case Kind.Float: ((Action<GameObject, float>)setter)(target, v.X); break;
            case Kind.Vector2: ((Action<GameObject, Vector2>)setter)(target, new Vector2(v.X, v.Y)); break;
            case Kind.Vector3: ((Action<GameObject, Vector3>)setter)(target, new Vector3(v.X, v.Y, v.Z)); break;
            default: ((Action<GameObject, Color>)setter)(target, new Color(v.X, v.Y, v.Z, v.W)); break;
        }
    }

    public float EndTime
    {
        get
        {
            float t = 0;
            foreach (var c in curves) t = MathF.Max(t, c.EndTime);
            return t;
        }
    }
}

/// <summary>Code run over a clip's time on a target: receives the target and the clip's normalized time (0..1).</summary>
public sealed class ProceduralMotion
{
    public readonly string path;
    public readonly Action<GameObject, float> motion;

    internal ProceduralMotion(string path, Action<GameObject, float> motion)
    {
        this.path = path ?? "";
        this.motion = motion ?? throw new ArgumentNullException(nameof(motion));
    }
}

/// <summary>A call at a point of a clip's time: a method by name on the animator's object, or a callback.</summary>
public sealed class AnimationEvent
{
    public readonly float time;
    public readonly string? functionName;
    public readonly object? parameter;
    public readonly Action<Animator>? callback;

    internal AnimationEvent(float time, string? functionName, object? parameter, Action<Animator>? callback)
    {
        this.time = time;
        this.functionName = functionName;
        this.parameter = parameter;
        this.callback = callback;
    }
}

/// <summary>
/// An animation: property tracks, procedural motions and events over <see cref="length"/> seconds, played
/// once (holding its last pose) or looping. Clips are shared assets; animators keep their own play state.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<AnimationTrack> tracks = new();
    private readonly List<ProceduralMotion> motions = new();
    private readonly List<AnimationEvent> events = new();
    private float explicitLength = -1f;

    /// <summary>Plays again from the start when it reaches its end.</summary>
    public bool isLooping;

    public AnimationClip(string name = "", bool looping = false)
    {
        this.name = name;
        isLooping = looping;
    }

    /// <summary>Seconds; the last key or event unless set. A clip with nothing in it lasts 1 s.</summary>
    public float length
    {
        get
        {
            if (explicitLength > 0) return explicitLength;
            float t = 0;
            foreach (var tr in tracks) t = MathF.Max(t, tr.EndTime);
            foreach (var e in events) t = MathF.Max(t, e.time);
            return t > 0 ? t : 1f;
        }
        set => explicitLength = value > 0 ? value : -1f;
    }

    public IReadOnlyList<AnimationTrack> Tracks => tracks;
    public IReadOnlyList<ProceduralMotion> Motions => motions;
    public IReadOnlyList<AnimationEvent> Events => events;

    public AnimationClip AddFloat(string path, string property, AnimationCurve curve, Action<GameObject, float> setter)
    {
        tracks.Add(new AnimationTrack(path, property, AnimationTrack.Kind.Float, new[] { curve }, setter));
        return this;
    }

    public AnimationClip AddFloat(string path, string property, Action<GameObject, float> setter, TrackInterpolation interpolation, params (float time, float value)[] keys)
        => AddFloat(path, property, Curve(keys, interpolation), setter);

    public AnimationClip AddFloat(string path, string property, Action<GameObject, float> setter, params (float time, float value)[] keys)
        => AddFloat(path, property, setter, TrackInterpolation.Linear, keys);

    public AnimationClip AddVector2(string path, string property, Action<GameObject, Vector2> setter, TrackInterpolation interpolation, params (float time, Vector2 value)[] keys)
    {
        var pts = keys ?? Array.Empty<(float, Vector2)>();
        var curves = new[]
        {
            Curve(Array.ConvertAll(pts, k => (k.Item1, k.Item2.X)), interpolation),
            Curve(Array.ConvertAll(pts, k => (k.Item1, k.Item2.Y)), interpolation),
        };
        tracks.Add(new AnimationTrack(path, property, AnimationTrack.Kind.Vector2, curves, setter));
        return this;
    }

    public AnimationClip AddVector2(string path, string property, Action<GameObject, Vector2> setter, params (float time, Vector2 value)[] keys)
        => AddVector2(path, property, setter, TrackInterpolation.Linear, keys);

    public AnimationClip AddVector3(string path, string property, Action<GameObject, Vector3> setter, TrackInterpolation interpolation, params (float time, Vector3 value)[] keys)
    {
        var pts = keys ?? Array.Empty<(float, Vector3)>();
        var curves = new[]
        {
            Curve(Array.ConvertAll(pts, k => (k.Item1, k.Item2.X)), interpolation),
            Curve(Array.ConvertAll(pts, k => (k.Item1, k.Item2.Y)), interpolation),
            Curve(Array.ConvertAll(pts, k => (k.Item1, k.Item2.Z)), interpolation),
        };
        tracks.Add(new AnimationTrack(path, property, AnimationTrack.Kind.Vector3, curves, setter));
        return this;
    }

    public AnimationClip AddVector3(string path, string property, Action<GameObject, Vector3> setter, params (float time, Vector3 value)[] keys)
        => AddVector3(path, property, setter, TrackInterpolation.Linear, keys);

    public AnimationClip AddColor(string path, string property, Action<GameObject, Color> setter, TrackInterpolation interpolation, params (float time, Color value)[] keys)
    {
        var pts = keys ?? Array.Empty<(float, Color)>();
        var curves = new[]
        {
            Curve(Array.ConvertAll(pts, k => (k.Item1, k.Item2.r)), interpolation),
            Curve(Array.ConvertAll(pts, k => (k.Item1, k.Item2.g)), interpolation),
            Curve(Array.ConvertAll(pts, k => (k.Item1, k.Item2.b)), interpolation),
            Curve(Array.ConvertAll(pts, k => (k.Item1, k.Item2.a)), interpolation),
        };
        tracks.Add(new AnimationTrack(path, property, AnimationTrack.Kind.Color, curves, setter));
        return this;
    }

    public AnimationClip AddColor(string path, string property, Action<GameObject, Color> setter, params (float time, Color value)[] keys)
        => AddColor(path, property, setter, TrackInterpolation.Linear, keys);

    // Common transform tracks.
    public AnimationClip AddLocalScale(string path, params (float time, Vector3 value)[] keys)
        => AddVector3(path, "localScale", static (g, v) => g.transform.localScale = v, keys);

    public AnimationClip AddLocalPosition(string path, params (float time, Vector3 value)[] keys)
        => AddVector3(path, "localPosition", static (g, v) => g.transform.localPosition = v, keys);

    public AnimationClip AddLocalEulerAngles(string path, params (float time, Vector3 value)[] keys)
        => AddVector3(path, "localEulerAngles", static (g, v) => g.transform.localEulerAngles = v, keys);

    /// <summary>Runs <paramref name="motion"/> with the clip's normalized time on every step it plays.</summary>
    public AnimationClip AddMotion(string path, Action<GameObject, float> motion)
    {
        motions.Add(new ProceduralMotion(path, motion));
        return this;
    }

    /// <summary>Calls the method <paramref name="functionName"/> on the animator's object (like SendMessage) when play passes <paramref name="time"/>.</summary>
    public AnimationClip AddEvent(float time, string functionName, object? parameter = null)
    {
        events.Add(new AnimationEvent(Math.Max(0f, time), functionName, parameter, null));
        SortEvents();
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when play passes <paramref name="time"/>.</summary>
    public AnimationClip AddEvent(float time, Action<Animator> callback)
    {
        events.Add(new AnimationEvent(Math.Max(0f, time), null, null, callback ?? throw new ArgumentNullException(nameof(callback))));
        SortEvents();
        return this;
    }

    private void SortEvents() => events.Sort(static (a, b) => a.time.CompareTo(b.time));

    /// <summary>Clip time (seconds) for a total play time, looping or holding the end.</summary>
    public float WrapTime(float time)
    {
        float len = length;
        if (time <= 0) return 0;
        if (!isLooping) return time >= len ? len : time;
        float r = time % len;
        return r < 0 ? r + len : r;
    }

    /// <summary>Applies the clip's pose at <paramref name="time"/> seconds to the objects under <paramref name="root"/>.</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        float t = WrapTime(time);
        float n = t / length;
        foreach (var tr in tracks)
        {
            var target = Animator.ResolvePath(root, tr.path);
            if (target != null) tr.Write(target, tr.Sample(t));
        }
        foreach (var m in motions)
        {
            var target = Animator.ResolvePath(root, m.path);
            if (target != null) m.motion(target, n);
        }
    }

    private static AnimationCurve Curve((float time, float value)[] keys, TrackInterpolation mode)
    {
        keys ??= Array.Empty<(float, float)>();
        var sorted = (from k in keys orderby k.time select k).ToArray();
        var k2 = new Keyframe[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            float inT = 0, outT = 0;
            switch (mode)
            {
                case TrackInterpolation.Linear:
                    if (i > 0 && sorted[i].time > sorted[i - 1].time)
                        inT = (sorted[i].value - sorted[i - 1].value) / (sorted[i].time - sorted[i - 1].time);
                    if (i < sorted.Length - 1 && sorted[i + 1].time > sorted[i].time)
                        outT = (sorted[i + 1].value - sorted[i].value) / (sorted[i + 1].time - sorted[i].time);
                    break;
                case TrackInterpolation.Smooth:
                    if (i > 0 && i < sorted.Length - 1 && sorted[i + 1].time > sorted[i - 1].time)
                        inT = outT = (sorted[i + 1].value - sorted[i - 1].value) / (sorted[i + 1].time - sorted[i - 1].time);
                    break;
                case TrackInterpolation.Constant:
                    inT = outT = float.PositiveInfinity;
                    break;
            }
            k2[i] = new Keyframe(sorted[i].time, sorted[i].value, inT, outT);
        }
        return new AnimationCurve(k2);
    }
}
