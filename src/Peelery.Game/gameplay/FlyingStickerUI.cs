using System.Collections;
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Game.Gameplay;

/// <summary>A peeled sticker flying from the object into its tray slot, leaving a trail.</summary>
public class FlyingStickerUI : Behaviour
{
    public const float FLY_DURATION = 0.25f;

    public RectTransform? rt;
    public Image? imgSticker;
    public GameObject? prefabTrail;
    [NonCloned] public GameObject? trail;
    [NonCloned] public LevelManager? levelManager;
    [NonCloned] public bool reachTray;
    [NonCloned] private InstancePool? ownPool;
    [NonCloned] private InstancePool? trailPool;
    [NonCloned] private FlightToTray? flight;

    /// <summary>
    /// Sets up a flight from <paramref name="startPos"/>. With pools, the sticker and its trail go back into
    /// them when they are done instead of being destroyed (the game view keeps one of each).
    /// </summary>
    public void Init(Sprite? picture, Vector2 startPos, LevelManager? lm, InstancePool? pool = null, InstancePool? trails = null)
    {
        levelManager = lm;
        ownPool = pool;
        trailPool = trails;
        reachTray = false;
        rt ??= transform as RectTransform;
        if (imgSticker) imgSticker!.sprite = picture;
        if (rt) rt!.anchoredPosition = startPos;
        trail = null;
        if (prefabTrail != null && transform.parent != null)
        {
            trail = trails != null ? trails.Take(transform.parent) : Instantiate(prefabTrail, transform.parent);
            trail.SetActive(true);
            trail.transform.position = transform.position;
            trail.GetComponent<UiTrail>()?.Restart(transform.position);
        }
    }

    public void AnimateFlyToTray(RectTransform target, TrayTake take)
    {
        if (target.parent != null) transform.SetParent(target.parent, true);
        flight ??= new FlightToTray(this);
        flight.Begin(target, take);
        RunCoroutine(flight);
    }

    /// <summary>The sticker has reached its slot: the tray takes it, the trail fades out, the sticker goes.</summary>
    private void Land(TrayTake take)
    {
        reachTray = true;
        var lm = levelManager;
        if (lm != null)
        {
            lm.OnReachTray(take);
            lm.loadedLevel?.ShowParticleDone(transform);
        }
        if (trail)
        {
            if (trailPool != null) trailPool.ReturnAfter(lm, trail!, 0.5f);
            else GameplayTimers.DestroyAfter(lm, trail!, 0.5f);
        }
        trail = null;
        if (ownPool != null) ownPool.Return(gameObject);
        else Destroy(gameObject);
    }

    /// <summary>The flight as a routine object kept by its sticker, so that a flight starts without allocating.</summary>
    private sealed class FlightToTray : IEnumerator
    {
        private readonly FlyingStickerUI owner;
        private RectTransform? target;
        private TrayTake take;
        private Vector2 from;
        private float t;
        private bool flying;

        public FlightToTray(FlyingStickerUI owner) { this.owner = owner; }

        public object? Current => null;

        public void Begin(RectTransform to, TrayTake move)
        {
            target = to;
            take = move;
            from = owner.rt ? owner.rt!.anchoredPosition : Vector2.Zero;
            t = 0f;
            flying = true;
        }

        public bool MoveNext()
        {
            if (!flying) return false;
            if (t < FLY_DURATION)
            {
                t += Time.deltaTime;
                var to = target ? target!.anchoredPosition : from;
                if (owner.rt) owner.rt!.anchoredPosition = Vector2.Lerp(from, to, Mathf.Clamp01(t / FLY_DURATION));
                if (owner.trail) owner.trail!.GetComponent<UiTrail>()?.Follow(owner.transform.position);
                return true;
            }
            flying = false;
            var landed = take;
            take = default;
            target = null;
            owner.Land(landed);
            return false;
        }

        public void Reset() => throw new NotSupportedException("a flight is started with Begin");
    }
}
