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

    public void Init(Sprite? picture, Vector2 startPos, LevelManager? lm)
    {
        levelManager = lm;
        rt ??= transform as RectTransform;
        if (imgSticker) imgSticker!.sprite = picture;
        if (rt) rt!.anchoredPosition = startPos;
        if (prefabTrail != null && transform.parent != null)
        {
            trail = Instantiate(prefabTrail, transform.parent);
            trail.SetActive(true);
            trail.transform.position = transform.position;
            trail.GetComponent<UiTrail>()?.Restart(transform.position);
        }
    }

    public void AnimateFlyToTray(RectTransform target, TrayTake take)
    {
        if (target.parent != null) transform.SetParent(target.parent, true);
        StartCoroutine(Fly(target, take));
    }

    private IEnumerator Fly(RectTransform target, TrayTake take)
    {
        var from = rt ? rt!.anchoredPosition : Vector2.Zero;
        float t = 0f;
        while (t < FLY_DURATION)
        {
            t += Time.deltaTime;
            var to = target ? target.anchoredPosition : from;
            if (rt) rt!.anchoredPosition = Vector2.Lerp(from, to, Mathf.Clamp01(t / FLY_DURATION));
            if (trail) trail!.GetComponent<UiTrail>()?.Follow(transform.position);
            yield return null;
        }
        reachTray = true;
        var lm = levelManager;
        if (lm != null)
        {
            lm.OnReachTray(take);
            lm.loadedLevel?.ShowParticleDone(transform);
        }
        if (trail) GameplayTimers.DestroyAfter(lm, trail!, 0.5f);
        Destroy(gameObject);
    }
}
