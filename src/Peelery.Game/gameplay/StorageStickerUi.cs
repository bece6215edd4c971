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

    public void SetPicture(Sprite? sprite)
    {
        if (image) image!.sprite = sprite;
    }

    /// <summary>The picture when <paramref name="flag"/>, the empty slot otherwise; "Show" plays in both cases.</summary>
    public void Show(bool flag)
    {
        if (waitRoutine != null) { StopCoroutine(waitRoutine); waitRoutine = null; }
        if (image) image!.gameObject.SetActive(flag);
        if (rootStickerSlot) rootStickerSlot!.SetActive(!flag);
        ViewUtil.Trigger(anim, "Show");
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

    public void Merge(MergeAnim mergeAnim)
    {
        ViewUtil.Trigger(anim, mergeAnim.ToString());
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
