namespace Peelery.Engine;

/// <summary>
/// A timeline of tweens, intervals and callbacks that plays as one tween. Build it before it starts (it
/// starts in the first tween stage after it was made); a tween added to it is taken over by it and its
/// delay becomes part of its place on the timeline. However far one step jumps, children and callbacks
/// are visited in time order: a child whose end comes first completes first, and entries at the same
/// time go in the order they were added.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public float start;
        public float length;     // full length of the child, loops included
        public Tween? tween;
        public Action? callback;
        public int order;
    }

    private readonly List<Item> items = new();
    private float lastInsertAt;
    private int nextOrder;
    private float[] events = Array.Empty<float>();
    private float lastTime = float.NaN; // NaN: the current loop has not been shown yet

    internal Sequence(TweenManager manager) : base(manager, 0f)
    {
        ease = Ease.Linear;
    }

    /// <summary>Number of tweens and callbacks on the timeline.</summary>
    public int ItemCount => items.Count;

    /// <summary>Adds <paramref name="tween"/> at the current end of the timeline.</summary>
    public Sequence Append(Tween tween) => InsertCore(duration, tween, "Append");

    /// <summary>Adds <paramref name="tween"/> at the same time as the last tween added.</summary>
    public Sequence Join(Tween tween) => InsertCore(lastInsertAt, tween, "Join");

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atPosition"/> seconds.</summary>
    public Sequence Insert(float atPosition, Tween tween) => InsertCore(Math.Max(0f, atPosition), tween, "Insert");

    /// <summary>Adds <paramref name="tween"/> at the start, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!CanAdd(tween, "Prepend")) return this;
        Shift(tween.delay + tween.FullDuration);
        return InsertCore(0f, tween, "Prepend");
    }

    /// <summary>Adds an empty stretch of <paramref name="seconds"/> at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (!CanChangeStructure("AppendInterval")) return this;
        duration += Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Adds an empty stretch of <paramref name="seconds"/> at the start.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (!CanChangeStructure("PrependInterval")) return this;
        Shift(Math.Max(0f, seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    public Sequence PrependCallback(Action callback) => InsertCallback(0f, callback);

    /// <summary>Calls <paramref name="callback"/> when the timeline passes <paramref name="atPosition"/>.</summary>
    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CanChangeStructure("InsertCallback")) return this;
        atPosition = Math.Max(0f, atPosition);
        items.Add(new Item { start = atPosition, callback = callback, order = nextOrder++ });
        if (atPosition > duration) duration = atPosition;
        return this;
    }

    private bool CanAdd(Tween? tween, string what)
    {
        if (!CanChangeStructure(what)) return false;
        if (tween is null) { Debug.LogWarning($"{what}: no tween given; ignored"); return false; }
        if (ReferenceEquals(tween, this) || tween.parent != null || tween.started || tween.killed || tween.manager != manager)
        {
            Debug.LogWarning($"{what}: the tween is this sequence, already in a sequence, already playing, killed or of another world; ignored");
            return false;
        }
        return true;
    }

    private Sequence InsertCore(float at, Tween tween, string what)
    {
        if (!CanAdd(tween, what)) return this;
        if (tween.loops < 0)
        {
            Debug.LogWarning($"{what}: infinite loops are not allowed inside a sequence; the tween plays once");
            tween.loops = 1;
        }
        tween.parent = this;
        manager.MarkDirty();
        float start = at + tween.delay;
        tween.delay = 0;
        tween.delayDone = true;
        float length = tween.FullDuration;
        items.Add(new Item { start = start, length = length, tween = tween, order = nextOrder++ });
        lastInsertAt = at;
        if (start + length > duration) duration = start + length;
        return this;
    }

    private void Shift(float by)
    {
        if (by <= 0) return;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            it.start += by;
            items[i] = it;
        }
        lastInsertAt += by;
        duration += by;
    }

    private protected override void Startup()
    {
        // Time order, then insertion order for equal times.
        items.Sort(static (a, b) => a.start != b.start ? a.start.CompareTo(b.start) : a.order.CompareTo(b.order));
        var times = new List<float>(items.Count * 2);
        foreach (var it in items)
        {
            times.Add(it.start);
            if (it.tween != null) times.Add(it.start + it.length);
        }
        times.Sort();
        int w = 0;
        for (int i = 0; i < times.Count; i++)
            if (w == 0 || times[i] != times[w - 1]) times[w++] = times[i];
        events = times.GetRange(0, w).ToArray();
        lastTime = float.NaN;
    }

    private protected override void OnLoopBegin(int loopIndex)
    {
        if (loopType == LoopType.Yoyo) return; // the next loop plays back from where this one ended
        // Restart (and incremental, which a sequence plays as restart): rewind the children, last first.
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var t = items[i].tween;
            if (t == null || !t.started || t.killed) continue;
            t.GotoPosition(0f);
            if (killed) return;
        }
        lastTime = float.NaN;
    }

    private protected override void Apply(float localTime, int loopIndex)
    {
        float time = localTime;
        if (ease != Ease.Linear && duration > 0) time = EaseAt(localTime / duration) * duration;
        float prev = float.IsNaN(lastTime) ? -1f : lastTime;
        if (time >= prev)
        {
            float from = prev;
            for (int i = 0; i < events.Length; i++)
            {
                float e = events[i];
                if (e <= from) continue;
                if (e >= time) break;
                Forward(from, e);
                if (killed) return;
                from = e;
            }
            Forward(from, time);
        }
        else
        {
            float from = prev;
            for (int i = events.Length - 1; i >= 0; i--)
            {
                float e = events[i];
                if (e >= from) continue;
                if (e <= time) break;
                Backward(from, e);
                if (killed) return;
                from = e;
            }
            Backward(from, time);
        }
        if (!killed) lastTime = time;
    }

    private void Forward(float from, float to)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.start > to) break;
            if (it.callback != null)
            {
                if (from < it.start) Invoke(it.callback);
            }
            else
            {
                var t = it.tween!;
                if (t.killed) continue;
                if (t.TargetDestroyed) { t.ForceKill(); continue; }
                float local = Math.Min(to - it.start, it.length);
                if (t.started && t.position == local && (t.completed || local < it.length)) continue;
                t.GotoPosition(local);
            }
            if (killed) return;
        }
    }

    private void Backward(float from, float to)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (it.callback != null)
            {
                if (it.start >= to && it.start < from) Invoke(it.callback);
            }
            else
            {
                var t = it.tween!;
                if (t.killed || !t.started) continue;
                if (t.TargetDestroyed) { t.ForceKill(); continue; }
                float local = Math.Clamp(to - it.start, 0f, it.length);
                if (t.position == local) continue;
                t.GotoPosition(local);
            }
            if (killed) return;
        }
    }

    private protected override void OnKilled()
    {
        for (int i = 0; i < items.Count; i++) items[i].tween?.ForceKill();
    }
}
