using System.Collections;
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.Services;
using Peelery.Game.Tutorial;

namespace Peelery.Game.Gameplay;

/// <summary>
/// The rule book of a level: loading and starting levels, choosing and taking stickers, the tray, merges,
/// undo records, combos, the per-step timers, the camera and touch handling, winning and losing.
/// </summary>
public partial class LevelManager : Behaviour
{
    // Scene values.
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

    // Level.
    [NonCloned] public Level? loadedLevel;
    [NonCloned] public LevelState state = LevelState.Preparing;
    [NonCloned] public int triggerLoopLevel = 33;

    // Selection.
    [NonCloned] public StickerSpot? selectedSpot;
    [NonCloned] public bool isSelecting;
    [NonCloned] public Vector2 touchPos;
    [NonCloned] public List<StickerSpot> activeStickerSpots = new();

    // Tray animation data read by the HUD.
    [NonCloned] public List<string> storageBeforeFilled = new();
    [NonCloned] public List<string> storageBeforeMerge = new();
    [NonCloned] public Dictionary<string, Sprite> spriteCache = new();
    [NonCloned] public bool storageAlmostFull;
    [NonCloned] public int isAnimatingStickerCount;

    // Combo and timers.
    [NonCloned] public readonly ComboCounter comboCounter = new();
    public int combo { get => comboCounter.combo; set => comboCounter.combo = value; }
    public float tCombo { get => comboCounter.tCombo; set => comboCounter.tCombo = value; }
    public float sfxComboPitch { get => comboCounter.sfxComboPitch; set => comboCounter.sfxComboPitch = value; }
    [NonCloned] public float tIdle;
    [NonCloned] public bool showBoosterNotif;
    [NonCloned] public float dtRotateReminderStep;
    [NonCloned] public bool isShowingRotateReminder;

    // Camera.
    [NonCloned] public bool lockCamera;
    [NonCloned] public bool allowRotate;
    [NonCloned] public float defaultZoom = 20f;
    [NonCloned] public float currCamZoom = 20f;
    [NonCloned] public float targetCamZoom = 20f;
    [NonCloned] public float minZoom = 8f;
    [NonCloned] public float maxZoom = 30f;
    [NonCloned] public float minRotY = -90f;
    [NonCloned] public float maxRotY = 90f;
    [NonCloned] public Vector3 camDirNormalized = -Vector3.UnitZ;
    [NonCloned] public Vector3 defaultRotationX;
    [NonCloned] public Vector3 defaultRotationY;
    [NonCloned] public float camVelocity;
    [NonCloned] public bool isZooming;

    [NonCloned] private readonly List<SpotHit> hitBuffer = new();
    [NonCloned] private RaycastHit[] rayHits = new RaycastHit[64];
    [NonCloned] private Coroutine? finishRoutine;
    [NonCloned] private Coroutine? failRoutine;
    [NonCloned] private bool waitForTapOnInit;

    // ---------------------------------------------------------------- set-up

    /// <summary>Takes the references and puts the manager in its waiting state.</summary>
    public void Init(GameManager gm)
    {
        BindLinks(gm);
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

    /// <summary>Loads the level <c>currLevel</c> (wrapping after the last one) and prepares it.</summary>
    public void LoadLevel()
    {
        int n = PrepareLoad();
        UpdateBundle();
        InstantiateLevel();
        if (loadedLevel != null) InitLevel(n);
    }

    /// <summary>Like <see cref="LoadLevel"/>, but lets the bundle of the level load first.</summary>
    public IEnumerator LoadLevelAsync()
    {
        int n = PrepareLoad();
        yield return UpdateBundleAsync();
        InstantiateLevel();
        if (loadedLevel != null) InitLevel(n);
    }

    private int PrepareLoad()
    {
        storageBeforeFilled.Clear();
        storageBeforeMerge.Clear();
        spriteCache.Clear();
        if (userData.currLevel < 1 || userData.currLevel > triggerLoopLevel)
        {
            Debug.LogWarning($"LevelManager: stored level {userData.currLevel} is outside 1..{totalLevel}; playing level 1");
            userData.currLevel = 1;
        }
        if (userData.currLevel == triggerLoopLevel)
        {
            userData.currLevel = 1;
            userData.loopLevelCount++;
            userData.completedStickerObjectIds.Clear();
        }
        return userData.currLevel;
    }

    private void InstantiateLevel()
    {
        loadedLevel = null;
        var template = GetLevelTemplate("Level_" + userData.currLevel);
        if (template == null)
        {
            // The player's record is left as it is: the level comes back once its content is present.
            Debug.LogError($"LevelManager: no template for Level_{userData.currLevel}; nothing is loaded");
            state = LevelState.Preparing;
            return;
        }
        var instance = Instantiate(template, containerTransform);
        instance.name = template.name;
        instance.SetActive(true);
        loadedLevel = instance.GetComponent<Level>();
        if (loadedLevel == null)
        {
            Debug.LogError($"LevelManager: template {template.name} carries no Level");
            Destroy(instance);
        }
    }

    /// <summary>Prepares the loaded level: fresh attempt or resume, camera set-up, HUD.</summary>
    public void InitLevel(int level)
    {
        var lv = loadedLevel;
        if (lv == null) return;
        bool lost = userData.currLife <= 0 || Tray.IsFull(userData.storageIds, userData.hasUsedExtraStorage);
        var td = trackingData;
        int lastPlayed = td?.lastPlayedLevel ?? level;
        if (td != null) td.lastPlayedLevel = level;
        if (level != lastPlayed || lost)
        {
            td?.ResetAdditionalData(!lost);
            if (td != null) td.levelStartTimeStamp = td.playTimeTotalInSeconds;
            ResetProgress();
            ResetLife();
        }

        lv.Init(this, userData);

        defaultZoom = currCamZoom = targetCamZoom = lv.camFOV;
        if (mainCam) mainCam!.fieldOfView = lv.camFOV;
        maxZoom = lv.maxZoom;
        minZoom = lv.minZoom;
        maxRotY = lv.maxRotY;
        minRotY = lv.minRotY;
        camVelocity = 0f;
        isZooming = false;
        selectedSpot = null;
        isSelecting = false;
        if (animRotator) animRotator!.enabled = false;
        if (containerTransform)
        {
            containerTransform!.localEulerAngles = Vector3.Zero;
            containerTransform.localPosition = Vector3.Zero;
        }
        if (rotateTargetX) rotateTargetX!.localEulerAngles = Vector3.Zero;
        if (rotateTargetY) rotateTargetY!.localEulerAngles = Vector3.Zero;
        if (mainCam)
        {
            var d = mainCam!.transform.position - lv.transform.position;
            camDirNormalized = d.LengthSquared() > 0 ? Vector3.Normalize(d) : -Vector3.UnitZ;
        }
        defaultRotationX = lv.transform.eulerAngles;
        defaultRotationY = containerTransform ? containerTransform!.eulerAngles : Vector3.Zero;

        lv.UpdateStickerState();

        if (IsTutorialDone(TutorialEvent.Intro) || waitForTapOnInit) state = LevelState.TapToPlay;
        else StartLevel();
        waitForTapOnInit = false;

        RefreshHudForNewLevel();
    }

    private void RefreshHudForNewLevel()
    {
        var view = CurrentGameView;
        if (view == null) return;
        view.RefreshStickerUis();
        view.ShowGoalRow(true);
        view.UpdateActiveStickers();
        view.UpdateStickerUiCount(true);
        view.UpdateLevelText();
        // A level that has already started (no first tap to wait for) keeps its booster row.
        view.ShowGameplayUI(state == LevelState.Play);
        view.UpdateLifeUi();
        view.SetCoinText();
        view.UpdateBoosterUi();
        view.RefreshButtonBoosters();
        view.ClearStorage();
        view.RefreshButtonExtraStorage();
        view.RefreshStorageWarning(true);
        if (state == LevelState.TapToPlay) view.SetBottomHUDState("ShowTap");
    }

    /// <summary>Starts play: timers, HUD, interstitial pacing, rotation allowed.</summary>
    public void StartLevel()
    {
        var td = trackingData;
        if (td != null) td.levelAttemptCount++;
        tracking?.TrackLevelStart();
        state = LevelState.Play;
        if (flying != null)
        {
            flying.firstSpawn = true;
            flying.SetTimer();
        }
        comboCounter.Reset();
        var view = CurrentGameView;
        if (view != null)
        {
            view.ShowGameplayUI(true);
            view.ShowResetButton(true);
            view.ShowLevelText(true);
            view.SetBottomHUDState("Show");
            view.RefreshStorage(userData.storageIds);
        }
        interstitial?.Reset();
        allowRotate = true;
        feature?.CheckUnlock(FeatureType.FlyingItem);
        feature?.CheckUnlock(FeatureType.Interstitial);
    }

    /// <summary>Clears the level's progress in the player record.</summary>
    public void ResetProgress()
    {
        foreach (var id in userData.storageIds.ToArray()) RemoveMovesWithId(id);
        userData.shuffledStickerIds.Clear();
        userData.stickerProgress.Clear();
        userData.moves.Clear();
        userData.storageIds.Clear();
        userData.showedStorageFTUEThisLevel = false;
        storageAlmostFull = false;
    }

    /// <summary>Clears the progress and, when asked, loads the level again from its template.</summary>
    public void ResetLevel(bool reloadLevel)
    {
        ResetProgress();
        var td = trackingData;
        td?.ResetAdditionalData(false);
        if (td != null) td.levelStartTimeStamp = td.playTimeTotalInSeconds;
        if (!reloadLevel) return;
        DestroyLoadedLevel();
        ResetExtraStorage();
        LoadLevel();
        CurrentGameView?.RefreshButtonExtraStorage();
    }

    /// <summary>
    /// Leaves a lost level from the Play On popup: the progress is cleared and the same level comes back
    /// fresh, waiting for the first tap.
    /// </summary>
    public void RestartLevelWaitingForTap()
    {
        waitForTapOnInit = true;
        ResetLevel(true);
        waitForTapOnInit = false;
        var view = CurrentGameView;
        if (view != null && state == LevelState.TapToPlay)
        {
            view.ShowGameplayUI(false);
            view.ShowResetButton(false);
        }
    }

    internal void DestroyLoadedLevel()
    {
        if (finishRoutine != null) { StopCoroutine(finishRoutine); finishRoutine = null; }
        if (failRoutine != null) { StopCoroutine(failRoutine); failRoutine = null; }
        if (loadedLevel) DestroyImmediate(loadedLevel!.gameObject);
        loadedLevel = null;
        selectedSpot = null;
        isSelecting = false;
        isAnimatingStickerCount = 0;
    }

    /// <summary>Closes the eighth tray slot for the next level.</summary>
    public void ResetExtraStorage()
    {
        userData.hasUsedExtraStorage = false;
    }

    // ---------------------------------------------------------------- selection and tray

    public bool IsMergeable(string id) => Tray.IsMergeable(userData.storageIds, id);

    public void RemoveMovesWithId(string id) => Tray.RemoveMovesWithId(userData.moves, id);

    /// <summary>Press: choose the nearest free sticker under the pointer.</summary>
    public void OnMouseButtonDown()
    {
        var pos = Input.mousePosition;
        touchPos = new Vector2(pos.X, pos.Y);
        PressAt(touchPos);
    }

    /// <summary>The press part of a tap at a screen position (pixels, origin bottom left).</summary>
    public void PressAt(Vector2 screenPos)
    {
        touchPos = screenPos;
        var lv = loadedLevel;
        if (!mainCam || lv == null) return;
        var ray = mainCam!.ScreenPointToRay(new Vector3(screenPos, 0f));
        if (!Physics.Raycast(ray, out _)) return;
        if (IsInterfaceFocused())
        {
            isSelecting = false;
            return;
        }
        isSelecting = true;
        lv.ActivateAllCollider(true);
        int count = Physics.RaycastNonAlloc(ray, rayHits);
        while (count == rayHits.Length)
        {
            rayHits = new RaycastHit[rayHits.Length * 2];
            count = Physics.RaycastNonAlloc(ray, rayHits);
        }
        activeStickerSpots = lv.GetActiveStickerSpots();
        if (count == 0)
        {
            isSelecting = false;
            return;
        }
        hitBuffer.Clear();
        for (int i = 0; i < count; i++)
        {
            var h = rayHits[i];
            var go = h.collider?.gameObject;
            if (go == null) continue;
            hitBuffer.Add(new SpotHit(go.GetComponent<StickerSpot>(), go.CompareTag("Sticker"), h.point));
        }
        var chosen = SpotPicker.Choose(hitBuffer, lv.IsDone);
        isSelecting = chosen != null;
        selectedSpot = chosen;
        chosen?.ShowOutline();
    }

    /// <summary>Hold: a drag cancels the choice and turns the object (once rotation is unlocked).</summary>
    public void OnMouseButton()
    {
        if (!userData.rotateUnlocked || !allowRotate) return;
        var p = Input.mousePosition;
        if (SpotPicker.IsDragCancel(touchPos, new Vector2(p.X, p.Y)))
        {
            if (selectedSpot) selectedSpot!.ResetState();
            selectedSpot = null;
            isSelecting = false;
        }
        Rotate(Input.GetAxis("Mouse X") * rotateSpeed, Input.GetAxis("Mouse Y") * rotateSpeed);
    }

    /// <summary>Turns the rotation targets: yaw for a mostly horizontal movement, clamped pitch otherwise.</summary>
    public void Rotate(float ax, float ay)
    {
        if (CameraMath.IsYawDrag(ax, ay))
        {
            rotateTargetX?.Rotate(Vector3.UnitY, -ax, Space.Self);
        }
        else if (rotateTargetY)
        {
            var e = rotateTargetY!.localEulerAngles;
            float pitch = CameraMath.NextPitch(e.X, ay, minRotY, maxRotY);
            rotateTargetY.localEulerAngles = new Vector3(pitch, e.Y, e.Z);
        }
    }

    /// <summary>Release: the selected sticker goes into the tray.</summary>
    public void OnMouseButtonUp()
    {
        if (ui != null && ui.currentPopupState == PopupState.Finish) return;
        if (!isSelecting) return;
        var spot = selectedSpot;
        if (spot != null && spot && spot.isSticker)
        {
            TakeSpot(spot);
        }
        else if (spot != null && spot && CurrentGameView != null && IsTutorialDone(TutorialEvent.Intro))
        {
            CheckLevelFail();
            PlaySfx(SFX.StickerWrong);
        }
        ResetBoosterNotif();
        isSelecting = false;
    }

    private void TakeSpot(StickerSpot spot)
    {
        string id = spot.id;
        var take = Tray.Take(userData.storageIds, userData.moves, id, userData.hasUsedExtraStorage,
            before => new ActionMove(spot, before), storageBeforeFilled, storageBeforeMerge);
        CacheSprite(id);
        if (take.mergeable)
        {
            var td = trackingData;
            if (td != null) td.levelStickerMerged++;
            tracking?.StickerTimerDataMerged(id);
            ComboCount();
        }
        var list = take.mergeable ? storageBeforeMerge : storageBeforeFilled;
        spot.OnSelected(take.mergeable, take.position, id, list);
        CheckLevelFail();
        CurrentGameView?.RefreshStorageWarning(false);
        selectedSpot = null;
        dtRotateReminderStep = 0f;
    }

    /// <summary>Instant Match: takes a spot, inserting at the first equal id; the booster finishes the merge.</summary>
    public void AutoSelectSpot(StickerSpot spot)
    {
        string id = spot.id;
        int p = Tray.InsertFirst(userData.storageIds, id);
        storageBeforeMerge = new List<string>(userData.storageIds);
        CacheSprite(id);
        spot.OnSelected(true, p, id, new List<string>(storageBeforeMerge));
    }

    /// <summary>The tray picture of an id, made once from the id's texture.</summary>
    public Sprite? CacheSprite(string id)
    {
        if (spriteCache.TryGetValue(id, out var s)) return s;
        var tex = loadedLevel != null && loadedLevel.textureMap.TryGetValue(id, out var w) ? w.texColor : null;
        if (tex == null) return null;
        s = new Sprite(tex, new Rect(0, 0, tex.width, tex.height), id) { pivot = Vector2.Zero, pixelsPerUnit = 1f };
        spriteCache[id] = s;
        return s;
    }

    /// <summary>Counts a merge for the combo and shows its label.</summary>
    public void ComboCount()
    {
        var label = comboCounter.CountMerge();
        var view = CurrentGameView;
        if (label != null && view != null)
        {
            view.ShowCombo(label);
            comboCounter.RaisePitch();
        }
    }

    /// <summary>A full tray loses the level.</summary>
    public void CheckLevelFail()
    {
        if (!Tray.IsFull(userData.storageIds, userData.hasUsedExtraStorage)) return;
        if (state == LevelState.Lose) return;
        state = LevelState.Lose;
        tracking?.TrackLevelFail();
        failRoutine = StartCoroutine(AnimateLevelFail());
    }

    /// <summary>A flying sticker has landed in the tray.</summary>
    public void OnReachTray(bool mergeable, int findMatchIndex, string id, List<string> data)
    {
        _ = findMatchIndex;
        var view = CurrentGameView;
        if (view == null) return;
        if (mergeable) view.AnimateMerge(0, id);
        else view.RefreshStorage(data);
    }

    /// <summary>Bookkeeping of a peel that had no HUD to fly into.</summary>
    internal void OnStickerLandedWithoutView(bool mergeable, int findMatchIndex, string id, List<string> data)
    {
        OnReachTray(mergeable, findMatchIndex, id, data);
        if (isAnimatingStickerCount > 0) isAnimatingStickerCount--;
    }

    public bool AvailableHintSpotExist()
    {
        if (loadedLevel == null) return false;
        foreach (var s in loadedLevel.stickerSpots)
            if (s && !loadedLevel.stickerDone.Contains(s) && !s.showedHint) return true;
        return false;
    }

    public void ResetBoosterNotif()
    {
        showBoosterNotif = false;
        tIdle = generalConfig.showBoosterNotifAfterIdleInSec;
        CurrentGameView?.ShowBoosterBounce(false);
    }

    /// <summary>Whether a direction faces the camera, against the direction fixed when the level was set up.</summary>
    public bool CheckObjectFacingCamera(Vector3 objectUp)
    {
        var levelPos = loadedLevel ? loadedLevel!.transform.position : Vector3.Zero;
        return CameraMath.IsFacing(objectUp, levelPos, camDirNormalized);
    }

    // ---------------------------------------------------------------- fixed step

    /// <summary>The per-step timers (fixed steps of 0.016 s).</summary>
    public void DoUpdate(float dt)
    {
        if (state == LevelState.Play) interstitial?.OnAdsReadyAndCooldoown(dt);
        if (ui != null && ui.currentPopupState == PopupState.AdBreak) interstitial?.OnAdsBreak(dt);
        if (state != LevelState.Play) return;

        if (userData.currLevel == Parameter.REMINDER_ROTATE_LEVEL && IsTutorialDone(TutorialEvent.Intro) && loadedLevel != null)
        {
            if (loadedLevel.CheckActiveStickerNotFacingCamera())
            {
                dtRotateReminderStep += Time.deltaTime;
                if (dtRotateReminderStep >= Parameter.REMINDER_ROTATE_TIMER_SEC)
                {
                    CurrentGameView?.ShowTutorialRotate(true);
                    isShowingRotateReminder = true;
                    dtRotateReminderStep = 0f;
                }
            }
            else if (isShowingRotateReminder)
            {
                CurrentGameView?.ShowTutorialRotate(false);
                isShowingRotateReminder = false;
            }
        }

        comboCounter.Step(dt);

        if (tIdle > 0)
        {
            tIdle -= dt;
        }
        if (tIdle <= 0 && !showBoosterNotif)
        {
            showBoosterNotif = true;
            CurrentGameView?.ShowBoosterBounce(true);
        }
    }

    // ---------------------------------------------------------------- touch and camera, every frame

    protected override void Update()
    {
        if (state == LevelState.Play && Input.GetKeyDown(KeyCode.Escape)) OpenPauseMenu();
        if (state != LevelState.TapToPlay && state != LevelState.Play) return;
        int touches = Input.touchCount;
        if (state == LevelState.TapToPlay && touches >= 1) CurrentGameView?.OnClickButtonTapToPlay();
        if (lockCamera) return;

        if (touches == 2)
        {
            isZooming = true;
            var t0 = Input.GetTouch(0);
            var t1 = Input.GetTouch(1);
            Zoom(CameraMath.PinchIncrement(t0.position, t0.deltaPosition, t1.position, t1.deltaPosition));
        }
        else if (touches == 1)
        {
            if (isZooming) EndPinch();
            else if (Input.GetMouseButtonDown(0)) OnMouseButtonDown();
            else if (Input.GetMouseButtonUp(0))
            {
                OnMouseButtonUp();
                var p = Input.mousePosition;
                if (Vector2.Distance(new Vector2(p.X, p.Y), touchPos) >= Parameter.PANNING_TOLERANCE)
                {
                    var td = trackingData;
                    if (td != null) td.levelRotateCount++;
                }
            }
            else if (Input.GetMouseButton(0)) OnMouseButton();
        }
        else if (isZooming)
        {
            EndPinch();
        }

        if (currCamZoom != targetCamZoom)
            currCamZoom = CameraMath.SmoothDamp(currCamZoom, targetCamZoom, ref camVelocity, smoothTime, Time.deltaTime);
    }

    private void EndPinch()
    {
        isZooming = false;
        var td = trackingData;
        if (td != null) td.levelZoomCount++;
    }

    /// <summary>A pinch step: zooms when zoom is unlocked; always cancels the selection.</summary>
    public void Zoom(float increment)
    {
        if (userData.zoomUnlocked)
            targetCamZoom = CameraMath.ZoomTarget(currCamZoom, zoomSpeed, increment, minZoom, maxZoom);
        if (selectedSpot) selectedSpot!.ResetState();
        selectedSpot = null;
        isSelecting = false;
    }

    protected override void LateUpdate()
    {
        if (state != LevelState.TapToPlay && state != LevelState.Play) return;
        SmoothCamera(Time.deltaTime);
    }

    /// <summary>Moves the field of view and both rotations towards their targets.</summary>
    public void SmoothCamera(float dt)
    {
        if (mainCam) mainCam!.fieldOfView = currCamZoom;
        float maxDeg = smoothRotationSpeed * dt;
        if (loadedLevel && rotateTargetX)
        {
            var t = loadedLevel!.transform;
            t.rotation = CameraMath.RotateTowards(t.rotation, rotateTargetX!.rotation, maxDeg);
        }
        if (containerTransform && rotateTargetY)
            containerTransform!.rotation = CameraMath.RotateTowards(containerTransform.rotation, rotateTargetY!.rotation, maxDeg);
    }

    // ---------------------------------------------------------------- coins and lives

    public void ResetLife()
    {
        userData.currLife = loadedLevel != null ? loadedLevel.maxLife : 5;
        CurrentGameView?.UpdateLifeUi();
    }

    public void AddCoin(int value)
    {
        userData.currCoin += value;
        tracking?.SetSoftCurrency();
    }

    public void UseCoin(int value)
    {
        userData.currCoin = Math.Max(0, userData.currCoin - value);
        tracking?.SetSoftCurrency();
    }

    public bool HasBooster(BoosterType type) => userData.boosterInventory[(int)type] > 0;

    public void UseBoosterConsumable(BoosterType type, int amount)
    {
        int i = (int)type;
        userData.boosterInventory[i] = Math.Max(0, userData.boosterInventory[i] - amount);
    }

    public void AddBoosterConsumable(BoosterType type, int amount) => userData.boosterInventory[(int)type] += amount;

    /// <summary>Stickers taken and stickers in total of the level on screen (for status reports).</summary>
    public (int done, int total) StickerCounts() =>
        (userData.stickerProgress.Count, loadedLevel != null ? loadedLevel.TotalSpots : 0);
}
