/*
 * Runs four popups of the gameplay screen: level won, level lost, paused and the lives
 * explanation. Init takes the managers from the handle, wires the buttons and fills in the texts;
 * Enter and Exit are routines that fire the show or hide trigger and wait until the animator
 * reaches the matching state. Click handlers first check that their popup is the current one, then
 * pop it through UIManager and leave the level change to LevelManager. Player data comes from the
 * shared user record, so coin and progress figures reflect that record when they are read.
 */
using System.Collections;
using System.Globalization;
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Services;

namespace Peelery.Game.Gameplay;

/// <summary>The level-complete popup: the reward flies to the HUD, a video doubles it, Next loads the next level.</summary>
public class FinishPopup : KVRUI
{
    /// <summary>
    /// Animator state names that Init hands to InitializeAnimState; Enter and Exit then wait on the
    /// general STATE_ACTIVE and STATE_INACTIVE instead of these.
    /// </summary>
    public const string STATE_FINISH_ACTIVE = "FinishPopupAnim_Active";
    public const string STATE_FINISH_INACTIVE = "FinishPopupAnim_Inactive";

    public Text[] textHeader = Array.Empty<Text>();
    public Button? buttonNext;
    public Button? buttonAds;
    public Text? textTapToContinue;
    /// <summary>Label of the plain Next button.</summary>
    public Text? textNext;
    public Text? textCoin;
    [NonCloned] public GameManager? gameManager;
    [NonCloned] public LevelManager? levelManager;
    [NonCloned] public UIManager? uiManager;
    [NonCloned] public UserData userData = new();

    public override void Init()
    {
        gameManager = handle?.gameManager;
        levelManager = gameManager?.levelManager;
        uiManager = handle?.ui;
        // With no game manager the blank record from the field initialiser stays in place, so the
        // code below can read userData without a null check.
        userData = gameManager?.userData ?? userData;
        InitializeAnimState(STATE_FINISH_ACTIVE, STATE_FINISH_INACTIVE);
        // The plain Next tap asks for an interstitial; the rewarded-video path calls the same
        // method with false, so a player who chose a video does not get a second ad from here.
        buttonNext?.onClick.AddListener(() => OnClickButtonNext(true));
        buttonAds?.onClick.AddListener(OnClickButtonAds);
        string title = GameView.Copy(CopyEnum.POPUP_FINISH_TITLE, "Level complete!");
        foreach (var t in textHeader) GameView.SetText(t, title);
        GameView.SetText(textTapToContinue, GameView.Copy(CopyEnum.POPUP_FINISH_BTN, "Claim x2"));
        GameView.SetText(textNext, GameView.Copy(CopyEnum.POPUP_FINISH_SKIP, "Next"));
    }

    /// <summary>
    /// Plays the win sequence in order: show the popup, fly the coins, count up the HUD text, wait
    /// a second, then offer Next. Next is hidden at the start so the player cannot leave before the
    /// count has begun.
    /// </summary>
    public override IEnumerator Enter(StateChangePayload payload)
    {
        _ = payload;
        GameView.SetActive(buttonNext, false);
        SetTrigger(Parameter.TRIGGER_SHOW);
        GameView.SetText(textCoin, string.Format(CultureInfo.InvariantCulture, "{0} <sprite name=\"SpriteAsset_Coin\">", LevelManager.REWARD_COIN_WIN_LEVEL));
        yield return WaitUntilState(STATE_ACTIVE);

        var view = levelManager?.CurrentGameView;
        var container = uiManager?.rewardParticleContainer?.GetComponent<RewardParticleContainer>();
        // The flight needs the particle container, this popup's coin label and the HUD's coin
        // label as its two ends. If one is missing only the flight is skipped; the count, the
        // sound and the Next button still follow.
        if (container != null && textCoin && view?.textCoin != null)
        {
            var start = textCoin!.transform.position + new System.Numerics.Vector3(0, 50, 0);
            container.ShowHUDRewardParticle(uiManager!.spriteCoin, LevelManager.REWARD_COIN_WIN_LEVEL, start, view.textCoin.transform.position, null, null, "", 0.8f);
        }
        // Nothing here adds the reward: currCoin is taken to include it already, so the old
        // balance is found by subtraction. With a balance of 120 and a reward of 20, the text
        // would go from 100 to 120.
        view?.UpdateTextCoin(userData.currCoin - LevelManager.REWARD_COIN_WIN_LEVEL, userData.currCoin);
        SoundManager.Instance.PlaySFX(SFX.Coin);
        yield return new WaitForSeconds(1f);
        GameView.SetActive(buttonNext, true);
    }

    public override IEnumerator Exit()
    {
        SetTrigger(Parameter.TRIGGER_HIDE);
        yield return WaitUntilState(STATE_INACTIVE);
    }

    /// <summary>
    /// True also means uiManager is not null, which is what lets the handlers write uiManager!
    /// after this check. Taps that arrive while another popup is current are dropped.
    /// </summary>
    private bool IsCurrent => uiManager != null && uiManager.currentPopupState == PopupState.Finish;

    /// <summary>
    /// Closes the popup before loading the next level. The interstitial needs both the flag and the
    /// unlocked Interstitial feature; a missing feature service counts as locked.
    /// </summary>
    public void OnClickButtonNext(bool showInterstitial)
    {
        if (!IsCurrent || levelManager == null) return;
        uiManager!.PopPopup();
        if (showInterstitial && (gameManager?.feature?.IsUnlocked(FeatureType.Interstitial) ?? false))
            gameManager!.interstitial?.ShowInterstitial("CompleteLevel");
        levelManager.NextLevel(false);
        SoundManager.Instance.PlaySFX(SFX.Button);
    }

    /// <summary>
    /// Leaves the popup open while the video runs. Coins are granted only in the reward callback,
    /// and the last callback moves on through OnClickButtonNext, which closes the popup. Without an
    /// ads handler the tap only plays the button sound.
    /// </summary>
    public void OnClickButtonAds()
    {
        if (!IsCurrent) return;
        var ads = gameManager?.main?.gameSupport?.adsHandler;
        var tracking = gameManager?.main?.gameSupport?.trackingHandler;
        ads?.ShowRewardedVideo("LevelRewardMultiplier",
            () => tracking?.TrackShowRV("LevelRewardMultiplier"),
            () =>
            {
                // The coins go in first because the next line derives the starting figure by
                // subtracting the reward from the updated balance.
                levelManager?.AddCoin(LevelManager.REWARD_COIN_VIDEO);
                levelManager?.CurrentGameView?.UpdateTextCoin(userData.currCoin - LevelManager.REWARD_COIN_VIDEO, userData.currCoin);
                tracking?.TrackCollectLevelRewardMultiplierFromRV();
            },
            () => OnClickButtonNext(false));
        SoundManager.Instance.PlaySFX(SFX.Button);
    }
}

/// <summary>The lost-level popup: Play On with a booster, coins or a video; Retry; Home.</summary>
public class PlayonPopup : KVRUI, IFixedStepPopup
{
    public const string STATE_PLAYON_ACTIVE = "PlayonPopupAnim_Active";
    public const string STATE_PLAYON_INACTIVE = "PlayonPopupAnim_Inactive";

    public Text? textHeader;
    public Text? textCoin;
    public Text? textStickerLeft;
    public Image? imgStickerProgress;
    public Button? buttonHome;
    public Button? buttonPlayOn;
    public Button? buttonPlayOnAds;
    public Button? buttonRetry;
    public Text? textPlayOn;
    public Text? textPlayOnPrice;
    public Text? textRetry;
    public Animator? animButtonLeft;
    public Image? imageAdsSlider;
    public GameObject? rootNotif;
    public GameObject? rootCoin;
    public Text? textPlayOnRemaining;
    public Image? imgButtonPlayOnCoinBG;
    public Image? imgBG1;
    public Image? imgBG2;
    public Sprite? spriteButtonBGGreen;
    public Sprite? spriteButtonBGGrey;
    public Color colorBG1Green = GameColors.Hex(0x5BC236);
    public Color colorBG2Green = GameColors.Hex(0x3E9A22);
    public Color colorBG1Grey = GameColors.Hex(0xB5B5B5);
    public Color colorBG2Grey = GameColors.Hex(0x8C8C8C);
    public Color colorCoinEnable = Color.white;
    public Color colorCoinDisable = GameColors.Hex(0xE6E6E6);
    /// <summary>
    /// Seconds of the video offer used up so far; DoUpdate adds to it until it reaches the
    /// configured duration.
    /// </summary>
    [NonCloned] public float adsTimer;
    /// <summary>
    /// Latch that keeps DoUpdate from firing the end-of-offer trigger more than once.
    /// </summary>
    [NonCloned] public bool offerEnd;
    [NonCloned] public GameManager? gameManager;
    [NonCloned] public LevelManager? levelManager;
    [NonCloned] public UIManager? uiManager;
    [NonCloned] public UserData userData = new();
    [NonCloned] public PlayOnConfig playOnConfig = PlayOnConfig.GetDefault();

    public override void Init()
    {
        gameManager = handle?.gameManager;
        levelManager = gameManager?.levelManager;
        uiManager = handle?.ui;
        userData = gameManager?.userData ?? userData;
        playOnConfig = gameManager?.main?.gameConfig?.playOnConfig ?? PlayOnConfig.GetDefault();
        InitializeAnimState(STATE_PLAYON_ACTIVE, STATE_PLAYON_INACTIVE);
        buttonHome?.onClick.AddListener(OnClickButtonHome);
        buttonPlayOn?.onClick.AddListener(() => OnClickButtonPlayOn(false));
        buttonPlayOnAds?.onClick.AddListener(() => OnClickButtonPlayOn(true));
        buttonRetry?.onClick.AddListener(OnClickButtonRetry);

        int total = levelManager?.loadedLevel?.TotalSpots ?? 0;
        // Stickers left are all spots minus those recorded as peeled: 40 spots with 28 recorded
        // gives 12, shown as a red 12 followed by /40.
        int left = total - userData.stickerProgress.Count;
        GameView.SetText(textHeader, GameView.Copy(CopyEnum.POPUP_PLAYON_TITLE, "Out of space!"));
        GameView.SetText(textCoin, CoinText(userData.currCoin));
        GameView.SetText(textStickerLeft, GameView.Format(CopyEnum.POPUP_PLAYON_STICKER_LEFT, "{0} stickers left",
            "<color=#E01919>" + left.ToString(CultureInfo.InvariantCulture) + "</color>/" + total.ToString(CultureInfo.InvariantCulture)));
        GameView.SetText(textPlayOn, GameView.Copy(CopyEnum.POPUP_PLAYON_BTN, "Play On"));
        GameView.SetText(textPlayOnPrice, CoinText(LevelManager.PRICE_PLAY_ON));
        GameView.SetText(textRetry, GameView.Copy(CopyEnum.POPUP_PLAYON_RETRY, "Retry"));
        // The inventory array may be too short to have a PlayOn slot, so its length is tested
        // before indexing and a missing slot counts as 0 owned.
        int owned = userData.boosterInventory.Length > (int)BoosterType.PlayOn ? userData.boosterInventory[(int)BoosterType.PlayOn] : 0;
        GameView.SetText(textPlayOnRemaining, owned.ToString(CultureInfo.InvariantCulture));
    }

    private static string CoinText(int n) => string.Format(CultureInfo.InvariantCulture, "{0} <sprite name=\"SpriteAsset_Coin\">", n);

    /// <summary>
    /// Waits 0.7 seconds before anything appears, then sets up the buttons ahead of the show
    /// trigger so that the popup does not come in with a stale pay button.
    /// </summary>
    public override IEnumerator Enter(StateChangePayload payload)
    {
        _ = payload;
        yield return new WaitForSeconds(0.7f);
        GameView.SetActive(buttonRetry, false);
        // Started as its own routine so that its three seconds run beside the show animation.
        // Retry therefore appears about 3.7 seconds after Enter begins, however long the animation
        // takes.
        StartCoroutine(DelayShowRetryButton());
        SoundManager.Instance.PlaySFX(SFX.Lose);
        RefreshButtonPlayOnCoin();
        SetTrigger(Parameter.TRIGGER_SHOW);
        yield return new WaitForEndOfFrame();
        int total = levelManager?.loadedLevel?.TotalSpots ?? 0;
        // The bar shows the share already peeled, so 28 of 40 spots fills it to 0.7. The cast
        // keeps this from being an integer division, and a level without spots gives an empty bar.
        if (imgStickerProgress) imgStickerProgress!.fillAmount = total > 0 ? (float)userData.stickerProgress.Count / total : 0f;
        yield return WaitUntilState(STATE_ACTIVE);
    }

    public override IEnumerator Exit()
    {
        SetTrigger(Parameter.TRIGGER_HIDE);
        yield return WaitUntilState(STATE_INACTIVE);
    }

    public IEnumerator DelayShowRetryButton()
    {
        yield return new WaitForSeconds(3f);
        GameView.SetActive(buttonRetry, true);
    }

    /// <summary>
    /// Decides whether Play On is paid with a booster or with coins, both for the look of the
    /// button and for the click.
    /// </summary>
    private bool HasBooster => userData.boosterInventory.Length > (int)BoosterType.PlayOn && userData.boosterInventory[(int)BoosterType.PlayOn] > 0;

    /// <summary>The pay button looks disabled when neither a booster nor 200 coins are owned.</summary>
    public void RefreshButtonPlayOnCoin()
    {
        // A booster hides the coin price and shows the counter instead, and it keeps the button
        // green whatever the balance: one booster and no coins is enabled, while no booster and
        // one coin less than the price is grey.
        bool noBooster = !HasBooster;
        GameView.SetActive(rootNotif, !noBooster);
        GameView.SetActive(rootCoin, noBooster);
        bool disabled = noBooster && userData.currCoin < LevelManager.PRICE_PLAY_ON;
        if (imgButtonPlayOnCoinBG) imgButtonPlayOnCoinBG!.sprite = disabled ? spriteButtonBGGrey : spriteButtonBGGreen;
        if (imgBG1) imgBG1!.color = disabled ? colorBG1Grey : colorBG1Green;
        if (imgBG2) imgBG2!.color = disabled ? colorBG2Grey : colorBG2Green;
        if (textPlayOnPrice) textPlayOnPrice!.color = disabled ? colorCoinDisable : colorCoinEnable;
    }

    /// <summary>
    /// Same test as in RefreshButtonPlayOnCoin, but worked out on each read, whereas the colours
    /// stay as they were at the last refresh. Change both together.
    /// </summary>
    public bool PayButtonDisabled => !HasBooster && userData.currCoin < LevelManager.PRICE_PLAY_ON;

    /// <summary>
    /// Advances the video offer by dt and fills the slider from 0 to 1. The call that reaches the
    /// duration still returns early, so the trigger fires on the call after it. With a duration of
    /// 0 the first call ends the offer at once.
    /// </summary>
    public void DoUpdate(float dt)
    {
        float duration = playOnConfig.adsPlayOnOfferDurationInSec;
        if (adsTimer < duration)
        {
            adsTimer += dt;
            if (imageAdsSlider) imageAdsSlider!.fillAmount = duration > 0 ? Mathf.Clamp01(adsTimer / duration) : 1f;
            return;
        }
        if (offerEnd) return;
        offerEnd = true;
        GameView.Trigger(animButtonLeft, "Active");
    }

    private bool IsCurrent => uiManager != null && uiManager.currentPopupState == PopupState.PlayOn;

    /// <summary>
    /// Tries one way to pay: a video when isAds is set, else a booster, else coins, so an owned
    /// booster goes before coins. It deducts nothing itself and leaves the rest to UsePlayOn. With
    /// neither booster nor enough coins, the popup stays open and only the sound plays.
    /// </summary>
    public void OnClickButtonPlayOn(bool isAds)
    {
        if (!IsCurrent || levelManager == null) return;
        if (isAds)
        {
            var ads = gameManager?.main?.gameSupport?.adsHandler;
            var tracking = gameManager?.main?.gameSupport?.trackingHandler;
            ads?.ShowRewardedVideo("PlayOn",
                () => tracking?.TrackShowRV("PlayOn"),
                () =>
                {
                    // The callback runs later than the tap, so both conditions are tested afresh:
                    // the popup is popped only if it is still on top, and play resumes only if the
                    // level is still lost.
                    if (IsCurrent) uiManager!.PopPopup();
                    if (levelManager.state == LevelState.Lose) levelManager.UsePlayOn(true);
                },
                null);
        }
        else if (HasBooster)
        {
            uiManager!.PopPopup();
            levelManager.UsePlayOn(false);
            gameManager?.main?.gameSupport?.trackingHandler?.TrackPlayOn(true);
        }
        else if (userData.currCoin >= LevelManager.PRICE_PLAY_ON)
        {
            uiManager!.PopPopup();
            levelManager.UsePlayOn(false);
        }
        SoundManager.Instance.PlaySFX(SFX.Button);
    }

    /// <summary>
    /// Starts the level over through ResetLevel after closing the popup. The interstitial is
    /// requested first, and only when that feature is unlocked.
    /// </summary>
    public void OnClickButtonRetry()
    {
        if (!IsCurrent || levelManager == null) return;
        if (gameManager?.feature?.IsUnlocked(FeatureType.Interstitial) ?? false)
            gameManager!.interstitial?.ShowInterstitial("RetryFailLevel");
        uiManager!.PopPopup();
        levelManager.ResetLevel(true);
        SoundManager.Instance.PlaySFX(SFX.Button);
    }

    /// <summary>Leaves the lost attempt: the same level comes back fresh, waiting for the first tap.</summary>
    public void OnClickButtonHome()
    {
        if (!IsCurrent || levelManager == null) return;
        levelManager.RestartLevelWaitingForTap();
        uiManager!.PopPopup();
        gameManager?.main?.gameSupport?.trackingHandler?.TrackLevelStep("Home");
        SoundManager.Instance.PlaySFX(SFX.Button);
    }
}

/// <summary>The pause menu: continue, restart the level, or (from level 4) home.</summary>
public class PauseMenuPopup : KVRUI
{
    /// <summary>
    /// HealthFTUEPopup passes these same two names to InitializeAnimState, so a change here affects
    /// both popups.
    /// </summary>
    public const string STATE_POPUP_ACTIVE = "PopupBoosterAnim_Active";
    public const string STATE_POPUP_INACTIVE = "PopupBoosterAnim_Inactive";

    public Text? textHeader;
    public Text? textButtonContinue;
    public Button? buttonHome;
    public Button? buttonReset;
    public Button? buttonContinue;
    public Button? buttonClose;
    public Image? imgButtonHome;
    public Sprite? spriteButtonBlue;
    public Sprite? spriteButtonGrey;
    [NonCloned] public GameManager? gameManager;
    [NonCloned] public UIManager? uiManager;
    [NonCloned] public LevelManager? levelManager;
    [NonCloned] public UserData userData = new();

    public override void Init()
    {
        gameManager = handle?.gameManager;
        uiManager = handle?.ui;
        levelManager = gameManager?.levelManager;
        userData = gameManager?.userData ?? userData;
        InitializeAnimState(STATE_POPUP_ACTIVE, STATE_POPUP_INACTIVE);
        buttonHome?.onClick.AddListener(OnClickButtonHome);
        buttonReset?.onClick.AddListener(OnClickButtonReset);
        buttonContinue?.onClick.AddListener(OnClickButtonContinue);
        buttonClose?.onClick.AddListener(OnClickButtonClose);
        // The grey picture below level 4 must agree with the level test in OnClickButtonHome:
        // level 3 is grey and does not leave the menu, level 4 is blue and does.
        if (imgButtonHome) imgButtonHome!.sprite = userData.currLevel < 4 ? spriteButtonGrey : spriteButtonBlue;
        GameView.SetText(textHeader, GameView.Copy(CopyEnum.POPUP_PAUSEMENU_TITLE, "Paused"));
        GameView.SetText(textButtonContinue, GameView.Copy(CopyEnum.POPUP_PAUSEMENU_BTN_CONTINUE, "Continue"));
    }

    public override IEnumerator Enter(StateChangePayload payload)
    {
        _ = payload;
        if (levelManager != null)
        {
            // Rotation and camera are blocked before the animation starts, so dragging on the menu
            // does not move the level behind it.
            levelManager.allowRotate = false;
            levelManager.lockCamera = true;
        }
        SetTrigger(Parameter.TRIGGER_SHOW);
        yield return WaitUntilState(STATE_ACTIVE);
    }

    public override IEnumerator Exit()
    {
        SetTrigger(Parameter.TRIGGER_HIDE);
        yield return WaitUntilState(STATE_INACTIVE);
        // Control returns only once the menu is fully hidden. The flags are set to fixed values,
        // not restored to what they were before Enter.
        if (levelManager != null)
        {
            levelManager.allowRotate = true;
            levelManager.lockCamera = false;
        }
    }

    private bool IsCurrent => uiManager != null && uiManager.currentPopupState == PopupState.PauseMenu;

    public void OnClickButtonHome()
    {
        if (!IsCurrent) return;
        // Up to level 3 the tap gives only the button sound and the menu stays open.
        if (userData.currLevel > 3)
        {
            gameManager?.main?.gameSupport?.trackingHandler?.TrackLevelStep("Home");
            uiManager!.PopPopup();
        }
        SoundManager.Instance.PlaySFX(SFX.Button);
    }

    public void OnClickButtonReset()
    {
        if (!IsCurrent) return;
        levelManager?.ResetLevel(true);
        uiManager!.PopPopup();
        SoundManager.Instance.PlaySFX(SFX.Button);
    }

    public void OnClickButtonContinue()
    {
        if (!IsCurrent) return;
        uiManager!.PopPopup();
        SoundManager.Instance.PlaySFX(SFX.Button);
    }

    public void OnClickButtonClose() => OnClickButtonContinue();

    /// <summary>
    /// Escape takes the same route as the Continue button, so its check ignores the key while
    /// another popup is current.
    /// </summary>
    protected override void Update()
    {
        // The back button closes the menu again.
        if (Input.GetKeyDown(KeyCode.Escape)) OnClickButtonContinue();
    }
}

/// <summary>Explains lives; one confirm button.</summary>
public class HealthFTUEPopup : KVRUI
{
    public Text? textHeader;
    public Text? textDesc;
    public Text? textButtonConfirm;
    public Button? buttonConfirm;
    [NonCloned] public GameManager? gameManager;
    [NonCloned] public UIManager? uiManager;

    public override void Init()
    {
        gameManager = handle?.gameManager;
        uiManager = handle?.ui;
        InitializeAnimState(PauseMenuPopup.STATE_POPUP_ACTIVE, PauseMenuPopup.STATE_POPUP_INACTIVE);
        buttonConfirm?.onClick.AddListener(OnClickButtonConfirm);
        GameView.SetText(textHeader, GameView.Copy(CopyEnum.POPUP_HEALTH_FTUE_TITLE, "Lives"));
        GameView.SetText(textDesc, GameView.Copy(CopyEnum.POPUP_HEALTH_FTUE_DESC, "Your lives for this level."));
        GameView.SetText(textButtonConfirm, GameView.Copy(CopyEnum.POPUP_HEALTH_FTUE_BTN, "OK"));
    }

    public override IEnumerator Enter(StateChangePayload payload)
    {
        _ = payload;
        SetTrigger(Parameter.TRIGGER_SHOW);
        yield return WaitUntilState(STATE_ACTIVE);
    }

    public override IEnumerator Exit()
    {
        SetTrigger(Parameter.TRIGGER_HIDE);
        yield return WaitUntilState(STATE_INACTIVE);
    }

    /// <summary>
    /// Makes the current-popup check inline, and closing is its only effect besides the sound.
    /// </summary>
    public void OnClickButtonConfirm()
    {
        if (uiManager == null || uiManager.currentPopupState != PopupState.HealthFTUE) return;
        uiManager.PopPopup();
        SoundManager.Instance.PlaySFX(SFX.Button);
    }
}
