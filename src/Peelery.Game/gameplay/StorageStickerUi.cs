using System.Collections;
using Peelery.Engine;

namespace Peelery.Game.Gameplay;

/// <summary>One tray slot: picture or empty-slot graphic, with its show, undo and merge animations.</summary>
public class StorageStickerUi : Behaviour
{
    public const string STATE_IDLE = "StorageStickerUIAnim_Inactive";

    public Animator? anim;
    public Image? image;
    public GameObject? rootStickerSlot;
    public GameObject? prefabParticle;
    [NonCloned] private Coroutine? waitRoutine;

    /// <summary>The sticker id the slot shows (null while it shows the empty slot), as drawn by <see cref="Display"/>.</summary>
    [NonCloned] public string? shownId;

    public void SetPicture(Sprite? sprite)
    {
        if (image) image!.sprite = sprite;
    }

    /// <summary>The picture when <paramref name="flag"/>, the empty slot otherwise; "Show" plays in both cases.</summary>
    public void Show(bool flag)
    {
        if (waitRoutine != null) { StopCoroutine(waitRoutine); waitRoutine = null; }
        if (!flag) shownId = null;
        if (image) image!.gameObject.SetActive(flag);
        if (rootStickerSlot) rootStickerSlot!.SetActive(!flag);
        ViewUtil.Trigger(anim, "Show");
    }

    /// <summary>
    /// Draws sticker <paramref name="id"/> (the empty slot for null) without the pop, so that slots whose
    /// content did not change stay still; <paramref name="pop"/> plays "Show" for the one that just received a
    /// sticker, and <paramref name="slideFrom"/> lets a picture that moved along the tray glide in from where it was.
    /// </summary>
    public void Display(string? id, Sprite? sprite, bool pop, float slideFrom = 0f)
    {
        if (waitRoutine != null) { StopCoroutine(waitRoutine); waitRoutine = null; }
        shownId = id;
        if (id != null) SetPicture(sprite);
        if (image) image!.gameObject.SetActive(id != null);
        if (rootStickerSlot) rootStickerSlot!.SetActive(id == null);
        if (id == null) return;
        if (pop) ViewUtil.Trigger(anim, "Show");
        if (slideFrom != 0f && image && isActiveAndEnabled)
        {
            var t = image!.transform;
            t.KillTweens(complete: true);
            var rest = t.localPosition;
            t.localPosition = rest + new System.Numerics.Vector3(slideFrom, 0, 0);
            t.TweenLocalMoveX(rest.X, 0.18f).SetEase(Ease.OutCubic);
        }
    }

    public bool ShowsPicture => image && image!.gameObject.activeSelf;

    /// <summary>Shows the picture at the end of the frame once the slot is active in the hierarchy.</summary>
    public void ShowWhenActive()
    {
        if (waitRoutine != null) StopCoroutine(waitRoutine);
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
            bool active = gameObject.activeInHierarchy;
            yield return new WaitForEndOfFrame();
            if (active) break;
        }
        waitRoutine = null;
        Show(true);
    }

    public IEnumerator AnimateUndo()
    {
        ViewUtil.Trigger(anim, "Undo");
        yield return new WaitForSeconds(0.5f);
        Show(false);
    }

    private static readonly string[] MergeTriggers = { nameof(MergeAnim.Left), nameof(MergeAnim.Middle), nameof(MergeAnim.Right) };

    public void Merge(MergeAnim mergeAnim)
    {
        int i = (int)mergeAnim;
        ViewUtil.Trigger(anim, i >= 0 && i < MergeTriggers.Length ? MergeTriggers[i] : mergeAnim.ToString());
        if (mergeAnim != MergeAnim.Middle || prefabParticle == null) return;
        // The slot's bursts are reused once they have played (two merges within two seconds show two).
        if (burstPool?.Template != prefabParticle) burstPool = new InstancePool(prefabParticle);
        var fx = burstPool.Take(transform.parent);
        fx.transform.position = transform.position;
        fx.SetActive(true);
        fx.GetComponentsInChildren(true, burstSystems);
        foreach (var ps in burstSystems) ps.Play();
        burstSystems.Clear();
        burstPool.ReturnAfter(this, fx, 2f);
    }

    /// <summary>Makes sure a merge burst waits in this slot's pool (made now, never shown).</summary>
    public void WarmMerge()
    {
        if (prefabParticle == null) return;
        if (burstPool?.Template != prefabParticle) burstPool = new InstancePool(prefabParticle);
        burstPool.Prewarm(transform.parent);
    }

    [NonCloned] private InstancePool? burstPool;
    [NonCloned] private readonly List<ParticleSystem> burstSystems = new();

    /// <summary>The slot's animator is back in its idle state.</summary>
    public bool IsIdle => anim == null || !anim || anim.IsInState(STATE_IDLE);
}
