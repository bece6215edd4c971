using System.Collections;
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Core;

namespace Peelery.Game.Gameplay;

/// <summary>Loading, starting, resetting and unloading levels.</summary>
public partial class LevelManager
{
    [NonCloned] private bool waitForTapOnInit;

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

    /// <summary>The level template that could not be found for the current level, or null.</summary>
    public string? missingLevel { get; private set; }

    private GameObject? missingLevelNotice;

    private void InstantiateLevel()
    {
        loadedLevel = null;
        var template = GetLevelTemplate("Level_" + userData.currLevel);
        if (missingLevelNotice) Destroy(missingLevelNotice);
        missingLevelNotice = null;
        missingLevel = null;
        if (template == null)
        {
            // The player's record is left as it is: the level comes back once its content is present.
            // The player is told so, and the run says so, rather than showing an empty level.
            Debug.LogError($"LevelManager: no template for Level_{userData.currLevel} in any bundle; nothing is loaded");
            missingLevel = "Level_" + userData.currLevel;
            missingLevelNotice = MissingLevelNotice.Show(userData.currLevel);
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
        WarmTapRoute();
    }

    /// <summary>
    /// Pays the tap route's one-time costs while the level comes in rather than at the first tap: a parked
    /// peel copy, room in every spot's child list for its peel copy, every spot's outline picture, a parked
    /// flying sticker with its trail and a merge burst per slot, the tray pictures of the level's kinds, the undo records and merge entries
    /// a tray and an attempt use, the clips of the take's sounds. Nothing shows and no rule runs; done again only for what a new level or screen lacks.
    /// </summary>
    public void WarmTapRoute()
    {
        var lv = loadedLevel;
        if (lv == null) return;
        TapRouteJit.PrepareInBackground();
        foreach (var spot in lv.stickerSpots)
        {
            if (spot is null || !spot) continue;
            peelCopies.Prewarm(spot, transform);
            break;
        }
        peelCopies.ReadyChildLists(lv.stickerSpots);
        foreach (var spot in lv.stickerSpots)
            if (spot is not null && spot) spot.ReadyOutline();
        CurrentGameView?.WarmTapRoute();
        foreach (var id in lv.stickerDataDict.Keys) CacheSprite(id);
        undoRecords.Prewarm(Tray.MAX_NUM_EXTRASLOT);
        trackingData?.PrewarmMerges(lv.TotalSpots / Tray.MERGE_NUM);
        PreloadTapSounds();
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
            view.WarmTapRoute();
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
        foreach (var move in userData.moves) undoRecords.Recycle(move);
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
        // A bubble belongs to the level it came out in.
        flying?.ClearBubble();
        loadedLevel = null;
        selectedSpot = null;
        isSelecting = false;
        flightCount = 0;
    }

    /// <summary>Where level templates come from when not from the bundles (tools and tests).</summary>
    [NonCloned] public Func<string, GameObject?>? levelTemplateProvider;

    internal GameObject? GetLevelTemplate(string levelName) =>
        levelTemplateProvider != null ? levelTemplateProvider(levelName) : asset?.GetLevelPrefab(levelName);

    /// <summary>Makes sure the bundle of the current level is loaded.</summary>
    private void UpdateBundle() => asset?.UpdateBundle();

    private System.Collections.IEnumerator UpdateBundleAsync()
    {
        if (asset != null) yield return asset.UpdateBundleAsync();
    }
}
