/*
 * Keeps a hint marker over one sticker: Init stores the target and the level manager, then each
 * Update maps the sticker's world position to the canvas.
 */
using Peelery.Engine;

namespace Peelery.Game.Gameplay;

/// <summary>A hint marker that follows a sticker on screen; the hand shows while the sticker faces the camera.</summary>
public class HintIndicatorUI : Behaviour
{
    public RectTransform? rootRt;
    public GameObject? handImage;
    [NonCloned] public StickerSpot? targetSticker;
    [NonCloned] public Transform? stickerTransform;
    [NonCloned] public RectTransform? canvasRect;
    [NonCloned] private LevelManager? levelManager;

    public void Init(IGameManager gm, StickerSpot target)
    {
        targetSticker = target;
        stickerTransform = target.transform;
        canvasRect = gm.ui?.canvasRect as RectTransform;
        levelManager = gm.levelManager;
    }

    protected override void Update()
    {
        // Before Init, or once the target fails the engine's own truth test, the marker and hand
        // stay as they were.
        if (targetSticker == null || !targetSticker || stickerTransform == null || levelManager == null) return;
        if (rootRt) rootRt!.anchoredPosition = levelManager.WorldToCanvasPosition(stickerTransform.position);
        if (handImage) handImage!.SetActive(targetSticker.IsFacingCamera());
    }
}
