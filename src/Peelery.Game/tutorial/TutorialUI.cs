using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;

namespace Peelery.Game.Tutorial;

/// <summary>
/// The full-screen overlay for guided steps, on the main canvas: a spotlight (a rectangle with four dark
/// blocks tiling the rest of the screen), a pointing hand, a text box, an input blocker and a cover
/// button that reacts to a tap anywhere. Every position is an anchored position in canvas units relative
/// to the given anchor point, which is also the element's pivot.
/// <para>Each element hides with a 0.2 s fade and is switched off when the fade ends. Showing an element
/// again during its fade cancels the pending switch-off, so a show right after a hide is never lost.</para>
/// </summary>
public class TutorialUI : Behaviour
{
    public const float DURATION_HIDE = 0.2f;
    public const float HAND_FIX_ANGLE = 45.0f;
    public const float TUTORIAL_BLOCK_DELAY = 0.5f;
    public const float DURATION_SHOW_SPOTLIGHT = 0.3f;
    public const float DURATION_SHOW = 0.5f;
    public static readonly Vector2 DEFAULT_TEXT_SIZE = new(850f, 245f);
    public static readonly Color BLOCK_COLOR = new(0f, 0f, 0f, 185f / 255f);

    // Elements (placed by the template).
    public RectTransform? spotLightParent;
    public RectTransform? spotLight;
    public Image? imageSpotLight;
    public RectTransform? blockTop, blockBottom, blockLeft, blockRight;
    public Image? imageBlockTop, imageBlockBottom, imageBlockLeft, imageBlockRight;
    public RectTransform? tutorialTextTransform;
    public Image? bgTutorialtext;
    public Text? tutorialText;
    public CanvasGroup? tutorialTextCanvas;
    public RectTransform? tutorialTextBlurTransform;
    public Image? bgTutorialtextBlur;
    public Text? tutorialTextBlur;
    public CanvasGroup? tutorialTextBlurCanvas;
    public RectTransform? hintHand;
    public Image? imageHand;
    public Animator? animHand;
    public RectTransform? tutorialArrowShortTransform;
    public RectTransform? tutorialArrowLongTransform;
    public GameObject? blockOverlay;
    public Button? buttonOverlayClick;

    // State.
    [NonCloned] public IGameManager? gameManager;
    [NonCloned] public IUIManager? ui;
    [NonCloned] public Action? overlayClickAction;
    [NonCloned] public bool isShowing;
    [NonCloned] public float screenHeight = 1920f;
    [NonCloned] public float screenWidth = 1080f;
    [NonCloned] public float canvasScaleFactor = 1f;
    [NonCloned] public float screenScaleFactorX = 1f;
    [NonCloned] public float screenScaleFactorY = 1f;

    /// <summary>The pending switch-off of each element (keyed by the element), cancelled by a show.</summary>
    [NonCloned] private readonly Dictionary<object, Tween> pendingHides = new();
    [NonCloned] private Tween? pendingOverlayHide;
    [NonCloned] private Tween? handMove;
    [NonCloned] private bool wired;

    /// <summary>Takes the game manager; a tall screen gives the overlay 400 more units of height.</summary>
    public void Init(IGameManager gm, bool tallScreen)
    {
        gameManager = gm;
        ui = gm.ui;
        var canvas = ui?.canvasRect as RectTransform;
        if (canvas != null)
        {
            var size = canvas.rect.size;
            if (size.X > 0 && size.Y > 0) { screenWidth = size.X; screenHeight = size.Y; }
        }
        if (tallScreen) screenHeight += 400f;
        canvasScaleFactor = CanvasScaleFactorOf(canvas);
        if (!wired && buttonOverlayClick != null)
        {
            buttonOverlayClick.onClick.AddListener(ButtonOverlayOnClick);
            wired = true;
        }
        HideAll();
        CancelOverlayHide();
        gameObject.SetActive(false);
    }

    /// <summary>
    /// What step positions are multiplied by when asked: 1 / the canvas's scale factor, which turns screen
    /// pixels into canvas units. A canvas scaled from its reference resolution already works in the
    /// reference's units, the units step assets are authored in, so it needs no factor (else a smaller
    /// window would push every authored element outwards).
    /// </summary>
    public static float CanvasScaleFactorOf(RectTransform? canvasRect)
    {
        var canvas = canvasRect != null ? canvasRect.GetComponent<Canvas>() : null;
        if (canvas == null) return 1f;
        var scaler = canvas.GetComponent<CanvasScaler>();
        if (scaler != null && scaler.isActiveAndEnabled && scaler.uiScaleMode == CanvasScaler.ScaleMode.ScaleWithScreenSize) return 1f;
        float factor = canvas.scaleFactor;
        return factor == 1f || factor <= 0f ? 1f : 1f / factor;
    }

    // ---------------------------------------------------------------- spotlight

    public void ShowSpotLight(Vector2 position, Vector2 size, float xAnchor, float yAnchor, bool applyScaleFactor)
    {
        ShowOverlay();
        var p = applyScaleFactor ? position * canvasScaleFactor : position;
        float w = screenWidth, h = screenHeight;
        if (spotLight != null)
        {
            Place(spotLight, p, xAnchor, yAnchor);
            spotLight.sizeDelta = size;
        }
        float leftWidth = p.X + w / 2f - size.X / 2f;
        SetBlock(blockLeft, xAnchor, yAnchor, new Vector2(leftWidth, h), new Vector2(leftWidth / 2f - w / 2f, 0f));
        float rightWidth = w / 2f - size.X / 2f - p.X;
        SetBlock(blockRight, xAnchor, yAnchor, new Vector2(rightWidth, h), new Vector2(w / 2f - rightWidth / 2f, 0f));
        float topHeight = h / 2f - size.Y / 2f - p.Y;
        SetBlock(blockTop, xAnchor, yAnchor, new Vector2(size.X, topHeight), new Vector2(p.X, size.Y / 2f + p.Y + topHeight / 2f));
        float bottomHeight = p.Y + h / 2f - size.Y / 2f;
        SetBlock(blockBottom, xAnchor, yAnchor, new Vector2(size.X, bottomHeight), new Vector2(p.X, p.Y - size.Y / 2f - bottomHeight / 2f));

        foreach (var (rt, img) in SpotlightParts())
        {
            if (rt == null) continue;
            CancelHide(rt);
            rt.gameObject.SetActive(true);
            if (img == null) continue;
            img.KillTweens();
            img.color = BLOCK_COLOR.WithAlpha(0f);
            img.TweenColor(BLOCK_COLOR, DURATION_SHOW_SPOTLIGHT);
        }
        if (spotLightParent != null)
        {
            CancelHide(spotLightParent);
            spotLightParent.gameObject.SetActive(true);
            spotLightParent.KillTweens();
            spotLightParent.localScale = new Vector3(2f, 2f, 1f);
            spotLightParent.TweenScale(Vector3.One, DURATION_SHOW_SPOTLIGHT);
        }
    }

    /// <summary>
    /// A spotlight over an interface element: it takes the element's place plus <paramref name="offset"/>
    /// and the element's size (<paramref name="sizeOffset"/> does not change it).
    /// </summary>
    public void ShowSpotLightOnRectTransform(RectTransform rt, Vector2 offset, Vector2 sizeOffset, float xAnchor, float yAnchor, bool applyScaleFactor)
    {
        _ = sizeOffset;
        if (spotLight == null) return;
        var at = AnchoredAt(spotLight, rt, xAnchor, yAnchor) + offset;
        ShowSpotLight(at, rt.rect.size, xAnchor, yAnchor, applyScaleFactor);
    }

    public void HideSpotLight()
    {
        foreach (var (rt, img) in SpotlightParts())
        {
            if (rt == null) continue;
            img?.KillTweens();
            img?.TweenFade(0f, DURATION_HIDE);
            HideLater(rt, rt.gameObject);
        }
    }

    private IEnumerable<(RectTransform?, Image?)> SpotlightParts()
    {
        yield return (spotLight, imageSpotLight);
        yield return (blockTop, imageBlockTop);
        yield return (blockBottom, imageBlockBottom);
        yield return (blockLeft, imageBlockLeft);
        yield return (blockRight, imageBlockRight);
    }

    private static void SetBlock(RectTransform? block, float ax, float ay, Vector2 size, Vector2 pos)
    {
        if (block == null) return;
        Place(block, pos, ax, ay);
        block.sizeDelta = new Vector2(MathF.Max(0f, size.X), MathF.Max(0f, size.Y));
    }

    // ---------------------------------------------------------------- hand

    public void ShowHintHand(HandDirection direction, Vector2 position, bool useLoopAnimation, float xAnchor, float yAnchor, bool applyScaleFactor)
    {
        ShowOverlay();
        if (hintHand == null) return;
        StopHandMove();
        CancelHide(hintHand);
        var p = applyScaleFactor ? position * canvasScaleFactor : position;
        hintHand.gameObject.SetActive(true);
        hintHand.localEulerAngles = new Vector3(0f, 0f, (int)direction * HAND_FIX_ANGLE);
        hintHand.localScale = new Vector3(direction == HandDirection.Left ? -1f : 1f, 1f, 1f);
        Place(hintHand, p, xAnchor, yAnchor);
        if (imageHand != null)
        {
            imageHand.KillTweens();
            imageHand.color = Color.white.WithAlpha(0f);
            imageHand.TweenColor(Color.white, DURATION_SHOW);
        }
        if (animHand != null) animHand.SetTrigger(useLoopAnimation ? "Loop" : "Idle");
    }

    public void ShowHintHandOnRectTransform(HandDirection direction, RectTransform rt, Vector2 offset, bool useLoopAnimation, float xAnchor, float yAnchor,
        bool applyScaleFactor)
    {
        if (hintHand == null) return;
        var at = AnchoredAt(hintHand, rt, xAnchor, yAnchor) + offset;
        ShowHintHand(direction, at, useLoopAnimation, xAnchor, yAnchor, applyScaleFactor);
    }

    /// <summary>The hand moves from <paramref name="startPos"/> to <paramref name="endPos"/> again and again; the callback runs after each pass.</summary>
    public void AnimateHintHand(HandDirection direction, Vector2 startPos, Vector2 endPos, float duration, float xAnchor, float yAnchor,
        bool applyScaleFactor, Action? onStartCallback)
    {
        ShowHintHand(direction, startPos, false, xAnchor, yAnchor, applyScaleFactor);
        if (hintHand == null) return;
        var start = hintHand.anchoredPosition;
        var end = applyScaleFactor ? endPos * canvasScaleFactor : endPos;
        var hand = hintHand;
        handMove = Tween.To(() => hand.anchoredPosition, v => hand.anchoredPosition = v, end, duration)
            .SetLoops(-1, LoopType.Restart)
            .SetTarget(hand)
            .OnStepComplete(() => { hand.anchoredPosition = start; onStartCallback?.Invoke(); });
    }

    public void HideHintHand()
    {
        StopHandMove();
        if (hintHand == null) return;
        if (imageHand != null)
        {
            imageHand.KillTweens();
            imageHand.TweenFade(0f, DURATION_HIDE);
        }
        HideLater(hintHand, hintHand.gameObject);
    }

    private void StopHandMove()
    {
        if (handMove != null && handMove.IsActive()) handMove.Kill();
        handMove = null;
    }

    // ---------------------------------------------------------------- text

    public void ShowTutorialText(Vector2 position, Vector2 size, string text, float xAnchor, float yAnchor, bool applyScaleFactor)
    {
        ShowOverlay();
        if (tutorialTextTransform == null) return;
        CancelHide(tutorialTextTransform);
        var p = applyScaleFactor ? position * canvasScaleFactor : position;
        tutorialTextTransform.gameObject.SetActive(true);
        if (tutorialTextCanvas != null)
        {
            tutorialTextCanvas.KillTweens();
            tutorialTextCanvas.alpha = 1f;
        }
        // The background fills the box, so it takes the box's size.
        tutorialTextTransform.sizeDelta = size.LengthSquared() < 1e-10f ? DEFAULT_TEXT_SIZE : size;
        if (tutorialText != null) tutorialText.text = text;
        Place(tutorialTextTransform, p, xAnchor, yAnchor);
        tutorialTextTransform.KillTweens();
        tutorialTextTransform.localScale = new Vector3(0.8f, 0.8f, 1f);
        tutorialTextTransform.TweenScale(Vector3.One, DURATION_SHOW).SetEase(Ease.OutBack);
    }

    public void ShowTutorialTextOnRectTransform(RectTransform rt, Vector2 offset, Vector2 size, string text, float xAnchor, float yAnchor, bool applyScaleFactor)
    {
        if (tutorialTextTransform == null) return;
        var at = AnchoredAt(tutorialTextTransform, rt, xAnchor, yAnchor) + offset;
        ShowTutorialText(at, size, text, xAnchor, yAnchor, applyScaleFactor);
    }

    public void ChangeTutorialText(string text)
    {
        if (tutorialText != null) tutorialText.text = text;
    }

    public void HideTutorialText()
    {
        if (tutorialTextTransform == null) return;
        if (tutorialTextCanvas != null)
        {
            tutorialTextCanvas.KillTweens();
            tutorialTextCanvas.alpha = 1f;
            tutorialTextCanvas.TweenFade(0f, DURATION_HIDE);
        }
        tutorialTextTransform.KillTweens();
        tutorialTextTransform.TweenScale(Vector3.Zero, DURATION_HIDE);
        HideLater(tutorialTextTransform, tutorialTextTransform.gameObject);
    }

    // ---------------------------------------------------------------- blocker and cover button

    public void ShowBlockOverlay()
    {
        ShowOverlay();
        if (blockOverlay != null) blockOverlay.SetActive(true);
    }

    public void HideBlockOverlay()
    {
        if (blockOverlay != null) blockOverlay.SetActive(false);
    }

    public void SetOnCoverClick(Action? action)
    {
        ShowOverlay();
        overlayClickAction = action;
        if (buttonOverlayClick != null) buttonOverlayClick.gameObject.SetActive(true);
    }

    public void ButtonOverlayOnClick()
    {
        var action = overlayClickAction;
        HideOnCoverClick();
        action?.Invoke();
    }

    public void HideOnCoverClick()
    {
        overlayClickAction = null;
        if (buttonOverlayClick != null) buttonOverlayClick.gameObject.SetActive(false);
    }

    // ---------------------------------------------------------------- a whole step

    /// <summary>
    /// Draws every entry of an authored step through the show operations: spotlights, the hand (its
    /// rotation about the screen axis gives the direction) and text boxes (<paramref name="textOf"/> turns
    /// a copy key into its text). The blurred text box and the arrows have no show operation and are
    /// left out.
    /// </summary>
    public void ShowStep(TutorialStepData step, Func<string, string> textOf)
    {
        foreach (var d in step.datas)
        {
            if (d == null) continue;
            var p = new Vector2(d.localPosition.X, d.localPosition.Y);
            switch (d.type)
            {
                case TutorialUIType.Spotlight:
                    ShowSpotLight(p, d.size, d.xAnchor, d.yAnchor, true);
                    break;
                case TutorialUIType.Hand:
                    ShowHintHand(DirectionOf(d.localRotation.Z), p, true, d.xAnchor, d.yAnchor, true);
                    break;
                case TutorialUIType.Text:
                    ShowTutorialText(p, d.size, textOf(d.copyEnum), d.xAnchor, d.yAnchor, true);
                    break;
                default:
                    Debug.Log($"Tutorial step: {d.type} has no show operation; not drawn");
                    break;
            }
        }
    }

    /// <summary>The hand direction nearest to a turn of <paramref name="degrees"/> about the screen axis.</summary>
    public static HandDirection DirectionOf(float degrees)
    {
        int step = (int)MathF.Round(degrees / HAND_FIX_ANGLE);
        return (HandDirection)(((step % 8) + 8) % 8);
    }

    // ---------------------------------------------------------------- whole overlay

    public void HideAll()
    {
        HideHintHand();
        HideTutorialText();
        HideSpotLight();
        HideOnCoverClick();
        HideBlockOverlay();
    }

    public void Hide()
    {
        HideAll();
        CancelOverlayHide();
        pendingOverlayHide = Tween.DelayedCall(DURATION_HIDE, () =>
        {
            pendingOverlayHide = null;
            if (this) gameObject.SetActive(false);
        });
    }

    private void ShowOverlay()
    {
        CancelOverlayHide();
        gameObject.SetActive(true);
    }

    private void CancelOverlayHide()
    {
        if (pendingOverlayHide != null && pendingOverlayHide.IsActive()) pendingOverlayHide.Kill();
        pendingOverlayHide = null;
    }

    /// <summary>Switches <paramref name="element"/> off once its hide animation has run, unless it is shown again first.</summary>
    private void HideLater(object key, GameObject element)
    {
        CancelHide(key);
        if (!element.activeSelf) return;
        pendingHides[key] = Tween.DelayedCall(DURATION_HIDE, () =>
        {
            pendingHides.Remove(key);
            if (element) element.SetActive(false);
        });
    }

    private void CancelHide(object key)
    {
        if (!pendingHides.Remove(key, out var t)) return;
        if (t.IsActive()) t.Kill();
    }

    /// <summary>The element's anchors and pivot at the anchor point, at <paramref name="position"/>.</summary>
    private static void Place(RectTransform rt, Vector2 position, float xAnchor, float yAnchor)
    {
        var a = new Vector2(xAnchor, yAnchor);
        rt.anchorMin = a;
        rt.anchorMax = a;
        rt.pivot = a;
        rt.anchoredPosition = position;
    }

    /// <summary>
    /// The anchored position (anchor and pivot at the given point) that puts <paramref name="element"/>'s
    /// pivot on the world position of <paramref name="target"/>.
    /// </summary>
    private static Vector2 AnchoredAt(RectTransform element, RectTransform target, float xAnchor, float yAnchor)
    {
        var a = new Vector2(xAnchor, yAnchor);
        element.anchorMin = a;
        element.anchorMax = a;
        element.pivot = a;
        element.position = target.position;
        return element.anchoredPosition;
    }
}
