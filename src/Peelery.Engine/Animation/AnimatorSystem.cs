namespace Peelery.Engine;

/// <summary>
/// The animators of one world. They advance in frame stage 4, after the tweens, in the order they woke,
/// each only while it is active and enabled, on scaled or unscaled time as it asks. The per-frame pass
/// allocates nothing.
/// </summary>
public sealed class AnimatorSystem
{
    private readonly World world;
    private readonly List<Animator> animators = new();
    private bool dirty;
    private int passDepth;

    internal AnimatorSystem(World world) { this.world = world; }

    public World World => world;

    /// <summary>Animators that have woken and not been destroyed.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < animators.Count; i++) if (!animators[i].destroyed) n++;
            return n;
        }
    }

    internal void Register(Animator a)
    {
        if (!animators.Contains(a)) animators.Add(a);
    }

    internal void Unregister(Animator a)
    {
        // Removed at the end of the pass so that the loop can keep its index.
        dirty = true;
        if (passDepth == 0) Compact(a);
    }

    internal void Advance(float deltaTime, float unscaledDeltaTime)
    {
        passDepth++;
        try
        {
            int n = animators.Count;
            for (int i = 0; i < n; i++)
            {
                var a = animators[i];
                if (a.destroyed) { dirty = true; continue; }
                if (!a.live) continue;
                try { a.Update(a.updateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDeltaTime : deltaTime); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally
        {
            passDepth--;
        }
        if (passDepth == 0 && dirty) Compact(null);
    }

    private void Compact(Animator? removed)
    {
        dirty = false;
        int w = 0;
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (a.destroyed || ReferenceEquals(a, removed)) continue;
            animators[w++] = a;
        }
        animators.RemoveRange(w, animators.Count - w);
    }
}
