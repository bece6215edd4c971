using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Services;

namespace Peelery.Game.Gameplay;

/// <summary>
/// The rule book of a level: loading and starting levels, choosing and taking stickers, the tray, merges,
/// undo records, combos, the per-step timers, the camera and touch handling, winning and losing.
/// </summary>
public partial class LevelManager : Behaviour
{
    public float BEND_FROM_ANGLE = -400f;
    public float BEND_DIR;
    public float smoothRotationSpeed = 180f;
    public float rotateSpeed = 2f;
    public float zoomSpeed = 0.5f;
    public float smoothTime = 0.1f;
    public int totalLevel = 32;
    public Material? templateMat;
    public Material? templateMatOutline;
    public Material? templateMatStickerPeel;
    public Material? templateMatStickerAnimate;
    public GameObject? prefabParticleStickerDone;
    public GameObject? prefabHintIndicator;
    public Camera? mainCam;
    public Transform? containerTransform;
    public Transform? rotateTargetX;
    public Transform? rotateTargetY;
    public Behaviour? animRotator;
    [NonCloned] public Level? loadedLevel;
    [NonCloned] public LevelState state = LevelState.Preparing;
    [NonCloned] public int triggerLoopLevel = 33;

    /// <summary>Takes the references and puts the manager in its waiting state.</summary>
    /// <summary>Binds the game's parts (analytics, tuning values, the save) and puts the manager in its waiting state.</summary>
    public void Init(IGameManager gm, TrackingHandler? tracking, GameConfig? config, Action? save)
    {
        BindLinks(gm, tracking, config, save);
        InitState();
    }

    /// <summary>Puts a manager bound with <c>BindStandalone</c> in its waiting state.</summary>
    public void InitStandalone() => InitState();

    private void InitState()
    {
        storageBeforeFilled = new List<string>();
        storageBeforeMerge = new List<string>();
        spriteCache = new Dictionary<string, Sprite>();
        lockCamera = false;
        if (animRotator) animRotator!.enabled = false;
        state = LevelState.Preparing;
        triggerLoopLevel = totalLevel + 1;
        var g = generalConfig;
        comboCounter.Configure(g.comboDurationInSec, g.comboFirstPhase, g.comboSecondPhaseMultiplier, g.startSfxComboPitch);
        comboCounter.Reset();
        tIdle = g.showBoosterNotifAfterIdleInSec;
    }

    /// <summary>Stickers taken and stickers in total of the level on screen (for status reports).</summary>
    public (int done, int total) StickerCounts() =>
        (userData.stickerProgress.Count, loadedLevel != null ? loadedLevel.TotalSpots : 0);
}
