using System.Collections;
using System.Globalization;
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Services;

namespace Peelery.Game.Gameplay;

/// <summary>
/// The offer of a booster the player has none of: buy it with coins or watch a video; either way it takes
/// effect at once (an Undo with nothing to undo is kept in the inventory instead).
/// </summary>
public class BoosterBuyPopup : BoosterCardPopup
{
    public const string AD_PLACEMENT = "BoosterBuy";
    /// <summary>What this popup charges; the row's price labels show the configured prices.</summary>
    public const int PRICE_UNDO = 25;
    public const int PRICE_INSTANT_MATCH = 100;
    public const string COIN_SPRITE = " <sprite name=\"SpriteAsset_Coin\">";

    public static readonly Color ColorBGCoin1Enabled = GameColors.Hex(0x0D8E0D);
    public static readonly Color ColorBGCoin2Enabled = GameColors.Hex(0x15B719);
    public static readonly Color ColorCoinPriceEnabled = GameColors.Hex(0xFFFFFF);
    public static readonly Color ColorBGCoin1Disabled = GameColors.Hex(0x6A6A6A);
    public static readonly Color ColorBGCoin2Disabled = GameColors.Hex(0x989898);
    public static readonly Color ColorCoinPriceDisabled = GameColors.Hex(0xFF3000);

    public Text? textHeader;
    public Text? textButtonBuyWithAds;
    public Text? textButtonBuyWithCoins;
    public Text? textCoinPrice;
    public Button? buttonClose;
    public Button? buttonBuyWithAds;
    public Button? buttonBuyWithCoins;
    public Image? imageButtonBuyWithCoins;
    public Image? imageBGCoin1;
    public Image? imageBGCoin2;
    /// <summary>One picture per booster, indexed by <see cref="BoosterType"/>.</summary>
    public Sprite?[] iconBoosters = Array.Empty<Sprite?>();
    public Image? imageBooster;
    public Sprite? spriteButtonEnable;
    public Sprite? spriteButtonDisable;
    /// <summary>Coins taken by this popup: 0 unless a coin purchase went through.</summary>
    [NonCloned] public int coinCost;
    [NonCloned] public BoosterType boosterType;
    /// <summary>The ads handler, taken at Init.</summary>
    [NonCloned] public AdsHandler? ads;
    [NonCloned] public LevelManager? levelManager;
    [NonCloned] public UserData userData = new();
    [NonCloned] public GeneralConfig generalConfig = GeneralConfig.GetDefault();
    [NonCloned] public TrackingHandler? trackingHandler;

    protected override PopupState State => PopupState.BoosterBuy;

    public override void Init()
    {
        base.Init();
        ads = handle?.ads;
        levelManager = handle?.levelManager;
        userData = handle?.userData ?? userData;
        generalConfig = handle?.config.generalConfig ?? GeneralConfig.GetDefault();
        trackingHandler = handle?.tracking;
        buttonClose?.onClick.AddListener(OnClickButtonClose);
        buttonBuyWithAds?.onClick.AddListener(OnClickButtonBuyWithAds);
        buttonBuyWithCoins?.onClick.AddListener(OnClickButtonBuyWithCoins);
        ViewUtil.SetText(textHeader, ViewUtil.Copy(CopyEnum.POPUP_BOOSTERBUY_TITLE, "Get more"));
        ViewUtil.SetText(textButtonBuyWithAds, ViewUtil.Copy(CopyEnum.POPUP_BOOSTERBUY_BTN_ADS, "Free"));
        ViewUtil.SetText(textButtonBuyWithCoins, ViewUtil.Copy(CopyEnum.POPUP_BOOSTERBUY_BTN_COINS, "Buy"));
    }

    /// <summary>The coin price of a booster here; -1 for one this popup does not sell.</summary>
    public int PriceOf(BoosterType type) => type switch
    {
        BoosterType.Undo => PRICE_UNDO,
        BoosterType.InstantMatch => PRICE_INSTANT_MATCH,
        BoosterType.ExtraSlot => generalConfig.boosterExtraSlotPrice,
        _ => -1,
    };

    public static string VideoPlacement(BoosterType type) => type switch
    {
        BoosterType.Undo => "Free_Undo",
        BoosterType.InstantMatch => "Free_InstantMatch",
        BoosterType.ExtraSlot => "Free_ExtraSlot",
        _ => "",
    };

    public override IEnumerator Enter(StateChangePayload payload)
    {
        boosterType = payload.Get(0, (BoosterType)(-1));
        int i = (int)boosterType;
        if (imageBooster) imageBooster!.sprite = i >= 0 && i < iconBoosters.Length ? iconBoosters[i] : null;
        int price = PriceOf(boosterType);
        if (price >= 0)
        {
            ViewUtil.SetText(textCoinPrice, price.ToString(CultureInfo.InvariantCulture) + COIN_SPRITE);
            ViewUtil.SetText(textHeader, boosterType switch
            {
                BoosterType.Undo => ViewUtil.Copy(CopyEnum.POPUP_BOOSTERBUY_TITLE_UNDO, "Undo"),
                BoosterType.InstantMatch => ViewUtil.Copy(CopyEnum.POPUP_BOOSTERBUY_TITLE_INSTANTMATCH, "Instant Match"),
                _ => ViewUtil.Copy(CopyEnum.POPUP_BOOSTERBUY_TITLE_EXTRASLOT, "Extra Slot"),
            });
        }
        else Debug.LogWarning($"BoosterBuyPopup: booster {i} is not sold here; the offer shows unaffordable");
        ShowAffordable(price >= 0 && userData.currCoin >= price);

        yield return ShowHoldingCamera();
        trackingHandler?.TrackOpenAddPowerUpOffer(boosterType);
    }

    /// <summary>The coin button's look: green and white price when the coins suffice, grey and a red price when not.</summary>
    public void ShowAffordable(bool affordable)
    {
        if (imageButtonBuyWithCoins) imageButtonBuyWithCoins!.sprite = affordable ? spriteButtonEnable : spriteButtonDisable;
        if (imageBGCoin1) imageBGCoin1!.color = affordable ? ColorBGCoin1Enabled : ColorBGCoin1Disabled;
        if (imageBGCoin2) imageBGCoin2!.color = affordable ? ColorBGCoin2Enabled : ColorBGCoin2Disabled;
        if (textCoinPrice) textCoinPrice!.color = affordable ? ColorCoinPriceEnabled : ColorCoinPriceDisabled;
    }

    public override IEnumerator Exit()
    {
        yield return base.Exit();
        // The balance counts down to what is left once the popup has gone.
        levelManager?.CurrentGameView?.UpdateTextCoin(userData.currCoin + coinCost, userData.currCoin);
    }

    private static void Click(SFX sfx) => SoundManager.Instance.PlaySFX(sfx);

    /// <summary>The automatic step: close (the bot only uses boosters it owns; it buys none).</summary>
    public override IEnumerator Next() => PressButton(buttonClose);

    public void OnClickButtonClose()
    {
        if (!IsCurrent) return;
        uiManager!.PopPopup();
        Click(SFX.Button);
    }

    public void OnClickButtonBuyWithCoins()
    {
        if (!IsCurrent) return;
        coinCost = 0;
        int price = PriceOf(boosterType);
        if (price < 0 || userData.currCoin < price || levelManager == null)
        {
            Click(SFX.Button);
            return;
        }
        coinCost = price;
        TakeEffect(boosterType);
        levelManager.UseCoin(coinCost);
        // The purchase is stored with its payment.
        levelManager.Save();
        uiManager!.PopPopup();
        trackingHandler?.TrackBuyPowerUp(boosterType, coinCost);
        Click(SFX.BuyBooster);
        Click(SFX.Button);
    }

    public void OnClickButtonBuyWithAds()
    {
        if (!IsCurrent) return;
        if (ads != null && !ads.IsShowingAds())
        {
            var type = boosterType;
            string placement = VideoPlacement(type);
            var reward = new RewardOnce();
            ads.ShowRewardedVideo(AD_PLACEMENT,
                () => trackingHandler?.TrackShowRV(placement),
                () => OnVideoReward(reward, type, placement),
                null);
        }
        Click(SFX.Button);
    }

    /// <summary>
    /// The video's reward, granted once. While this offer is still in front of a level in play it takes
    /// effect like a purchase; arriving after the offer has gone, it goes into the inventory instead.
    /// </summary>
    private void OnVideoReward(RewardOnce reward, BoosterType type, string placement)
    {
        if (!reward.TryGrant() || levelManager == null) return;
        if (IsCurrent && levelManager.state == LevelState.Play && levelManager.CurrentGameView != null)
        {
            TakeEffect(type);
            uiManager!.PopPopup();
        }
        else
        {
            levelManager.AddBoosterConsumable(type, 1);
            var view = levelManager.CurrentGameView;
            view?.UpdateBoosterUi();
            view?.RefreshButtonExtraStorage();
        }
        Click(SFX.BuyBooster);
        trackingHandler?.TrackCollectPowerUpFromRV(placement, type, 1);
    }

    /// <summary>
    /// A bought booster acts at once. An Undo with nothing to undo, or an Instant Match with nothing left to
    /// complete, is kept as an owned booster that flies from the coin button to its button on the row.
    /// </summary>
    private void TakeEffect(BoosterType type)
    {
        var lm = levelManager!;
        switch (type)
        {
            case BoosterType.Undo:
                if (!lm.UndoMove()) KeepForLater(type);
                break;
            case BoosterType.InstantMatch:
                if (!lm.UseInstantMatch()) KeepForLater(type);
                break;
            case BoosterType.ExtraSlot:
                lm.OpenExtraStorage(0);
                break;
        }
    }

    private void KeepForLater(BoosterType type)
    {
        var lm = levelManager!;
        lm.AddBoosterConsumable(type, 1);
        var view = lm.CurrentGameView;
        if (view == null) return;
        var start = buttonBuyWithCoins ? buttonBuyWithCoins!.transform.position : System.Numerics.Vector3.Zero;
        view.AnimateGiveBooster(type, start, view.GiveBoosterTarget(type), view.UpdateBoosterUi);
    }
}
