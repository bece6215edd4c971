using System.Collections;
using Peelery.Engine;

namespace Peelery.Game.Gameplay;

/// <summary>
/// Copies of one template kept for reuse (a flying sticker, its trail, a merge burst): a copy that has done
/// its part is deactivated where it is and the next request wakes it up again under the requested parent,
/// as the last child and with the template's local placement, as a fresh copy would be. Only the first
/// requests (and those made while every copy is busy) copy the template.
/// </summary>
public sealed class InstancePool
{
    private readonly GameObject template;
    private readonly Stack<GameObject> parked = new();
    private readonly Stack<ReturnLater> timers = new();

    public InstancePool(GameObject template) { this.template = template; }

    public GameObject Template => template;

    /// <summary>Copies waiting to be used again.</summary>
    public int ParkedCount => parked.Count;

    /// <summary>An active copy of the template, the last child of <paramref name="parent"/>.</summary>
    public GameObject Take(Transform? parent)
    {
        while (parked.Count > 0)
        {
            var go = parked.Pop();
            if (!go) continue;
            var t = go.transform;
            t.SetParent(parent, false);
            t.SetAsLastSibling();
            PlaceLike(t, template.transform);
            go.SetActive(true);
            return go;
        }
        return EngineObject.Instantiate(template, parent);
    }

    /// <summary>Makes sure one copy waits under <paramref name="parent"/> before the first request (made now, never shown).</summary>
    public void Prewarm(Transform? parent)
    {
        if (parked.Count > 0) return;
        var go = Take(parent);
        Return(go);
        Return(Take(parent));
    }

    /// <summary>Puts a copy away (inactive, where it is) until it is taken again.</summary>
    public void Return(GameObject go)
    {
        if (!go) return;
        go.SetActive(false);
        parked.Push(go);
    }

    /// <summary>
    /// Puts a copy away after <paramref name="seconds"/> of scaled time, counted by a routine on
    /// <paramref name="host"/> (at once when the host cannot run one). The timers are reused too.
    /// </summary>
    public void ReturnAfter(Behaviour? host, GameObject go, float seconds)
    {
        if (host == null || !host || !host.isActiveAndEnabled)
        {
            Return(go);
            return;
        }
        var timer = timers.Count > 0 ? timers.Pop() : new ReturnLater(this);
        timer.Begin(go, seconds);
        host.RunCoroutine(timer);
    }

    private static void PlaceLike(Transform t, Transform from)
    {
        if (t is RectTransform rt && from is RectTransform src)
        {
            rt.anchorMin = src.anchorMin;
            rt.anchorMax = src.anchorMax;
            rt.pivot = src.pivot;
            rt.sizeDelta = src.sizeDelta;
            // The template has no parent: its position is its anchored position, which a fresh copy keeps
            // under its new parent.
            rt.anchoredPosition3D = src.localPosition;
        }
        else t.localPosition = from.localPosition;
        t.localRotation = from.localRotation;
        t.localScale = from.localScale;
    }

    /// <summary>The wait before a copy goes back: a routine object that goes back to its pool with the copy.</summary>
    private sealed class ReturnLater : IEnumerator
    {
        private readonly InstancePool pool;
        private GameObject? target;
        private WaitForSeconds wait = new(0f);
        private bool waited;

        public ReturnLater(InstancePool pool) { this.pool = pool; }

        public object? Current => wait;

        public void Begin(GameObject go, float seconds)
        {
            target = go;
            if (wait.seconds != seconds) wait = new WaitForSeconds(seconds);
            waited = false;
        }

        public bool MoveNext()
        {
            if (!waited)
            {
                waited = true;
                return true;
            }
            if (target != null) pool.Return(target);
            target = null;
            pool.timers.Push(this);
            return false;
        }

        public void Reset() => throw new NotSupportedException("a wait is started with Begin");
    }
}
