/*
 * Runs the end of a won level. Init caches the managers and wires the buttons; Enter plays the
 * show animation, sends the coins to the HUD and only then offers Next. Both buttons lead to
 * OnClickButtonNext, directly or through the video's callbacks, and it closes the popup and moves
 * on to the meta state or the next level. The win reward is expected to be in the player's balance
 * before Enter runs.
 */
using System.Collections;
using System.Globalization;
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Services;

namespace Peelery.Game.Gameplay;

/// <summary>The level-complete popup: the reward flies to the HUD, a video doubles it, Next loads the next level.</summary>
public class FinishPopup : KVRUI
{
    public const string STATE_FINISH_ACTIVE = "FinishPopupAnim_Active";
    public const string STATE_FINISH_INACTIVE = "FinishPopupAnim_Inactive";

    public Text[] textHeader = Array.Empty<Text>();
    public Button? buttonNext;
    public Button? buttonAds;
    public Text? textTapToContinue;
    /// <summary>Label of the plain Next button.</summary>
    public Text? textNext;
    public Text? textCoin;
    [NonCloned] public IGameManager? gameManager;
    [NonCloned] public LevelManager? levelManager;
    [NonCloned] public IUIManager? uiManager;
    [NonCloned] public UserData userData = new();

    /// <summary>The ads handler, taken at Init.</summary>
    [NonCloned] private AdsHandler? ads;
    /// <summary>The analytics handler, taken at Init.</summary>
    [NonCloned] private TrackingHandler? tracking;

    public override void Init()
    {
        gameManager = handle?.gameManager;
        levelManager = handle?.levelManager;
        uiManager = handle?.ui;
        // Without a handle the empty default record stays, so userData is not null.
        userData = handle?.userData ?? userData;
        ads = handle?.ads;
        tracking = handle?.tracking;
        InitializeAnimState(STATE_FINISH_ACTIVE, STATE_FINISH_INACTIVE);
        // A plain Next may show an interstitial; the video path passes false instead.
        buttonNext?.onClick.AddListener(() => OnClickButtonNext(true));
        buttonAds?.onClick.AddListener(OnClickButtonAds);
        string title = ViewUtil.Copy(CopyEnum.POPUP_FINISH_TITLE, "Level complete!");
        foreach (var t in textHeader) ViewUtil.SetText(t, title);
        ViewUtil.SetText(textTapToContinue, ViewUtil.Copy(CopyEnum.POPUP_FINISH_BTN, "Claim x2"));
        ViewUtil.SetText(textNext, ViewUtil.Copy(CopyEnum.POPUP_FINISH_SKIP, "Next"));
    }

    public override IEnumerator Enter(StateChangePayload payload)
    {
        _ = payload;
        // Next stays hidden until the coin animation has had its second, so the level can't be
        // left through it halfway through the count.
        ViewUtil.SetActive(buttonNext, false);
        SetTrigger(Parameter.TRIGGER_SHOW);
        ViewUtil.SetText(textCoin, string.Format(CultureInfo.InvariantCulture, "{0} <sprite name=\"SpriteAsset_Coin\">", LevelManager.REWARD_COIN_WIN_LEVEL));
        yield return WaitUntilState(STATE_ACTIVE);

        var view = levelManager?.CurrentGameView;
        var container = uiManager?.rewardParticleContainer?.GetComponent<RewardParticleContainer>();
        // The flying coins need the container, the popup's label as start and the HUD's label as
        // target; without one of them only the flight is skipped, and the HUD text is still
        // updated.
        if (container != null && textCoin && view?.textCoin != null)
        {
            var start = textCoin!.transform.position + new System.Numerics.Vector3(0, 50, 0);
            container.ShowHUDRewardParticle(uiManager!.spriteCoin, LevelManager.REWARD_COIN_WIN_LEVEL, start, view.textCoin.transform.position, null, null, "", 0.8f);
        }
        // The balance already includes the reward, so the old value is worked back: with a balance
        // of 120 and a reward of 20 the text goes from 100 to 120.
        view?.UpdateTextCoin(userData.currCoin - LevelManager.REWARD_COIN_WIN_LEVEL, userData.currCoin);
        SoundManager.Instance.PlaySFX(SFX.Coin);
        yield return new WaitForSeconds(1f);
        ViewUtil.SetActive(buttonNext, true);
    }

    public override IEnumerator Exit()
    {
        SetTrigger(Parameter.TRIGGER_HIDE);
        yield return WaitUntilState(STATE_INACTIVE);
    }

    /// <summary>The automatic step: Next, as a player who skips the video bonus.</summary>
    public override IEnumerator Next() => PressButton(buttonNext);

    /// <summary>
    /// Both click handlers do nothing unless Finish is the manager's current popup, so a click that
    /// arrives after another popup state has taken over has no effect.
    /// </summary>
    private bool IsCurrent => uiManager != null && uiManager.currentPopupState == PopupState.Finish;

    public void OnClickButtonNext(bool showInterstitial)
    {
        if (!IsCurrent || levelManager == null) return;
        uiManager!.PopPopup();
        // Needs the caller's consent and the feature both enabled and unlocked; a missing feature
        // manager counts as locked.
        if (showInterstitial && (gameManager?.feature?.IsUnlocked(FeatureType.Interstitial) ?? false))
            gameManager!.interstitial?.ShowInterstitial("CompleteLevel");
        if (gameManager != null && gameManager.MetaFlowEnabled)
        {
            // The level counter already names the next level: the won one is the level before it.
            bool newArea = MetaAreas.CompletesArea(userData.currLevel - 1);
            // Here the next level is not loaded by this method; the meta state receives the area
            // flag and the coin count from before the finish.
            uiManager.ChangeState(GameState.Meta, newArea, levelManager.coinBeforeFinish);
        }
        else levelManager.NextLevel(false);
        SoundManager.Instance.PlaySFX(SFX.Button);
    }

    public void OnClickButtonAds()
    {
        if (!IsCurrent) return;
        // The tap alone neither pays nor closes the popup: the second callback adds the coins and
        // the third moves on, without an interstitial on top of the video.
        ads?.ShowRewardedVideo("LevelRewardMultiplier",
            () => tracking?.TrackShowRV("LevelRewardMultiplier"),
            () =>
            {
                // Coins are added first because the HUD call derives its starting value by
                // subtracting the bonus from the new balance.
                levelManager?.AddCoin(LevelManager.REWARD_COIN_VIDEO);
                levelManager?.CurrentGameView?.UpdateTextCoin(userData.currCoin - LevelManager.REWARD_COIN_VIDEO, userData.currCoin);
                tracking?.TrackCollectLevelRewardMultiplierFromRV();
            },
            () => OnClickButtonNext(false));
        SoundManager.Instance.PlaySFX(SFX.Button);
    }
}
