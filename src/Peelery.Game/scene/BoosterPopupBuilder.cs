/*
 * Builds the object trees of three popups in code and returns the root object of each. Each public
 * method makes a root template, adds the popup component, draws a panel and then fills the
 * component's public fields with the texts, buttons and pictures it creates. Baked is the common
 * step under the private helpers: it loads a picture, or a drawn shape of the same role when that
 * is missing, and sets how it scales. Children are created from back to front, because later
 * siblings are drawn over earlier ones. The open and close animation is attached at the end, once
 * the contents exist.
 */
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using static Peelery.Game.Scene.GameplayUi;

namespace Peelery.Game.Scene;

/// <summary>
/// Templates of the booster popups: the purchase offer, the booster won from a bubble and the
/// not-enough-coins notice. Their badges, light rays, buttons and pictures are the baker's.
/// </summary>
public static class BoosterPopupBuilder
{
    /// <summary>
    /// Creates a picture anchored to the centre of its parent. The raycast flag is off unless asked
    /// for, so decoration laid over a button does not take its taps.
    /// </summary>
    private static Image Baked(string name, Transform parent, string picture, string fallback, Vector2 pos, Vector2 size, bool raycast = false)
    {
        var img = Rect(name, parent, Center, pos, size).gameObject.AddComponent<Image>();
        img.sprite = BakedSprites.Get(picture, fallback);
        // The sprite must be set before this line, as its border decides the mode. A picture with
        // a border is sliced and fills the given size with its corners kept; one without is drawn
        // whole at its own proportions. The test also runs on the fallback shape, so a missing
        // picture may scale differently.
        img.type = img.sprite.border != Vector4.Zero ? Image.Type.Sliced : Image.Type.Simple;
        img.preserveAspect = img.type == Image.Type.Simple;
        img.raycastTarget = raycast;
        return img;
    }

    /// <summary>A button drawn by one baked picture (face and base in one), which shrinks a little while pressed.</summary>
    private static Button BakedButton(string name, Transform parent, string picture, string fallback, Vector2 pos, Vector2 size, out Image face)
    {
        // The face takes raycasts because it is the surface the button is tapped on. It is also
        // handed out, so a caller can swap its sprite later.
        face = Baked(name, parent, picture, fallback, pos, size, raycast: true);
        var button = face.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        face.gameObject.AddComponent<KVRAssetSerializer_ButtonPressShrink>().autoResetOnDisable = true;
        return button;
    }

    /// <summary>The round close button at the panel's top right corner.</summary>
    private static Button CloseButton(RectTransform panel)
    {
        var button = BakedButton("ButtonClose", panel, "icon_close", "Disc", Vector2.Zero, V(112, 112), out var face);
        var rt = (RectTransform)face.transform;
        // Baked anchored the button to the panel's centre; moving both anchors to the corner makes
        // the next offset count from there, 56 left and 44 down.
        rt.anchorMin = rt.anchorMax = TopRight;
        rt.anchoredPosition = V(-56, -44);
        return button;
    }

    /// <summary>A booster badge with slowly turning light rays behind it.</summary>
    private static Image BadgeWithRays(RectTransform panel, Vector2 pos, float size)
    {
        // The rays are created before the badge so that they lie behind it, at twice its size: a
        // badge of 300 gets rays of 600.
        var rays = Baked("Rays", panel, "popup_rays", "Glow", pos, V(size * 2f, size * 2f));
        GameplayAnimations.Spin(rays.gameObject, 14f);
        // The undo badge is the starting picture; the badge image is returned so that the popup
        // can hold it beside its list of booster badges.
        return Baked("ImageBooster", panel, "booster_badge_undo", "Undo", pos, V(size, size));
    }

    /// <summary>
    /// Builds the offer with two ways to pay side by side, 400 units apart, each button holding its
    /// own labels as children so that they move and scale with it.
    /// </summary>
    public static GameObject BoosterBuy()
    {
        var root = Template("BoosterBuyPopup");
        var popup = root.gameObject.AddComponent<BoosterBuyPopup>();
        var panel = GameplayPopupBuilder.Panel(root, V(0, 0), V(880, 980), Cream);
        popup.textHeader = GameplayPopupBuilder.Title(panel, "Get more", V(0, 40))[0];
        popup.buttonClose = CloseButton(panel);
        popup.imageBooster = BadgeWithRays(panel, V(0, 140), 300);
        popup.iconBoosters = FlyingItemBuilder.BoosterBadges();

        // The video button: free, for one watched video.
        popup.buttonBuyWithAds = BakedButton("ButtonBuyWithAds", panel, "button_purple", "Pill", V(-200, -300), V(360, 180), out _);
        var ads = popup.buttonBuyWithAds.transform;
        Baked("VideoIcon", ads, "icon_video", "Disc", V(-96, 10), V(92, 92));
        popup.textButtonBuyWithAds = Txt("TextButtonBuyWithAds", ads, "Free", 52, Color.white, Center, V(40, 10), V(220, 80));

        // The coin button: its face turns grey and its price red when the coins do not reach.
        popup.buttonBuyWithCoins = BakedButton("ButtonBuyWithCoins", panel, "button_green", "Pill", V(200, -300), V(360, 180), out var coinFace);
        popup.imageButtonBuyWithCoins = coinFace;
        // Taken from the finished face rather than loaded again, so the enabled sprite is exactly
        // what the button shows now, fallback included.
        popup.spriteButtonEnable = coinFace.sprite;
        popup.spriteButtonDisable = BakedSprites.Get("button_grey", "Pill");
        var coins = popup.buttonBuyWithCoins.transform;
        popup.textButtonBuyWithCoins = Txt("TextButtonBuyWithCoins", coins, "Buy", 46, Color.white, Center, V(0, 40), V(320, 64));
        popup.imageBGCoin1 = Img("PriceBack", coins, "Pill", BoosterBuyPopup.ColorBGCoin1Enabled, Center, V(0, -26), V(236, 64));
        // The face is a child of the back pill and smaller by 10 in width and 12 in height, which
        // leaves a rim; the shift of 3 upwards makes the lower rim thicker.
        popup.imageBGCoin2 = Img("PriceFace", popup.imageBGCoin1.transform, "Pill", BoosterBuyPopup.ColorBGCoin2Enabled, Center, V(0, 3), V(226, 52));
        popup.textCoinPrice = Txt("TextCoinPrice", popup.imageBGCoin2.transform, "25", 38, Color.white, Center, V(0, -1), V(220, 50));

        popup.anim = GameplayAnimations.Popup(root.gameObject, BoosterCardPopup.STATE_POPUP_ACTIVE, BoosterCardPopup.STATE_POPUP_INACTIVE);
        return root.gameObject;
    }

    /// <summary>
    /// Builds the won-booster popup. It has no close button, so claiming is the one action it
    /// offers.
    /// </summary>
    public static GameObject GetBooster()
    {
        var root = Template("GetBoosterPopup");
        var popup = root.gameObject.AddComponent<GetBoosterPopup>();
        var panel = GameplayPopupBuilder.Panel(root, V(0, 0), V(820, 920), Cream);
        popup.textHeader = GameplayPopupBuilder.Title(panel, "You got a booster!", V(0, 40), 60)[0];
        popup.imageBooster = BadgeWithRays(panel, V(0, 130), 300);
        popup.iconBoosters = FlyingItemBuilder.BoosterBadges();
        popup.textDesc = Txt("TextDesc", panel, "", 60, Ink, Center, V(0, -130), V(740, 90));
        popup.buttonClaim = BakedButton("ButtonClaim", panel, "button_green", "Pill", V(0, -300), V(440, 170), out _);
        popup.textButtonClaim = Txt("TextButtonClaim", popup.buttonClaim.transform, "Claim", 56, Color.white, Center, V(0, 8), V(400, 80));
        popup.anim = GameplayAnimations.Popup(root.gameObject, BoosterCardPopup.STATE_POPUP_ACTIVE, BoosterCardPopup.STATE_POPUP_INACTIVE);
        return root.gameObject;
    }

    public static GameObject NoCoin()
    {
        var root = Template("NoCoinPopup");
        var popup = root.gameObject.AddComponent<NoCoinPopup>();
        var panel = GameplayPopupBuilder.Panel(root, V(0, 0), V(800, 840), Cream);
        popup.textHeader = GameplayPopupBuilder.Title(panel, "Not enough coins", V(0, 40), 58)[0];
        popup.buttonClose = CloseButton(panel);
        Baked("CoinPile", panel, "coin_pile", "Coin", V(0, 120), V(280, 280));
        // The text starts empty and wraps within 680 units, so a longer sentence runs onto further
        // lines instead of past the panel.
        popup.textDesc = Txt("TextDesc", panel, "", 42, Ink, Center, V(0, -90), V(680, 120), bold: false);
        popup.textDesc.horizontalOverflow = HorizontalWrapMode.Wrap;
        popup.buttonConfirm = BakedButton("ButtonConfirm", panel, "button_green", "Pill", V(0, -260), V(420, 160), out _);
        popup.textButtonConfirm = Txt("TextButtonConfirm", popup.buttonConfirm.transform, "Okay", 54, Color.white, Center, V(0, 8), V(380, 80));
        popup.anim = GameplayAnimations.Popup(root.gameObject, BoosterCardPopup.STATE_POPUP_ACTIVE, BoosterCardPopup.STATE_POPUP_INACTIVE);
        return root.gameObject;
    }
}
