/*
 * Assembles the object trees of the gameplay popups in code. Each popup method creates a template
 * root, adds the popup's component, builds the card and its controls, and stores references to the
 * parts in the component's fields, so the popup's logic needs no lookups of its own.
 * GameplayAnimations.Popup then attaches the show and hide animation, and the root object is
 * returned for use as a template. Creation order matters, because later siblings are drawn over
 * earlier ones.
 */
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Gameplay;
using static Peelery.Game.Scene.GameplayUi;

namespace Peelery.Game.Scene;

/// <summary>Templates of the gameplay popups: level complete, play on, pause menu and the lives explanation.</summary>
public static class GameplayPopupBuilder
{
    /// <summary>
    /// Creates the shadow first, 14 units lower, so that it is drawn behind the card: a card at y
    /// -440 has its shadow at -454. The card's own transform is returned, and callers parent their
    /// controls to it.
    /// </summary>
    internal static RectTransform Panel(RectTransform root, Vector2 pos, Vector2 size, Color color)
    {
        var shadow = Img("PanelShadow", root, "Panel", Shade, Center, pos + new Vector2(0, -14), size);
        _ = shadow;
        var panel = Img("Panel", root, "Panel", color, Center, pos, size);
        // The card takes taps on its empty areas, so they do not fall through to what lies behind.
        panel.raycastTarget = true;
        return (RectTransform)panel.transform;
    }

    /// <summary>
    /// Returns the front text at index 0 and its shadow copy at index 1. Finish stores the pair;
    /// the other popups keep the front text.
    /// </summary>
    internal static Text[] Title(RectTransform parent, string text, Vector2 pos, int size = 72)
    {
        var ribbon = Img("Ribbon", parent, "Pill", Orange, Top, pos, new Vector2(640, 120));
        var front = ShadowTxt("TextHeader", ribbon.transform, text, size, Color.white, GameColors.Hex(0xC25F22), Center, Vector2.Zero, new Vector2(620, 110), out var back);
        return new[] { front, back };
    }

    /// <summary>
    /// Wraps Btn for buttons that hold just a caption, and drops the face and lip images. A popup
    /// that has to recolour its button calls Btn directly to get hold of them.
    /// </summary>
    internal static Button LabelButton(string name, Transform parent, Color face, Color lip, Vector2 anchor, Vector2 pos, Vector2 size, string label, out Text text, int fontSize = 48)
    {
        var btn = Btn(name, parent, "Pill", face, lip, anchor, pos, size, out var body, out _, out _);
        text = Txt("Label", body, label, fontSize, Color.white, Center, Vector2.Zero, size);
        return btn;
    }

    public static GameObject Finish()
    {
        var root = Template("FinishPopup");
        var popup = root.gameObject.AddComponent<FinishPopup>();
        // The finished object shows in the upper half; the card sits below it.
        var panel = Panel(root, V(0, -440), V(860, 640), Cream);
        popup.textHeader = Title(panel, "Level complete!", V(0, 40));
        var reward = Img("Reward", panel, "Pill", GameColors.Hex(0xFFE9B8), Center, V(0, 130), V(420, 120));
        popup.textCoin = Txt("TextCoin", reward.transform, "25", 64, Ink, Center, Vector2.Zero, V(400, 110));
        // The video doubles the reward ("Claim x2"); the plain button goes on without it.
        popup.buttonAds = LabelButton("ButtonAds", panel, Purple, GameColors.Hex(0x7248D1), Center, V(0, -20), V(560, 130), "Claim x2", out var claimLabel, 48);
        // Despite the field's name, this is the caption of the video button.
        popup.textTapToContinue = claimLabel;
        popup.buttonNext = LabelButton("ButtonNext", panel, Green, GreenDark, Center, V(0, -190), V(560, 130), "Next", out var nextLabel);
        popup.textNext = nextLabel;
        popup.anim = GameplayAnimations.Popup(root.gameObject, FinishPopup.STATE_FINISH_ACTIVE, FinishPopup.STATE_FINISH_INACTIVE);
        return root.gameObject;
    }

    public static GameObject PlayOn()
    {
        var root = Template("PlayonPopup");
        var popup = root.gameObject.AddComponent<PlayonPopup>();
        // The shared overlay stays off for this popup; it dims the level itself.
        var dim = Stretch("Dim", root);
        var dimImage = dim.gameObject.AddComponent<Image>();
        dimImage.color = Ink.WithAlpha(0.55f);
        // The dim layer covers the whole screen and takes taps, so the level underneath cannot be
        // touched. It is created before the card and therefore lies behind it.
        dimImage.raycastTarget = true;
        var panel = Panel(root, V(0, -40), V(900, 1140), Cream);
        var titles = Title(panel, "Out of space!", V(0, 40));
        popup.textHeader = titles[0];

        var coins = Img("Coins", panel, "Pill", GameColors.Hex(0xFFE9B8), TopLeft, V(170, -150), V(260, 80));
        popup.textCoin = Txt("TextCoin", coins.transform, "0", 40, Ink, Center, Vector2.Zero, V(250, 76));
        popup.buttonHome = Btn("ButtonHome", panel, "Disc", Blue, BlueDark, TopRight, V(-100, -150), V(100, 100));
        // Relies on Btn creating a child named Body; if that name changed, the lookup would return
        // null and this line would fail.
        Txt("HomeLabel", popup.buttonHome.transform.Find("Body")!, "Home", 26, Color.white, Center, Vector2.Zero, V(100, 40));

        popup.textStickerLeft = Txt("TextStickerLeft", panel, "0/0", 46, Ink, Center, V(0, 300), V(800, 70));
        var bar = Img("ProgressBar", panel, "Pill", Ink.WithAlpha(0.2f), Center, V(0, 230), V(700, 40));
        var fill = Img("ProgressFill", bar.transform, "Pill", Green, Center, Vector2.Zero, V(690, 30));
        // A filled image shows progress by its fill amount while its size stays the same. The fill
        // is 10 units smaller than the bar in both directions, leaving an even edge of 5.
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        popup.imgStickerProgress = fill;

        // Pay button: a Play On booster or 200 coins.
        popup.buttonPlayOn = Btn("ButtonPlayOn", panel, "Pill", Green, GreenDark, Center, V(0, 60), V(620, 150), out var payBody, out var payFace, out var payLip);
        popup.imgButtonPlayOnCoinBG = payFace;
        // The same face image is stored in two fields, so a change made through either one shows
        // on the button.
        popup.imgBG1 = payFace;
        popup.imgBG2 = payLip;
        // Both fields receive the same cached pill sprite, so exchanging one for the other does
        // not alter the button's shape.
        popup.spriteButtonBGGreen = GameplaySprites.Get("Pill");
        popup.spriteButtonBGGrey = GameplaySprites.Get("Pill");
        popup.textPlayOn = Txt("TextPlayOn", payBody, "Play On", 52, Color.white, Center, V(-110, 0), V(300, 80));
        var price = Rect("Coin", payBody, Center, V(150, 0), V(240, 90));
        // The price text sits under its own root, so one switch on this object shows or hides the
        // whole price. The badge below is grouped the same way through rootNotif.
        popup.rootCoin = price.gameObject;
        popup.textPlayOnPrice = Txt("TextPrice", price, "200", 48, Color.white, Center, Vector2.Zero, V(240, 80));
        var notif = Img("Notif", payBody, "Disc", Red, Center, V(280, 60), V(80, 80));
        popup.rootNotif = notif.gameObject;
        popup.textPlayOnRemaining = Txt("TextRemaining", notif.transform, "0", 40, Color.white, Center, Vector2.Zero, V(80, 70));

        // Video button with the offer countdown.
        popup.buttonPlayOnAds = Btn("ButtonPlayOnAds", panel, "Pill", Purple, GameColors.Hex(0x7248D1), Center, V(0, -140), V(620, 150), out var adsBody, out _, out _);
        Txt("TextAds", adsBody, "Play On  (video)", 46, Color.white, Center, V(0, 12), V(600, 70));
        var sliderBg = Img("AdsSliderBg", adsBody, "Pill", Color.white.WithAlpha(0.35f), Center, V(0, -42), V(460, 18));
        var slider = Img("AdsSlider", sliderBg.transform, "Pill", Color.white, Center, Vector2.Zero, V(460, 18));
        // Drains the bar through its fill amount, like the progress bar above, so the offer's
        // remaining time maps to a value from 0 to 1.
        slider.type = Image.Type.Filled;
        slider.fillMethod = Image.FillMethod.Horizontal;
        popup.imageAdsSlider = slider;
        // The bounce goes on the button's body, so it has an Animator of its own next to the one
        // on the popup's root, and the two scale different objects.
        popup.animButtonLeft = GameplayAnimations.Bounce(adsBody.gameObject);

        popup.buttonRetry = LabelButton("ButtonRetry", panel, Orange, GameColors.Hex(0xD9692A), Center, V(0, -360), V(420, 120), "Retry", out var retryLabel);
        popup.textRetry = retryLabel;
        popup.anim = GameplayAnimations.Popup(root.gameObject, PlayonPopup.STATE_PLAYON_ACTIVE, PlayonPopup.STATE_PLAYON_INACTIVE);
        return root.gameObject;
    }

    public static GameObject PauseMenu()
    {
        var root = Template("PauseMenuPopup");
        var popup = root.gameObject.AddComponent<PauseMenuPopup>();
        var panel = Panel(root, V(0, 0), V(800, 820), Cream);
        popup.textHeader = Title(panel, "Paused", V(0, 40))[0];
        popup.buttonClose = Btn("ButtonClose", panel, "Disc", Red, GameColors.Hex(0xC0393F), TopRight, V(-60, -40), V(96, 96));
        Txt("X", popup.buttonClose.transform.Find("Body")!, "X", 50, Color.white, Center, Vector2.Zero, V(96, 90));
        // The two switches are 260 wide with centres 290 apart, which leaves 30 units between
        // them.
        popup.soundSwitch = AudioSwitchButton("ButtonSound", panel, V(-145, 275), "Sound", "Sound");
        popup.musicSwitch = AudioSwitchButton("ButtonMusic", panel, V(145, 275), "Music", "Music");
        popup.buttonContinue = LabelButton("ButtonContinue", panel, Green, GreenDark, Center, V(0, 95), V(560, 130), "Continue", out var continueLabel);
        popup.textButtonContinue = continueLabel;
        popup.buttonReset = LabelButton("ButtonReset", panel, Orange, GameColors.Hex(0xD9692A), Center, V(0, -75), V(560, 130), "Restart level", out _);
        // Built with Btn rather than LabelButton because the popup keeps the face image, whose
        // sprite it can exchange for one of the two stored below.
        popup.buttonHome = Btn("ButtonHome", panel, "Pill", Blue, BlueDark, Center, V(0, -245), V(560, 130), out var homeBody, out var homeFace, out _);
        Txt("Label", homeBody, "Home", 48, Color.white, Center, Vector2.Zero, V(560, 130));
        popup.imgButtonHome = homeFace;
        popup.spriteButtonBlue = GameplaySprites.Get("Pill");
        popup.spriteButtonGrey = GameplaySprites.Get("PanelSmall");
        popup.anim = GameplayAnimations.Popup(root.gameObject, PauseMenuPopup.STATE_POPUP_ACTIVE, PauseMenuPopup.STATE_POPUP_INACTIVE);
        return root.gameObject;
    }

    /// <summary>A sound or music switch of the pause menu: icon and label on a pill, a slash over the icon when off.</summary>
    private static AudioSwitch AudioSwitchButton(string name, RectTransform panel, Vector2 pos, string icon, string label)
    {
        // A plain object, not a component: it gathers the parts of one switch so the popup can
        // handle sound and music alike. The parts start in the colours of the on state.
        var sw = new AudioSwitch();
        sw.button = Btn(name, panel, "Pill", Gameplay.AudioSwitch.OnFace, Gameplay.AudioSwitch.OnLip, Center, pos, V(260, 120), out var body, out var face, out var lip);
        sw.face = face;
        sw.lip = lip;
        sw.icon = Icon("Icon", body, icon, Color.white, V(-68, 0), 76);
        // Made after the icon at the same position and slightly larger, so the bar is drawn on top
        // and reaches past it.
        sw.slash = Icon("Slash", body, "Slash", GameColors.Hex(0xF2545B), V(-68, 0), 84);
        sw.label = Txt("Label", body, label, 40, Color.white, Center, V(40, 0), V(150, 110));
        return sw;
    }

    public static GameObject HealthFTUE()
    {
        var root = Template("HealthFTUEPopup");
        var popup = root.gameObject.AddComponent<HealthFTUEPopup>();
        var panel = Panel(root, V(0, 0), V(800, 700), Cream);
        popup.textHeader = Title(panel, "Lives", V(0, 40))[0];
        Icon("Heart", panel, "Heart", Red, V(0, 110), 160);
        // Created empty, as the wording is filled in later. Wrapping is turned on so a long text
        // breaks into lines within the 680 units of width.
        popup.textDesc = Txt("TextDesc", panel, "", 38, Ink, Center, V(0, -40), V(680, 160), bold: false);
        popup.textDesc.horizontalOverflow = HorizontalWrapMode.Wrap;
        popup.buttonConfirm = LabelButton("ButtonConfirm", panel, Green, GreenDark, Center, V(0, -220), V(420, 120), "OK", out var confirmLabel);
        popup.textButtonConfirm = confirmLabel;
        // Borrows the state names of PauseMenuPopup, so changing those constants affects this
        // popup as well.
        popup.anim = GameplayAnimations.Popup(root.gameObject, PauseMenuPopup.STATE_POPUP_ACTIVE, PauseMenuPopup.STATE_POPUP_INACTIVE);
        return root.gameObject;
    }

    /// <summary>One reward picture of the reward particle pool.</summary>
    public static GameObject RewardParticle()
    {
        var root = GameObject.CreateTemplate("RewardParticle", typeof(RectTransform));
        var rt = (RectTransform)root.transform;
        // Anchoring at the parent's centre makes the anchored position of a particle count from
        // there.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = V(80, 80);
        var p = root.AddComponent<RewardParticle>();
        p.rectTransform = rt;
        p.particleImage = root.AddComponent<Image>();
        p.particleImage.raycastTarget = false;
        // Starts invisible, so an instance waiting in the pool shows nothing until its image is
        // enabled.
        p.particleImage.enabled = false;
        return root;
    }
}
