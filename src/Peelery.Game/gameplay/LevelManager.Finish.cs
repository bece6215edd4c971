using System.Collections;
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Services;

namespace Peelery.Game.Gameplay;

/// <summary>Winning, losing, Play On and moving between levels.</summary>
public partial class LevelManager
{
    public const int REWARD_COIN_WIN_LEVEL = 25;
    public const int REWARD_COIN_VIDEO = 25;
    public const int PRICE_PLAY_ON = 200;

    [NonCloned] private Coroutine? finishRoutine;
    [NonCloned] private Coroutine? failRoutine;

    /// <summary>The coin balance just before the last won level paid its reward (the meta screen counts up from it).</summary>
    [NonCloned] public int coinBeforeFinish;

    /// <summary>The last spot is done: pay, advance, save and play the finish sequence.</summary>
    public void FinishLevel()
    {
        if (state == LevelState.Finish) return;
        state = LevelState.Finish;
        flying?.ClearBubble();
        if (loadedLevel != null) userData.completedStickerObjectIds.Add(loadedLevel.objectId);
        coinBeforeFinish = userData.currCoin;
        AddCoin(REWARD_COIN_WIN_LEVEL);
        tracking?.TrackLevelComplete();
        // The area's reward is owed from this moment and saved with the win; the meta screen pays it once.
        if (MetaAreas.CompletesArea(userData.currLevel)) userData.areaRewardsOwed.Add(MetaAreas.AreaOfLevel(userData.currLevel));
        userData.currLevel += 1;
        Save();
        finishRoutine = StartCoroutine(SequenceFinish());
    }

    /// <summary>Waits for every flying sticker, turns the object back and opens the finish popup.</summary>
    public IEnumerator SequenceFinish()
    {
        yield return new WaitForEndOfFrame();
        while (isAnimatingStickerCount != 0) yield return new WaitForEndOfFrame();
        yield return new WaitForSeconds(0.5f);

        var lv = loadedLevel;
        if (lv == null) yield break;
        StartCoroutine(TweenFov(mainCam ? mainCam!.fieldOfView : lv.camFOV, lv.camFOV, 0.5f));
        StartCoroutine(TweenRotation(lv.transform, EulerMath.FromEuler(defaultRotationX), 0.5f));
        if (containerTransform) StartCoroutine(TweenRotation(containerTransform!, EulerMath.FromEuler(defaultRotationY), 0.5f));
        var view = CurrentGameView;
        if (view != null)
        {
            view.ShowGameplayUI(false);
            view.ShowResetButton(false);
            view.SetBottomHUDState("Hide");
        }
        if (view == null) { finishRoutine = null; yield break; }
        yield return new WaitForSeconds(0.5f);

        lv = loadedLevel;
        if (lv == null) yield break;
        ui?.QueuePopup(PopupState.Finish);
        CurrentGameView?.ShowLevelText(false);
        CurrentGameView?.ShowGoalRow(false);
        lv.SetObjectState(true);
        lv.AnimateFinish();
        if (animRotator) animRotator!.enabled = true;
        PlaySfx(SFX.Finish);
        StartCoroutine(TweenFov(mainCam ? mainCam!.fieldOfView : lv.camFOV, lv.finishFOV, 0.5f));
        if (containerTransform) StartCoroutine(TweenLocalPosition(containerTransform!, lv.finishDefaultPos, 0.5f));
        finishRoutine = null;
    }

    private IEnumerator TweenFov(float from, float to, float duration)
    {
        float t = 0f;
        while (t < duration)
        {
            t += Time.deltaTime;
            float v = Mathf.LerpUnclamped(from, to, GameEasing.OutQuad(Mathf.Clamp01(t / duration)));
            if (mainCam) mainCam!.fieldOfView = v;
            currCamZoom = targetCamZoom = v;
            yield return null;
        }
    }

    private static IEnumerator TweenRotation(Transform target, Quaternion to, float duration)
    {
        var from = target.rotation;
        if (Quaternion.Dot(from, to) < 0) to = -to;
        float t = 0f;
        while (t < duration && target)
        {
            t += Time.deltaTime;
            target.rotation = Quaternion.Slerp(from, to, GameEasing.OutQuad(Mathf.Clamp01(t / duration)));
            yield return null;
        }
    }

    private static IEnumerator TweenLocalPosition(Transform target, Vector3 to, float duration)
    {
        var from = target.localPosition;
        float t = 0f;
        while (t < duration && target)
        {
            t += Time.deltaTime;
            target.localPosition = Vector3.Lerp(from, to, GameEasing.OutQuad(Mathf.Clamp01(t / duration)));
            yield return null;
        }
    }

    /// <summary>The tray is full: a short fail animation, then the Play On popup.</summary>
    public IEnumerator AnimateLevelFail()
    {
        yield return new WaitForSeconds(1.0f);
        CurrentGameView?.SetBottomHUDState("Full");
        PlaySfx(SFX.TrayFull);
        yield return new WaitForSeconds(0.7f);
        CurrentGameView?.SetBottomHUDState(userData.hasUsedExtraStorage ? "Finish" : "FinishNoBooster");
        ui?.QueuePopup(PopupState.PlayOn);
        failRoutine = null;
    }

    /// <summary>Continues a lost level: stickers go back from the tray to the object.</summary>
    public void UsePlayOn(bool fromAds)
    {
        int n;
        if (fromAds)
        {
            ResetLife();
            storageAlmostFull = false;
            n = boosterConfig.playOnResetCount;
        }
        else
        {
            int before = userData.currCoin;
            if (HasBooster(BoosterType.PlayOn)) UseBoosterConsumable(BoosterType.PlayOn, 1);
            else UseCoin(PRICE_PLAY_ON);
            CurrentGameView?.UpdateTextCoin(before, userData.currCoin);
            tracking?.TrackPlayOn(false);
            ResetLife();
            storageAlmostFull = false;
            n = userData.storageIds.Count;
        }

        loadedLevel?.ReturnStickersFromTray(n);

        var tray = userData.storageIds;
        n = Math.Clamp(n, 0, tray.Count);
        for (int i = tray.Count - n; i < tray.Count; i++) RemoveMovesWithId(tray[i]);
        tray.RemoveRange(tray.Count - n, n);

        state = LevelState.Play;
        var td = trackingData;
        if (td != null) td.levelPlayOnUsedCount++;
        tracking?.TrackLevelStep("PlayOn");

        var view = CurrentGameView;
        if (view != null)
        {
            view.RefreshStorage(userData.storageIds);
            view.RefreshStorageWarning(false);
            view.SetBottomHUDState("Show");
            // The returned stickers count as not collected again: the goal cards follow the level's counts.
            view.UpdateActiveStickers();
            view.UpdateStickerUiCount(true);
        }
    }

    /// <summary>Replaces the loaded level by the level <c>currLevel</c>.</summary>
    public void NextLevel(bool continueProgress)
    {
        DestroyLoadedLevel();
        if (!continueProgress) ResetProgress();
        ResetExtraStorage();
        StartCoroutine(LoadLevelAsync());
        if (asset != null) StartCoroutine(asset.TryLoadNextBundleAsync());
        var view = CurrentGameView;
        if (view != null)
        {
            view.RefreshButtonExtraStorage();
            view.ShowLevelText(true);
        }
    }

    /// <summary>Goes one level back (debug).</summary>
    public void PrevLevel()
    {
        DestroyLoadedLevel();
        userData.currLevel = Math.Max(userData.currLevel - 1, 1);
        trackingData?.ResetAdditionalData(true);
        StartCoroutine(LoadLevelAsync());
    }

    /// <summary>
    /// Replaces the loaded level by level <paramref name="number"/> from its start (level review and debug
    /// tools): the current level's progress and the extra slot are cleared.
    /// </summary>
    public void JumpToLevel(int number)
    {
        DestroyLoadedLevel();
        ResetProgress();
        ResetExtraStorage();
        userData.currLevel = Math.Clamp(number, 1, totalLevel);
        LoadLevel();
        var view = CurrentGameView;
        if (view != null)
        {
            view.RefreshButtonExtraStorage();
            view.ShowLevelText(true);
        }
    }
}
