namespace Peelery.Engine;

/// <summary>
/// The tweens of one world. Top-level tweens advance in frame stage 4 in the order they were made; a tween
/// made during that stage first moves in the next frame. A tween whose target or linked object is destroyed
/// is killed (the scene calls <see cref="KillTarget"/> when an object is destroyed). The per-frame pass
/// allocates nothing.
/// </summary>
public sealed class TweenManager
{
    private readonly World world;
    private readonly List<Tween> tweens = new();
    private bool dirty;
    private int passDepth;

    /// <summary>Ease of new tweens that do not set one (sequences always start linear).</summary>
    public Ease defaultEase = Ease.OutQuad;

    /// <summary>Whether new tweens kill themselves when they complete.</summary>
    public bool defaultAutoKill = true;

    /// <summary>Random source of shake tweens (seeded, so runs repeat).</summary>
    public Random random = new(20240611);

    internal TweenManager(World world) { this.world = world; }

    /// <summary>The world these tweens belong to.</summary>
    public World World => world;

    /// <summary>Live top-level tweens (sequences count once, their children not at all).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < tweens.Count; i++)
                if (!tweens[i].killed && tweens[i].parent == null) n++;
            return n;
        }
    }

    internal void Add(Tween t) => tweens.Add(t);

    internal void MarkDirty() => dirty = true;

    internal void Advance(float deltaTime, float unscaledDeltaTime)
    {
        passDepth++;
        try
        {
            int n = tweens.Count;
            for (int i = 0; i < n; i++)
            {
                var t = tweens[i];
                if (t.killed || t.parent != null) continue;
                if (t.TargetDestroyed) { t.KillInternal(); continue; }
                if (t.paused) continue;
                float dt = (t.unscaled ? unscaledDeltaTime : deltaTime) * t.timeScale;
                try { t.Tick(dt); }
                catch (Exception e)
                {
                    // A failing setter (for example on an object that went away) ends that tween only.
                    Debug.LogException(e);
                    t.KillInternal();
                }
            }
        }
        finally
        {
            passDepth--;
        }
        if (passDepth == 0) Compact();
    }

    private void Compact()
    {
        if (!dirty) return;
        dirty = false;
        int w = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.killed || t.parent != null) continue;
            tweens[w++] = t;
        }
        tweens.RemoveRange(w, tweens.Count - w);
    }

    /// <summary>Kills every tween bound to <paramref name="target"/> (called when an object is destroyed).</summary>
    public int KillTarget(object target, bool complete = false)
    {
        if (target is null) return 0;
        int count = 0;
        int n = tweens.Count;
        for (int i = 0; i < n && i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.killed || t.parent != null || !t.Matches(target)) continue;
            t.Kill(complete);
            count++;
        }
        return count;
    }

    /// <summary>Completes every tween bound to <paramref name="target"/> (infinite loops are left alone).</summary>
    public int CompleteTarget(object target)
    {
        if (target is null) return 0;
        int count = 0;
        int n = tweens.Count;
        for (int i = 0; i < n && i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.killed || t.parent != null || t.completed || t.loops < 0 || !t.Matches(target)) continue;
            t.Complete();
            count++;
        }
        return count;
    }

    public int KillById(object id, bool complete = false)
    {
        if (id is null) return 0;
        int count = 0;
        int n = tweens.Count;
        for (int i = 0; i < n && i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.killed || t.parent != null || !Equals(t.id, id)) continue;
            t.Kill(complete);
            count++;
        }
        return count;
    }

    public int CompleteById(object id)
    {
        if (id is null) return 0;
        int count = 0;
        int n = tweens.Count;
        for (int i = 0; i < n && i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.killed || t.parent != null || t.completed || t.loops < 0 || !Equals(t.id, id)) continue;
            t.Complete();
            count++;
        }
        return count;
    }

    public int KillAll(bool complete = false)
    {
        int count = 0;
        int n = tweens.Count;
        for (int i = 0; i < n && i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.killed || t.parent != null) continue;
            t.Kill(complete);
            count++;
        }
        return count;
    }

    /// <summary>Pauses (or with <paramref name="pause"/> false, plays) the tweens bound to a target.</summary>
    public int PauseTarget(object target, bool pause = true)
    {
        int count = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.killed || t.parent != null || !t.Matches(target)) continue;
            if (pause) t.Pause(); else t.Play();
            count++;
        }
        return count;
    }

    /// <summary>True when a live top-level tween has this target, linked object or id.</summary>
    public bool IsTweening(object targetOrId)
    {
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.killed || t.parent != null) continue;
            if (t.Matches(targetOrId) || Equals(t.id, targetOrId)) return true;
        }
        return false;
    }

    /// <summary>Adds the live top-level tweens bound to <paramref name="target"/> to <paramref name="results"/>.</summary>
    public int TweensOf(object target, List<Tween> results)
    {
        int count = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.killed || t.parent != null || !t.Matches(target)) continue;
            results.Add(t);
            count++;
        }
        return count;
    }
}
