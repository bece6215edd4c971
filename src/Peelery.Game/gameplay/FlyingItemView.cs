using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Services;

namespace Peelery.Game.Gameplay;

/// <summary>
/// The flying bubble on the gameplay screen: it pops in at one side of the play area, drifts to the
/// other side for the configured time carrying a booster's picture, and pops away when it ends or is hidden.
/// </summary>
public class FlyingItemView : Behaviour
{
    /// <summary>The play area used when no canvas is known (the interface's reference size).</summary>
    public static readonly Vector2 DEFAULT_CANVAS_SIZE = new(1080f, 1920f);

    /// <summary>Animator states of the bubble: popped away (and out of the hierarchy), and drifting.</summary>
    public const string STATE_HIDDEN = "FlyingItem_Hidden";
    public const string STATE_FLOATING = "FlyingItem_Floating";

    public Animator? animItem;
    public Image? imgBooster;
    /// <summary>One picture per booster, indexed by <see cref="BoosterType"/>.</summary>
    public Sprite?[] iconBoosters = Array.Empty<Sprite?>();
    public RectTransform? itemRect;
    public Button? buttonItem;
    [NonCloned] public Tweener<Vector2>? sequence;
    [NonCloned] public RectTransform? canvasRect;
    [NonCloned] public IGameManager? gameManager;
    [NonCloned] public IUIManager? uiManager;
    [NonCloned] public TrackingHandler? trackingHandler;
    [NonCloned] public FlyingItemManager? flyingItemManager;
    [NonCloned] public FlyingItemConfig flyingItemConfig = FlyingItemConfig.GetDefault();
    [NonCloned] public bool isShowing;

    /// <summary>Where the current bubble started and ends, in the canvas's coordinates (origin at its centre).</summary>
    [NonCloned] public Vector2 startPosition, endPosition;

    public void Init(IGameManager gm, TrackingHandler? tracking, FlyingItemConfig config)
    {
        gameManager = gm;
        uiManager = gm.ui;
        trackingHandler = tracking;
        flyingItemManager = gm.flying;
        flyingItemConfig = config;
        canvasRect = uiManager?.canvasRect as RectTransform;
        buttonItem?.onClick.AddListener(OnTapFlyingItem);
        if (itemRect) itemRect!.gameObject.SetActive(false);
    }

    private Vector2 CanvasSize
    {
        get
        {
            var size = canvasRect ? canvasRect!.rect.size : Vector2.Zero;
            return size.X > 0f && size.Y > 0f ? size : DEFAULT_CANVAS_SIZE;
        }
    }

    /// <summary>
    /// A bubble from the left (or right) edge, at a random height in the middle third of the play area, to
    /// the opposite edge at another random height, over <c>showDurationInSec</c>; at the end the manager ends it.
    /// </summary>
    public void SpawnItem(bool spawnleft, BoosterType boosterType, Random rng)
    {
        if (!itemRect) return;
        isShowing = true;
        var size = CanvasSize;
        float y1 = ((float)rng.NextDouble() * 2f - 1f) * size.Y / 3f;
        float y2 = ((float)rng.NextDouble() * 2f - 1f) * size.Y / 3f;
        float leftX = flyingItemConfig.spawnOffset - size.X / 2f;
        float rightX = size.X / 2f - flyingItemConfig.spawnOffset;
        startPosition = new Vector2(spawnleft ? leftX : rightX, y1);
        endPosition = new Vector2(spawnleft ? rightX : leftX, y2);

        sequence?.Kill();
        itemRect!.gameObject.SetActive(true);
        itemRect.anchoredPosition = startPosition;
        int i = (int)boosterType;
        if (imgBooster) imgBooster!.sprite = i >= 0 && i < iconBoosters.Length ? iconBoosters[i] : null;
        if (animItem)
        {
            animItem!.ResetTrigger("Hide");
            animItem.SetTrigger("Show");
        }
        sequence = itemRect.TweenAnchorPos(endPosition, Math.Max(0.01f, flyingItemConfig.showDurationInSec));
        sequence.OnComplete(OnMoveEnd);

        trackingHandler?.TrackFlyingItemEnter(boosterType);
        PlaySfx(SFX.BubbleSpawn);
    }

    private void OnMoveEnd()
    {
        sequence = null;
        flyingItemManager?.OnItemFinish();
    }

    public void OnTapFlyingItem()
    {
        if (!isShowing) return;
        flyingItemManager?.OnTapFlyingItem();
        PlaySfx(SFX.BubblePop);
    }

    /// <summary>Stops the bubble where it is (its end call does not run) and pops it away.</summary>
    public void Hide()
    {
        if (!isShowing) return;
        isShowing = false;
        sequence?.Kill();
        sequence = null;
        if (animItem)
        {
            animItem!.ResetTrigger("Show");
            animItem.SetTrigger("Hide");
        }
        else if (itemRect) itemRect!.gameObject.SetActive(false);
    }

    /// <summary>Seconds of the current drift already played (for tools and tests).</summary>
    public float Elapsed => sequence != null && sequence.IsActive() ? sequence.Elapsed() : 0f;

    protected override void Update()
    {
        // The bubble waits behind a popup (a paused game, a purchase) and drifts on when it has gone.
        var s = sequence;
        if (s != null && s.IsActive())
        {
            bool popupInFront = uiManager != null && (uiManager.currentPopup != null || uiManager.popupQueues.Count > 0);
            if (popupInFront && s.IsPlaying()) s.Pause();
            else if (!popupInFront && !s.IsPlaying()) s.Play();
        }
        // Once popped away, the bubble leaves the hierarchy until the next one.
        if (!isShowing && itemRect && itemRect!.gameObject.activeSelf && animItem && animItem!.IsInState(STATE_HIDDEN))
            itemRect.gameObject.SetActive(false);
    }

    private void PlaySfx(SFX sfx)
    {
        if (gameManager != null) SoundManager.Instance.PlaySFX(sfx);
    }
}
