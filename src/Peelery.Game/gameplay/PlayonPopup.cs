/*
 * Runs the popup shown after a lost level, from its entry animation to the button that closes it.
 * Init must run first: it takes the managers and user data from handle, wires the four buttons and
 * fills the texts. Enter then plays the entry, paints the pay button and lets Retry appear late,
 * while DoUpdate fills the slider of the timed video offer. Each click handler first checks that
 * this popup is the current one, then pops it and tells LevelManager to play on, reset or restart.
 * Next picks Play On or Retry by the same payment rule that colours the pay button.
 */
using System.Collections;
using System.Globalization;
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Services;

namespace Peelery.Game.Gameplay;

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
    /// <summary>
    /// Colours for the two backgrounds of the pay button: RefreshButtonPlayOnCoin uses the green
    /// pair while a booster or enough coins are owned, and the grey pair otherwise.
    /// </summary>
    public Color colorBG1Green = GameColors.Hex(0x5BC236);
    public Color colorBG2Green = GameColors.Hex(0x3E9A22);
    public Color colorBG1Grey = GameColors.Hex(0xB5B5B5);
    public Color colorBG2Grey = GameColors.Hex(0x8C8C8C);
    public Color colorCoinEnable = Color.white;
    public Color colorCoinDisable = GameColors.Hex(0xE6E6E6);
    /// <summary>
    /// Time counted by DoUpdate towards adsPlayOnOfferDurationInSec; it stops growing once it
    /// reaches that duration.
    /// </summary>
    [NonCloned] public float adsTimer;
    /// <summary>
    /// Set once the offer time has run out, so the "Active" trigger fires a single time although
    /// DoUpdate keeps being called.
    /// </summary>
    [NonCloned] public bool offerEnd;
    [NonCloned] public IGameManager? gameManager;
    [NonCloned] public LevelManager? levelManager;
    [NonCloned] public IUIManager? uiManager;
    [NonCloned] public UserData userData = new();
    [NonCloned] public PlayOnConfig playOnConfig = PlayOnConfig.GetDefault();

    /// <summary>The ads handler, taken at Init.</summary>
    [NonCloned] private AdsHandler? ads;
    /// <summary>The analytics handler, taken at Init.</summary>
    [NonCloned] private TrackingHandler? tracking;

    /// <summary>
    /// Without a handle the managers stay null and the default data is kept; IsCurrent is then
    /// false, so the play-on, retry and home handlers return at once.
    /// </summary>
    public override void Init()
    {
        gameManager = handle?.gameManager;
        levelManager = handle?.levelManager;
        uiManager = handle?.ui;
        userData = handle?.userData ?? userData;
        ads = handle?.ads;
        tracking = handle?.tracking;
        playOnConfig = handle?.config.playOnConfig ?? PlayOnConfig.GetDefault();
        InitializeAnimState(STATE_PLAYON_ACTIVE, STATE_PLAYON_INACTIVE);
        buttonHome?.onClick.AddListener(OnClickButtonHome);
        buttonPlayOn?.onClick.AddListener(() => OnClickButtonPlayOn(false));
        buttonPlayOnAds?.onClick.AddListener(() => OnClickButtonPlayOn(true));
        buttonRetry?.onClick.AddListener(OnClickButtonRetry);

        int total = levelManager?.loadedLevel?.TotalSpots ?? 0;
        // Progress counts the stickers already done, so 12 of 30 gives 18 and the text reads
        // "18/30", with only the 18 in red.
        int left = total - userData.stickerProgress.Count;
        ViewUtil.SetText(textHeader, ViewUtil.Copy(CopyEnum.POPUP_PLAYON_TITLE, "Out of space!"));
        ViewUtil.SetText(textCoin, CoinText(userData.currCoin));
        ViewUtil.SetText(textStickerLeft, ViewUtil.Format(CopyEnum.POPUP_PLAYON_STICKER_LEFT, "{0} stickers left",
            "<color=#E01919>" + left.ToString(CultureInfo.InvariantCulture) + "</color>/" + total.ToString(CultureInfo.InvariantCulture)));
        ViewUtil.SetText(textPlayOn, ViewUtil.Copy(CopyEnum.POPUP_PLAYON_BTN, "Play On"));
        ViewUtil.SetText(textPlayOnPrice, CoinText(LevelManager.PRICE_PLAY_ON));
        ViewUtil.SetText(textRetry, ViewUtil.Copy(CopyEnum.POPUP_PLAYON_RETRY, "Retry"));
        // An inventory array too short to have a PlayOn slot counts as owning none, which avoids
        // an index error; HasBooster applies the same rule.
        int owned = userData.boosterInventory.Length > (int)BoosterType.PlayOn ? userData.boosterInventory[(int)BoosterType.PlayOn] : 0;
        ViewUtil.SetText(textPlayOnRemaining, owned.ToString(CultureInfo.InvariantCulture));
    }

    private static string CoinText(int n) => string.Format(CultureInfo.InvariantCulture, "{0} <sprite name=\"SpriteAsset_Coin\">", n);

    public override IEnumerator Enter(StateChangePayload payload)
    {
        _ = payload;
        yield return new WaitForSeconds(0.7f);
        // Retry is hidden before its 3 second delay starts, so it shows up about 3.7 seconds after
        // Enter began. The delay runs as its own coroutine and does not hold up the entry
        // animation.
        ViewUtil.SetActive(buttonRetry, false);
        StartCoroutine(DelayShowRetryButton());
        SoundManager.Instance.PlaySFX(SFX.Lose);
        RefreshButtonPlayOnCoin();
        SetTrigger(Parameter.TRIGGER_SHOW);
        yield return new WaitForEndOfFrame();
        int total = levelManager?.loadedLevel?.TotalSpots ?? 0;
        // The bar shows the share already done, such as 12 of 30 giving 0.4. The cast keeps the
        // division from being cut to an integer, and a missing or empty level gives 0 instead of
        // dividing by zero.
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
        ViewUtil.SetActive(buttonRetry, true);
    }

    private bool HasBooster => userData.boosterInventory.Length > (int)BoosterType.PlayOn && userData.boosterInventory[(int)BoosterType.PlayOn] > 0;

    /// <summary>The pay button looks disabled when neither a booster nor 200 coins are owned.</summary>
    public void RefreshButtonPlayOnCoin()
    {
        // A booster is used before coins, so owning one shows the notification and hides the
        // price; this matches the order of the branches in OnClickButtonPlayOn.
        bool noBooster = !HasBooster;
        ViewUtil.SetActive(rootNotif, !noBooster);
        ViewUtil.SetActive(rootCoin, noBooster);
        bool disabled = noBooster && userData.currCoin < LevelManager.PRICE_PLAY_ON;
        if (imgButtonPlayOnCoinBG) imgButtonPlayOnCoinBG!.sprite = disabled ? spriteButtonBGGrey : spriteButtonBGGreen;
        if (imgBG1) imgBG1!.color = disabled ? colorBG1Grey : colorBG1Green;
        if (imgBG2) imgBG2!.color = disabled ? colorBG2Grey : colorBG2Green;
        if (textPlayOnPrice) textPlayOnPrice!.color = disabled ? colorCoinDisable : colorCoinEnable;
    }

    /// <summary>
    /// The same condition as in RefreshButtonPlayOnCoin, but worked out on every read, while the
    /// button's look changes only when that method runs. Keep the two in step, or Next may press a
    /// button that looks different from what it does.
    /// </summary>
    public bool PayButtonDisabled => !HasBooster && userData.currCoin < LevelManager.PRICE_PLAY_ON;

    public void DoUpdate(float dt)
    {
        // With a duration of 10 and steps of 0.5, twenty calls fill the slider and the
        // twenty-first ends the offer, because the call that reaches the duration still returns
        // early. A duration of 0 ends the offer on the first call.
        float duration = playOnConfig.adsPlayOnOfferDurationInSec;
        if (adsTimer < duration)
        {
            adsTimer += dt;
            if (imageAdsSlider) imageAdsSlider!.fillAmount = duration > 0 ? Mathf.Clamp01(adsTimer / duration) : 1f;
            return;
        }
        if (offerEnd) return;
        offerEnd = true;
        ViewUtil.Trigger(animButtonLeft, "Active");
    }

    /// <summary>The automatic step: Play On when a booster or the coins pay for it, else Retry (shown after a moment).</summary>
    public override IEnumerator Next() => PressButton(PayButtonDisabled ? buttonRetry : buttonPlayOn);

    /// <summary>
    /// Guards the click handlers against taps that arrive when another popup, or none, is current.
    /// A true result also proves uiManager is not null, which the handlers rely on.
    /// </summary>
    private bool IsCurrent => uiManager != null && uiManager.currentPopupState == PopupState.PlayOn;

    public void OnClickButtonPlayOn(bool isAds)
    {
        if (!IsCurrent || levelManager == null) return;
        if (isAds)
        {
            ads?.ShowRewardedVideo("PlayOn",
                () => tracking?.TrackShowRV("PlayOn"),
                () =>
                {
                    // The reward can be reported long after the tap, so both conditions are
                    // checked again here: the popup is popped only if still current, and play
                    // continues only if the level is still lost.
                    if (IsCurrent) uiManager!.PopPopup();
                    if (levelManager.state == LevelState.Lose) levelManager.UsePlayOn(true);
                },
                null);
        }
        else if (HasBooster)
        {
            // The booster and coin branches make the same UsePlayOn(false) call, and this class
            // changes neither the inventory nor the coins itself. Only the booster branch tracks
            // the use here.
            uiManager!.PopPopup();
            levelManager.UsePlayOn(false);
            tracking?.TrackPlayOn(true);
        }
        else if (userData.currCoin >= LevelManager.PRICE_PLAY_ON)
        {
            uiManager!.PopPopup();
            levelManager.UsePlayOn(false);
        }
        // Also reached when neither a booster nor enough coins are owned, so a tap on the grey
        // button is heard but leaves the popup open.
        SoundManager.Instance.PlaySFX(SFX.Button);
    }

    public void OnClickButtonRetry()
    {
        if (!IsCurrent || levelManager == null) return;
        // A missing gameManager or feature object counts as locked, so the retry goes ahead
        // without an interstitial.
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
        tracking?.TrackLevelStep("Home");
        SoundManager.Instance.PlaySFX(SFX.Button);
    }
}
