namespace Peelery.Engine;

/// <summary>Chainable settings and callbacks of tweens: <c>tween.SetEase(Ease.OutBack).SetDelay(0.2f).OnComplete(Done)</c>.</summary>
public static class TweenSettingsExtensions
{
    /// <summary>Waits <paramref name="seconds"/> before the tween starts (inside a sequence: moves it later on the timeline).</summary>
    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        if (t.started || t.parent != null) { Debug.LogWarning("SetDelay: the tween has started or is inside a sequence; ignored"); return t; }
        t.delay = float.IsNaN(seconds) ? 0f : Math.Max(0f, seconds);
        t.delayElapsed = 0f;
        t.delayDone = t.delay <= 0f;
        return t;
    }

    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.ease = ease == Ease.Unset ? t.manager.defaultEase : ease;
        t.easeCurve = null;
        t.easeFunction = null;
        t.easeOvershoot = float.NaN;
        t.easePeriod = float.NaN;
        return t;
    }

    /// <summary>Ease with an overshoot (Back) or amplitude (Elastic).</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshootOrAmplitude) where T : Tween
    {
        t.SetEase(ease);
        t.easeOvershoot = overshootOrAmplitude;
        return t;
    }

    /// <summary>Elastic ease with an amplitude and a period.</summary>
    public static T SetEase<T>(this T t, Ease ease, float amplitude, float period) where T : Tween
    {
        t.SetEase(ease);
        t.easeOvershoot = amplitude;
        t.easePeriod = period;
        return t;
    }

    /// <summary>Eases through a curve sampled over 0..1.</summary>
    public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        t.SetEase(Ease.Linear);
        t.ease = Ease.Custom;
        t.easeCurve = curve;
        return t;
    }

    /// <summary>Eases through a function of 0..1 (it should map 0 to 0 and 1 to 1).</summary>
    public static T SetEase<T>(this T t, Func<float, float> easeFunction) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(easeFunction);
        t.SetEase(Ease.Linear);
        t.ease = Ease.Custom;
        t.easeFunction = easeFunction;
        return t;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1 forever).</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (t.started || t.parent != null) { Debug.LogWarning("SetLoops: the tween has started or is inside a sequence; ignored"); return t; }
        t.loops = loops < 0 ? -1 : Math.Max(1, loops);
        if (t.loops < 0 && t.duration <= 0)
        {
            Debug.LogWarning("SetLoops: a tween of no length cannot loop forever; it plays once");
            t.loops = 1;
        }
        t.loopType = loopType;
        return t;
    }

    /// <summary>Treats the end value as an offset from the start value.</summary>
    public static T SetRelative<T>(this T t, bool isRelative = true) where T : Tween
    {
        if (t.started) { Debug.LogWarning("SetRelative: the tween has started; ignored"); return t; }
        t.isRelative = isRelative;
        return t;
    }

    /// <summary>With <paramref name="ignoreTimeScale"/> the tween runs on unscaled time.</summary>
    public static T SetUpdate<T>(this T t, bool ignoreTimeScale) where T : Tween
    {
        t.unscaled = ignoreTimeScale;
        return t;
    }

    /// <summary>
    /// Binds the tween to an object, so KillTweensOf(target) finds it. A component or scene object target
    /// also links the tween to its scene object: destroying that object kills the tween.
    /// </summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.target = target;
        if (t.link is null)
        {
            if (target is Component c && c.owner != null) t.link = c.owner;
            else if (target is GameObject g) t.link = g;
        }
        return t;
    }

    /// <summary>Kills the tween when <paramref name="gameObject"/> is destroyed.</summary>
    public static T SetLink<T>(this T t, GameObject gameObject) where T : Tween
    {
        t.link = gameObject;
        return t;
    }

    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        t.id = id;
        return t;
    }

    /// <summary>With false the tween stays alive (paused at its end) after completing, so it can be restarted.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween
    {
        t.autoKill = autoKill;
        return t;
    }

    public static T SetSpeed<T>(this T t, float timeScale) where T : Tween
    {
        t.timeScale = Math.Max(0f, timeScale);
        return t;
    }

    /// <summary>Called once, when the tween first starts (after its delay).</summary>
    public static T OnStart<T>(this T t, Action? action) where T : Tween { t.onStart = action; return t; }

    /// <summary>Called after every step that moved the tween.</summary>
    public static T OnUpdate<T>(this T t, Action? action) where T : Tween { t.onUpdate = action; return t; }

    /// <summary>Called at the end of every loop (also the last one, before OnComplete).</summary>
    public static T OnStepComplete<T>(this T t, Action? action) where T : Tween { t.onStepComplete = action; return t; }

    /// <summary>Called once when the tween reaches its end (also through Complete or Kill(true)).</summary>
    public static T OnComplete<T>(this T t, Action? action) where T : Tween { t.onComplete = action; return t; }

    /// <summary>Called once when the tween dies (completed with auto-kill, killed, or its target destroyed).</summary>
    public static T OnKill<T>(this T t, Action? action) where T : Tween { t.onKill = action; return t; }

    public static T OnPlay<T>(this T t, Action? action) where T : Tween { t.onPlay = action; return t; }
    public static T OnPause<T>(this T t, Action? action) where T : Tween { t.onPause = action; return t; }
}
