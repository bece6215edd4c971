using System.Numerics;

namespace Peelery.Engine;

/// <summary>How a looping tween starts each new loop.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Every second loop plays backwards.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the last one ended (value tweens; sequences restart).</summary>
    Incremental,
}

/// <summary>How an Euler rotation tween turns.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation.</summary>
    Fast,
    /// <summary>Interpolates the Euler angles themselves, so 360 degrees and more turn fully.</summary>
    FastBeyond360,
}

/// <summary>Shape of a path tween through its points.</summary>
public enum PathType { CatmullRom, Linear }

/// <summary>
/// Base of every tween, sequence and delayed call, and the entry point to create them
/// (<see cref="To(Func{float}, Action{float}, float, float)"/>, <see cref="Sequence()"/>,
/// <see cref="DelayedCall"/>). A tween belongs to the world that was current when it was made and
/// advances in frame stage 4. Settings are chained with the extension methods of
/// <see cref="TweenSettingsExtensions"/> (SetEase, SetDelay, SetLoops, OnComplete, ...).
/// Yield <see cref="WaitForCompletion"/> from a routine to wait until the tween completes or is killed.
/// </summary>
public abstract class Tween : IYieldOperation
{
    private const float EndEpsilon = 1e-5f;
    private const int MaxLoopsPerStep = 64;

    internal readonly TweenManager manager;

    // Settings.
    internal float delay;
    internal float duration;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal float easeOvershoot = float.NaN;
    internal float easePeriod = float.NaN;
    internal AnimationCurve? easeCurve;
    internal Func<float, float>? easeFunction;
    internal bool isRelative;
    internal bool unscaled;
    internal bool autoKill;
    internal object? target;
    internal object? id;
    internal GameObject? link;
    internal Action? onStart, onUpdate, onStepComplete, onComplete, onKill, onPlay, onPause;

    /// <summary>Multiplies the time this tween receives (1 = normal speed).</summary>
    public float timeScale = 1f;

    // State.
    internal float delayElapsed;
    internal bool delayDone;
    internal float position;     // time after the delay, loops included
    internal bool started;
    internal bool completed;
    internal bool killed;
    internal bool paused;
    internal Sequence? parent;

    private protected Tween(TweenManager manager, float duration)
    {
        this.manager = manager;
        this.duration = float.IsNaN(duration) || duration < 0 ? 0 : duration;
        ease = manager.defaultEase;
        autoKill = manager.defaultAutoKill;
        manager.Add(this);
    }

    // ----- creation -----

    internal static TweenManager CurrentManager =>
        World.Current?.Tweens ?? throw new InvalidOperationException("Tweens need a current world");

    /// <summary>Tweens a value from what <paramref name="getter"/> returns at start to <paramref name="endValue"/>.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => new ValueTween<float, FloatMath>(CurrentManager, getter, setter, endValue, duration);

    public static Tweener<int> To(Func<int> getter, Action<int> setter, int endValue, float duration)
        => new ValueTween<int, IntMath>(CurrentManager, getter, setter, endValue, duration);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => new ValueTween<Vector2, Vector2Math>(CurrentManager, getter, setter, endValue, duration);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => new ValueTween<Vector3, Vector3Math>(CurrentManager, getter, setter, endValue, duration);

    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration)
        => new ValueTween<Vector4, Vector4Math>(CurrentManager, getter, setter, endValue, duration);

    /// <summary>Rotation tween along the shortest arc (spherical interpolation).</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration)
        => new ValueTween<Quaternion, QuaternionMath>(CurrentManager, getter, setter, endValue, duration);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => new ValueTween<Color, ColorMath>(CurrentManager, getter, setter, endValue, duration);

    /// <summary>Tweens only the alpha of a colour; red, green and blue are read live at every step.</summary>
    public static Tweener<float> ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration)
        => new ValueTween<float, FloatMath>(CurrentManager, () => getter().a, a => setter(getter().WithAlpha(a)), endAlpha, duration);

    /// <summary>Tweens a float from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="onValue"/>.</summary>
    public static Tweener<float> Value(float from, float to, float duration, Action<float> onValue)
        => new ValueTween<float, FloatMath>(CurrentManager, () => from, onValue, to, duration);

    /// <summary>Counts an integer from <paramref name="from"/> to <paramref name="to"/> (rounded), handing each value to <paramref name="onValue"/>.</summary>
    public static Tweener<int> Value(int from, int to, float duration, Action<int> onValue)
        => new ValueTween<int, IntMath>(CurrentManager, () => from, onValue, to, duration);

    /// <summary>
    /// Shakes back and forth around the start value and returns to it: the first swing goes towards
    /// <paramref name="punch"/>; <paramref name="vibrato"/> is the number of swings, <paramref name="elasticity"/>
    /// (0..1) how far the swings go past the start value on the other side.
    /// </summary>
    public static Tweener<Vector3> Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => new PunchTween(CurrentManager, getter, setter, punch, duration, vibrato, elasticity);

    /// <summary>
    /// Random shake around the start value that ends on it: <paramref name="vibrato"/> direction changes per
    /// second, each turned up to <paramref name="randomness"/> degrees away from straight back; the size
    /// shrinks to zero over the tween when <paramref name="fadeOut"/> is set.
    /// </summary>
    public static Tweener<Vector3> Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => new ShakeTween(CurrentManager, getter, setter, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>
    /// Moves along a path that starts at the current value and passes through <paramref name="waypoints"/>,
    /// at constant speed (the path is measured with <paramref name="resolution"/> segments per piece).
    /// </summary>
    public static Tweener<Vector3> Path(Func<Vector3> getter, Action<Vector3> setter, Vector3[] waypoints, float duration, PathType pathType = PathType.CatmullRom, int resolution = 10)
        => new PathTween(CurrentManager, getter, setter, waypoints, duration, pathType, resolution);

    /// <summary>An empty sequence; add tweens, intervals and callbacks before it starts (the next frame).</summary>
    public static Sequence Sequence() => new(CurrentManager);

    /// <summary>
    /// Calls <paramref name="callback"/> after <paramref name="seconds"/> (real time by default, as the phone
    /// tween libraries do). Completing the returned tween runs the callback at once; killing it drops it.
    /// </summary>
    public static Tween DelayedCall(float seconds, Action callback, bool ignoreTimeScale = true)
    {
        var t = new CallbackTween(CurrentManager, seconds);
        t.onComplete = callback;
        t.unscaled = ignoreTimeScale;
        return t;
    }

    /// <summary>Kills the tweens whose target or linked object is <paramref name="target"/>; returns how many.</summary>
    public static int KillTweensOf(object target, bool complete = false) => World.Current?.Tweens.KillTarget(target, complete) ?? 0;

    /// <summary>Completes the tweens whose target or linked object is <paramref name="target"/>; returns how many.</summary>
    public static int CompleteTweensOf(object target) => World.Current?.Tweens.CompleteTarget(target) ?? 0;

    public static int KillById(object id, bool complete = false) => World.Current?.Tweens.KillById(id, complete) ?? 0;
    public static int CompleteById(object id) => World.Current?.Tweens.CompleteById(id) ?? 0;
    public static int KillAll(bool complete = false) => World.Current?.Tweens.KillAll(complete) ?? 0;

    /// <summary>True when a live tween has this target, linked object or id.</summary>
    public static bool IsTweening(object targetOrId) => World.Current?.Tweens.IsTweening(targetOrId) ?? false;

    // ----- control -----

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end (firing OnComplete).</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (parent != null)
        {
            Debug.LogWarning("A tween inside a sequence cannot be killed on its own; kill the sequence");
            return;
        }
        if (complete) Complete();
        if (!killed) KillInternal();
    }

    /// <summary>Jumps to the end and fires OnComplete (once). Tweens with infinite loops ignore it.</summary>
    public void Complete()
    {
        if (killed || completed || parent != null) return;
        if (loops < 0) return;
        delayDone = true;
        GotoPosition(FullDuration);
    }

    /// <summary>Goes to <paramref name="to"/> seconds (after the delay, loops included) and pauses unless <paramref name="andPlay"/>.</summary>
    public void Goto(float to, bool andPlay = false)
    {
        if (killed || parent != null) return;
        delayDone = true;
        GotoPosition(to);
        if (killed) return;
        if (andPlay) Play(); else Pause();
    }

    /// <summary>Back to the start values and plays again (with its delay unless told otherwise).</summary>
    public void Restart(bool includeDelay = true)
    {
        if (killed || parent != null) return;
        if (started) GotoPosition(0);
        if (killed) return;
        completed = false;
        delayElapsed = 0;
        delayDone = !includeDelay || delay <= 0;
        Play();
    }

    public void Pause()
    {
        if (killed || paused) return;
        paused = true;
        Invoke(onPause);
    }

    public void Play()
    {
        if (killed || !paused) return;
        paused = false;
        Invoke(onPlay);
    }

    public void TogglePause() { if (paused) Play(); else Pause(); }

    /// <summary>True until the tween is killed (by itself on completion, unless auto-kill is off).</summary>
    public bool IsActive() => !killed;

    /// <summary>Active, not paused and not yet complete.</summary>
    public bool IsPlaying() => !killed && !paused && !completed;

    public bool IsComplete() => completed;

    /// <summary>Seconds played after the delay, all loops included unless <paramref name="includeLoops"/> is false.</summary>
    public float Elapsed(bool includeLoops = true)
        => includeLoops || duration <= 0 ? position : position - LoopAt(position) * duration;

    public float Duration(bool includeLoops = true) => includeLoops ? FullDuration : duration;

    public float ElapsedPercentage(bool includeLoops = true)
    {
        float d = Duration(includeLoops);
        if (float.IsInfinity(d)) d = duration;
        return d > 0 ? Math.Clamp(Elapsed(includeLoops) / d, 0f, 1f) : (started ? 1f : 0f);
    }

    public int CompletedLoops() => completed ? loops : (duration > 0 ? (int)(position / duration) : 0);

    public float Delay() => delay;
    public int Loops() => loops;
    public object? Target => target;
    public object? Id => id;

    /// <summary>Yield this from a routine to wait until the tween completes or is killed.</summary>
    public IYieldOperation WaitForCompletion() => this;

    bool IYieldOperation.isDone => killed || completed;

    // ----- stepping -----

    internal float FullDuration => loops < 0 ? float.PositiveInfinity : duration * loops;

    /// <summary>Captures start values the first time the tween plays.</summary>
    private protected abstract void Startup();

    /// <summary>Shows the tween at <paramref name="localTime"/> (0..duration, already mirrored for yoyo loops) of loop <paramref name="loopIndex"/>.</summary>
    private protected abstract void Apply(float localTime, int loopIndex);

    /// <summary>Called when a new loop begins while playing forward.</summary>
    private protected virtual void OnLoopBegin(int loopIndex) { }

    /// <summary>Called once when the tween is killed, before OnKill.</summary>
    private protected virtual void OnKilled() { }

    /// <summary>Advances a top-level tween by <paramref name="dt"/> seconds of its clock.</summary>
    internal void Tick(float dt)
    {
        if (!delayDone)
        {
            delayElapsed += dt;
            if (delayElapsed + EndEpsilon < delay) return;
            dt = Math.Max(0f, delayElapsed - delay);
            delayDone = true;
        }
        GotoPosition(position + dt);
    }

    /// <summary>
    /// Moves to <paramref name="newPos"/>, firing callbacks on the way. A getter or setter that throws (for
    /// example on an object that went away) kills this tween only; the error is logged.
    /// </summary>
    internal void GotoPosition(float newPos)
    {
        try { GotoPositionCore(newPos); }
        catch (Exception e)
        {
            Debug.LogException(e);
            ForceKill();
        }
    }

    private void GotoPositionCore(float newPos)
    {
        if (killed) return;
        if (!started)
        {
            started = true;
            Startup();
            Invoke(onStart);
            if (killed) return;
        }
        float full = FullDuration;
        if (float.IsNaN(newPos)) newPos = position;
        if (newPos < 0) newPos = 0;
        if (newPos >= full || full - newPos < EndEpsilon) newPos = full;

        int oldLoop = LoopAt(position);
        int newLoop = LoopAt(newPos);
        if (newPos > position && newLoop > oldLoop)
        {
            int from = Math.Max(oldLoop, newLoop - MaxLoopsPerStep);
            for (int k = from; k < newLoop; k++)
            {
                Apply(Mirror(k, duration), k); // end of loop k
                if (killed) return;
                Invoke(onStepComplete);
                if (killed) return;
                OnLoopBegin(k + 1);
                if (killed) return;
            }
        }
        bool backward = newPos < position;
        position = newPos;
        float local = duration > 0 ? newPos - newLoop * duration : 0f;
        if (local > duration) local = duration;
        Apply(Mirror(newLoop, local), newLoop);
        if (killed) return;
        Invoke(onUpdate);
        if (killed) return;
        if (backward && newPos < full) completed = false;
        if (!completed && newPos >= full)
        {
            completed = true;
            Invoke(onStepComplete);
            if (killed) return;
            Invoke(onComplete);
            if (killed) return;
            if (autoKill && parent == null) KillInternal();
        }
    }

    private int LoopAt(float pos)
    {
        if (duration <= 0) return loops > 0 ? loops - 1 : 0;
        if (float.IsInfinity(pos)) return loops > 0 ? loops - 1 : int.MaxValue;
        int k = (int)MathF.Floor(pos / duration);
        if (loops > 0 && k >= loops) k = loops - 1;
        return k < 0 ? 0 : k;
    }

    private float Mirror(int loopIndex, float local)
        => loopType == LoopType.Yoyo && (loopIndex & 1) == 1 ? duration - local : local;

    /// <summary>Eased 0..1 progress for a normalized time.</summary>
    private protected float EaseAt(float normalized)
    {
        if (easeFunction != null)
        {
            try { return easeFunction(normalized); }
            catch (Exception e) { Debug.LogException(e); easeFunction = null; }
        }
        if (easeCurve != null) return easeCurve.Evaluate(normalized);
        return Easing.Evaluate(ease, normalized, easeOvershoot, easePeriod);
    }

    private protected float Normalized(float localTime) => duration > 0 ? localTime / duration : 1f;

    internal void KillInternal()
    {
        if (killed) return;
        killed = true;
        manager.MarkDirty();
        OnKilled();
        Invoke(onKill);
    }

    /// <summary>Kills even a tween inside a sequence (used when a sequence dies).</summary>
    internal void ForceKill()
    {
        if (killed) return;
        if (parent != null)
        {
            killed = true;
            OnKilled();
            Invoke(onKill);
            return;
        }
        KillInternal();
    }

    internal bool Matches(object targetOrLink)
        => ReferenceEquals(target, targetOrLink) || ReferenceEquals(link, targetOrLink);

    internal bool TargetDestroyed
        => (target is EngineObject eo && eo.destroyed) || (link is not null && link.destroyed);

    private protected static void Invoke(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal bool CanChangeStructure(string what)
    {
        if (!started && parent == null && !killed) return true;
        Debug.LogWarning($"{what}: the tween has already started, is inside a sequence or was killed; ignored");
        return false;
    }
}
