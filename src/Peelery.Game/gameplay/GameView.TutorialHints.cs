/*
 * Switches the tutorial overlays on and off and creates hint indicators over sticker spots. Each
 * overlay is a root object, in most cases with an animator that gets "Show" when it appears.
 * HideTutorial clears the overlays together but leaves hint indicators alone. The turn and tilt
 * overlays share one caption, so the order of their calls matters.
 */
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Core;
using static Peelery.Game.Gameplay.ViewUtil;

namespace Peelery.Game.Gameplay;

/// <summary>Tutorial overlays (tap hand, turn, tilt, zoom, lives) and the hint indicators over stickers.</summary>
public partial class GameView
{
    public GameObject? rootTutorialTap;
    public RectTransform? handTutorialTap;
    public GameObject? rootTextTutorialMatch3;
    public Text? textTutorialMatch3;
    public GameObject? rootTutorialRotate;
    public Animator? animTutorialRotate;
    public GameObject? rootTextTutorialRotate;
    public Text? textTutorialRotate;
    public GameObject? rootTutorialRotateVertical;
    public Animator? animTutorialRotateVertical;
    public GameObject? rootTutorialZoom;
    public Animator? animTutorialZoom;
    public GameObject? rootTextTutorialZoom;
    public Text? textTutorialZoom;
    public GameObject? rootTutorialLife;
    public Animator? animTutorialLife;
    public Text? textTutorialLife;
    public GameObject? prefabIndicatorUI;
    public RectTransform? containerIndicator;

    /// <summary>
    /// Makes a new indicator on each call and hands it to the caller. The result is null when the
    /// prefab, container or gameManager is missing, or when the prefab has no HintIndicatorUI, so
    /// callers must check it.
    /// </summary>
    public HintIndicatorUI? InstantiateHintIndicator(StickerSpot stickerSpot)
    {
        if (prefabIndicatorUI == null || containerIndicator == null || gameManager == null) return null;
        var go = Instantiate(prefabIndicatorUI, containerIndicator);
        go.SetActive(true);
        var hint = go.GetComponent<HintIndicatorUI>();
        hint?.Init(gameManager, stickerSpot);
        return hint;
    }

    public void ShowTutorialHand(Vector2 pos)
    {
        SetActive(rootTextTutorialMatch3, true);
        SetActive(rootTutorialTap, true);
        // The position is an anchored one, measured from the hand's own anchors, not a screen
        // point.
        if (handTutorialTap) handTutorialTap!.anchoredPosition = pos;
    }

    public void ShowTutorialRotate(bool show)
    {
        SetActive(rootTutorialRotate, show);
        SetActive(rootTextTutorialRotate, show);
        // Hiding ends here, so the caption's wording and the animator are touched only on show.
        if (!show) return;
        SetText(textTutorialRotate, Copy(CopyEnum.FTUE_ROTATE, "Drag to turn the object"));
        Trigger(animTutorialRotate, "Show");
    }

    public void ShowTutorialRotateVertical(bool show)
    {
        SetActive(rootTutorialRotateVertical, show);
        // This is the same caption root that ShowTutorialRotate uses. Calling
        // ShowTutorialRotate(true) and then this with false leaves the turn overlay up without its
        // caption, so hide one before showing the other.
        SetActive(rootTextTutorialRotate, show);
        if (!show) return;
        SetText(textTutorialRotate, Copy(CopyEnum.FTUE_ROTATE_VERTICAL, "Drag up and down to tilt"));
        Trigger(animTutorialRotateVertical, "Show");
    }

    public void ShowTutorialZoom(bool show)
    {
        SetActive(rootTutorialZoom, show);
        SetActive(rootTextTutorialZoom, show);
        if (show) Trigger(animTutorialZoom, "Show");
    }

    public void ShowTutorialLife(bool show, bool animate)
    {
        // The animate argument has no effect; the overlay is switched at once either way.
        _ = animate;
        SetActive(rootTutorialLife, show);
        if (show) Trigger(animTutorialLife, "Show");
    }

    /// <summary>
    /// Can be called with nothing showing, since each call only switches objects off and fires no
    /// trigger.
    /// </summary>
    public void HideTutorial(bool animate)
    {
        SetActive(rootTutorialTap, false);
        SetActive(rootTextTutorialMatch3, false);
        ShowTutorialRotate(false);
        ShowTutorialRotateVertical(false);
        ShowTutorialZoom(false);
        ShowTutorialLife(false, animate);
    }
}
