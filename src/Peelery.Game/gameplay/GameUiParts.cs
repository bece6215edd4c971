/*
 * Moves and updates the small parts of the gameplay interface: goal row entries, tray slots,
 * stickers in flight, the hearts-and-damage feedback and hint markers, with the scale motions and
 * colours they share. Timed animation runs as coroutines, while hint markers are placed anew in
 * Update. A peeled sticker is set up with Init and SetIdData, then sent off with AnimateFlyToTray;
 * on landing it reports to the level manager, leaves its trail behind for a moment and destroys
 * itself. A tray slot remembers its pending show, so that a direct Show can cancel it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.App;

namespace Peelery.Game.Gameplay;

/// <summary>Colour helpers for the gameplay interface.</summary>
public static class GameColors
{
    /// <summary>
    /// Each shift brings one channel into the low eight bits and the byte cast drops the rest:
    /// 0x56CA0D gives 0x56, 0xCA and 0x0D, that is 86, 202 and 13. Bits above the lowest 24 are
    /// ignored, so an alpha value put there has no effect.
    /// </summary>
    public static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
    public static readonly Color CheckGreen = Hex(0x56CA0D);
}

/// <summary>Small motions of interface elements, run as routines.</summary>
public static class UiMotion
{
    /// <summary>A punch scale: the scale swings by <paramref name="punch"/> and settles back (vibrato, elasticity).</summary>
    public static IEnumerator Punch(Transform target, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        // The swing is built around a scale of one, not the target's present scale, so an element
        // that rests at another size ends this motion at one.
        var baseScale = Vector3.One;
        float t = 0f;
        // A target destroyed during the motion ends the loop instead of being written to. A
        // duration of zero or less skips the loop, so the division below never sees zero.
        while (t < duration && target)
        {
            t += Time.deltaTime;
            float k = Mathf.Clamp01(t / duration);
            float decay = 1f - k;
            // The sine makes vibrato / 2 full swings and the decay shrinks them to nothing at the
            // end. With vibrato 6, elasticity 1 and a punch of 0.3, the first peak is near k =
            // 1/12: 0.3 * 11/12 = 0.275, a scale of about 1.275.
            float swing = MathF.Sin(k * MathF.PI * vibrato) * decay * MathF.Max(0.1f, elasticity);
            target.localScale = baseScale + punch * swing;
            yield return null;
        }
        if (target) target.localScale = baseScale;
    }

    /// <summary>Scales from one value to another with out-back easing.</summary>
    public static IEnumerator ScaleTo(Transform target, Vector3 from, Vector3 to, float duration)
    {
        float t = 0f;
        while (t < duration && target)
        {
            t += Time.deltaTime;
            // The easing passes 1 before it settles and this Lerp does not clamp, so the scale
            // overshoots: going from 0 to 1 it peaks near 1.1 at about 58% of the duration.
            target.localScale = Vector3.Lerp(from, to, GameEasing.OutBack(Mathf.Clamp01(t / duration)));
            yield return null;
        }
        if (target) target.localScale = to;
    }
}

/// <summary>Slot merge animations; the name is the slot animator's trigger.</summary>
public enum MergeAnim { Left = 0, Middle = 1, Right = 2 }

/// <summary>One entry of the goal row: picture, counter and check icon.</summary>
public class StickerUi : Behaviour
{
    public RectTransform? rootRt;
    public Image? stickerUi;
    public Image? imgBg;
    public GameObject? rootTextCount;
    public Text? textCount;
    public GameObject? rootCheckIcon;
    public Color colorTextCountClear = GameColors.Hex(0xFFFFFF);
    public Color colorTextCountDefault = GameColors.Hex(0x4A3B35);
    [NonCloned] public int totalSticker;

    public void SetPicture(Sprite? sprite)
    {
        // Without a sprite the image is disabled, so an entry with no picture draws nothing in its
        // place.
        if (stickerUi) { stickerUi!.sprite = sprite; stickerUi.enabled = sprite != null; }
    }

    public void UpdateCountText(int count, int total, bool refreshVisibility)
    {
        totalSticker = total;
        if (textCount) textCount!.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", count, total);
        // A total of 1 is still written as, say, "0/1", but its counter is hidden. When
        // refreshVisibility is false the counter stays as it was, shown or hidden.
        if (refreshVisibility && rootTextCount) rootTextCount!.SetActive(total > 1);
    }

    public void ShowCheckIcon(bool flag)
    {
        if (rootCheckIcon) rootCheckIcon!.SetActive(flag);
        // Text and background colours follow the icon, and passing false restores both, so an
        // entry can be reused for another goal.
        if (textCount) textCount!.color = flag ? colorTextCountClear : colorTextCountDefault;
        if (imgBg) imgBg!.color = flag ? GameColors.CheckGreen : Color.white;
    }

    public bool CheckIconShown => rootCheckIcon && rootCheckIcon!.activeSelf;
}

/// <summary>One tray slot: picture or empty-slot graphic, with its show, undo and merge animations.</summary>
public class StorageStickerUi : Behaviour
{
    public const string STATE_IDLE = "StorageStickerUIAnim_Inactive";

    public Animator? anim;
    public Image? image;
    public GameObject? rootStickerSlot;
    public GameObject? prefabParticle;
    [NonCloned] private Coroutine? waitRoutine;

    public void SetPicture(Sprite? sprite)
    {
        if (image) image!.sprite = sprite;
    }

    /// <summary>The picture when <paramref name="flag"/>, the empty slot otherwise; "Show" plays in both cases.</summary>
    public void Show(bool flag)
    {
        // A wait still pending would later call Show(true) and override this request, so it is
        // stopped first.
        if (waitRoutine != null) { StopCoroutine(waitRoutine); waitRoutine = null; }
        if (image) image!.gameObject.SetActive(flag);
        if (rootStickerSlot) rootStickerSlot!.SetActive(!flag);
        GameView.Trigger(anim, "Show");
    }

    public bool ShowsPicture => image && image!.gameObject.activeSelf;

    /// <summary>Shows the picture at the end of the frame once the slot is active in the hierarchy.</summary>
    public void ShowWhenActive()
    {
        if (waitRoutine != null) StopCoroutine(waitRoutine);
        // The wait needs an active behaviour to run on, so here the objects are switched directly
        // and no "Show" trigger is sent.
        if (!isActiveAndEnabled)
        {
            // An inactive slot shows its picture as soon as it is drawn again.
            if (image) image!.gameObject.SetActive(true);
            if (rootStickerSlot) rootStickerSlot!.SetActive(false);
            return;
        }
        waitRoutine = StartCoroutine(WaitUntilActiveToShow());
    }

    public IEnumerator WaitUntilActiveToShow()
    {
        while (true)
        {
            // The state is read before the wait, so the picture appears at the end of a frame in
            // which the slot was already active; a slot activated during the wait takes one more
            // round.
            bool active = gameObject.activeInHierarchy;
            yield return new WaitForEndOfFrame();
            if (active) break;
        }
        // Cleared before Show, which would otherwise try to stop the very routine that is calling
        // it.
        waitRoutine = null;
        Show(true);
    }

    public IEnumerator AnimateUndo()
    {
        GameView.Trigger(anim, "Undo");
        // The lift-away gets half a second before Show(false) swaps in the empty slot; swapping at
        // once would hide the picture in the middle of the animation.
        yield return new WaitForSeconds(0.5f);
        Show(false);
    }

    public void Merge(MergeAnim mergeAnim)
    {
        // The enum member's name is the trigger sent to the animator, so renaming a member breaks
        // its animation unless the trigger is renamed too.
        GameView.Trigger(anim, mergeAnim.ToString());
        // A merge animates several slots, and the effect comes from the middle one alone, so it is
        // not repeated per slot.
        if (mergeAnim != MergeAnim.Middle || prefabParticle == null) return;
        var fx = Instantiate(prefabParticle, transform.parent);
        fx.transform.position = transform.position;
        fx.SetActive(true);
        foreach (var ps in fx.GetComponentsInChildren<ParticleSystem>(true)) ps.Play();
        GameplayTimers.DestroyAfter(this, fx, 2f);
    }

    /// <summary>The slot's animator is back in its idle state.</summary>
    public bool IsIdle => anim == null || !anim || anim.IsInState(STATE_IDLE);
}

/// <summary>A peeled sticker flying from the object into its tray slot, leaving a trail.</summary>
public class FlyingStickerUI : Behaviour
{
    public const float FLY_DURATION = 0.25f;

    public RectTransform? rt;
    public Image? imgSticker;
    public GameObject? prefabTrail;
    [NonCloned] public GameObject? trail;
    [NonCloned] public List<string> dataId = new();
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

    /// <summary>
    /// Copies the list, so later changes to the caller's list do not alter what is reported on
    /// landing.
    /// </summary>
    public void SetIdData(List<string> dataIds) => dataId = new List<string>(dataIds);

    public void AnimateFlyToTray(RectTransform target, bool mergeable, int findMatchIndex, string id)
    {
        // Moves the sticker under the slot's parent while keeping its place on screen, so both
        // anchored positions are measured in the same parent. This must precede Fly, which reads
        // its starting point from there.
        if (target.parent != null) transform.SetParent(target.parent, true);
        StartCoroutine(Fly(target, mergeable, findMatchIndex, id));
    }

    private IEnumerator Fly(RectTransform target, bool mergeable, int findMatchIndex, string id)
    {
        var from = rt ? rt!.anchoredPosition : Vector2.Zero;
        float t = 0f;
        while (t < FLY_DURATION)
        {
            t += Time.deltaTime;
            // The slot's position is read anew each frame, so the flight follows a tray that
            // moves. If the slot has been destroyed, the start point stands in for it and the
            // sticker still lands.
            var to = target ? target.anchoredPosition : from;
            // Clamping stops a long frame from carrying the sticker past the slot: with steps of
            // 0.1 s the fractions are 0.4, 0.8 and then 1 instead of 1.2.
            if (rt) rt!.anchoredPosition = Vector2.Lerp(from, to, Mathf.Clamp01(t / FLY_DURATION));
            if (trail) trail!.GetComponent<UiTrail>()?.Follow(transform.position);
            yield return null;
        }
        reachTray = true;
        var lm = levelManager;
        if (lm != null)
        {
            lm.OnReachTray(mergeable, findMatchIndex, id, dataId);
            lm.loadedLevel?.ShowParticleDone(transform);
            // Lowered after the tray has been told, because the Undo button stays blocked until
            // this count is zero. The guard keeps it from going negative.
            if (lm.isAnimatingStickerCount > 0) lm.isAnimatingStickerCount--;
        }
        // The trail is a separate object and outlives the sticker by half a second.
        if (trail) GameplayTimers.DestroyAfter(lm, trail!, 0.5f);
        Destroy(gameObject);
    }
}

/// <summary>The hearts-and-damage feedback: pops in, then removes itself.</summary>
public class WrongFeedback : Behaviour
{
    public GameObject? rootIconHearts;
    public GameObject? rootTextDamage;

    protected override void Start()
    {
        // Zeroed before the routine starts, so the feedback is not seen at full size before it
        // pops in.
        transform.localScale = Vector3.Zero;
        StartCoroutine(Life());
    }

    private IEnumerator Life()
    {
        yield return UiMotion.ScaleTo(transform, Vector3.Zero, Vector3.One, 0.2f);
        yield return new WaitForSeconds(1f);
        Destroy(gameObject);
    }

    public void ShowDamageFeedback(bool flag)
    {
        if (rootIconHearts) rootIconHearts!.SetActive(flag);
        if (rootTextDamage) rootTextDamage!.SetActive(flag);
    }
}

/// <summary>Empty marker behaviour of a hint indicator template.</summary>
public class HintIndicator : Behaviour { }

/// <summary>A hint marker that follows a sticker on screen; the hand shows while the sticker faces the camera.</summary>
public class HintIndicatorUI : Behaviour
{
    public RectTransform? rootRt;
    public GameObject? handImage;
    [NonCloned] public StickerSpot? targetSticker;
    [NonCloned] public Transform? stickerTransform;
    [NonCloned] public RectTransform? canvasRect;
    [NonCloned] private LevelManager? levelManager;

    public void Init(GameManager gm, StickerSpot target)
    {
        targetSticker = target;
        stickerTransform = target.transform;
        canvasRect = gm.ui?.canvasRect as RectTransform;
        levelManager = gm.levelManager;
    }

    protected override void Update()
    {
        // Covers both a target that was never set and one since destroyed; the marker then keeps
        // its last position.
        if (targetSticker == null || !targetSticker || stickerTransform == null || levelManager == null) return;
        if (rootRt) rootRt!.anchoredPosition = levelManager.WorldToCanvasPosition(stickerTransform.position);
        // The switch is on the hand, not on this object, whose Update would stop when inactive and
        // could not bring the hand back.
        if (handImage) handImage!.SetActive(targetSticker.IsFacingCamera());
    }
}
