/*
 * Creates the whole gameplay screen as one object tree and hands its parts to the GameView
 * component through public fields. Build makes the root, then lets one method per region add its
 * objects under a shared HUD rectangle, and finally adds layers that lie over the HUD. Order
 * matters throughout, because later siblings are drawn over earlier ones. Separate templates for
 * tray slots, flying stickers, hints and wrong-tap marks are stored on the view and are not placed
 * in the tree. Attaching the view's animations comes last, when the fields have been filled.
 */
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Gameplay;
using static Peelery.Game.Scene.GameplayUi;

namespace Peelery.Game.Scene;

/// <summary>
/// Builds the gameplay screen template at the 1080 x 1920 reference: header (level, coins, lives,
/// restart and pause), goal row with counters, check icons and the progress bar, the tray of eight slots,
/// the booster row, the tap-to-play prompt, combo and message texts, tray warnings, tutorial overlays and
/// the containers for hint markers and flying stickers.
/// </summary>
public static class GameViewBuilder
{
    /// <summary>
    /// Side of one tray cell. The slot template and the flying sticker template use the same value,
    /// and both draw their picture 8 units smaller, at 100, so a sticker in flight matches one
    /// lying in the tray.
    /// </summary>
    public const float SLOT_SIZE = 108f;
    /// <summary>Height kept free at the bottom for the footer banner.</summary>
    public const float BANNER_SPACE = 150f;
    /// <summary>
    /// Height of the tray above the bottom edge, 330 + 150 = 480. The booster row, the undo notice
    /// and the tap prompt add BANNER_SPACE themselves, so changing the banner height moves them
    /// together with the tray.
    /// </summary>
    public const float TRAY_Y = 330f + BANNER_SPACE;

    /// <summary>
    /// Returns the root object; the GameView component on it carries the references to the parts.
    /// </summary>
    public static GameObject Build()
    {
        var root = Template("GameView");
        var view = root.gameObject.AddComponent<GameView>();

        // The regions below share this parent, so switching it off hides them in one step. The
        // calls run from back to front, beginning with the health tint.
        var hud = Stretch("HUD", root);
        BuildHealthBackground(view, hud);
        BuildHeader(view, hud);
        BuildGoalRow(view, hud);
        BuildBottom(view, hud);
        BuildMessages(view, hud);
        BuildTutorials(view, hud);

        // These layers are children of the root, not of the HUD, so they lie above it and stay
        // when the HUD is hidden.
        view.containerIndicator = Stretch("HintIndicators", root);
        view.containerFeedback = Stretch("Feedback", root);
        view.rtFlyingStickerUIContainer = Stretch("FlyingStickers", root);
        view.flyingItem = FlyingItemBuilder.Build(root);

        view.prefabStorageStickerUi = BuildStorageSlotTemplate();
        view.prefabFlyingStickerUI = BuildFlyingStickerTemplate();
        view.prefabIndicatorUI = BuildHintTemplate();
        view.prefabWrongFeedback = BuildWrongFeedbackTemplate();
        // Registers the HUD as a single entry; its children need no entries of their own.
        view.hideUIs.Add(hud.gameObject);
        GameplayAnimations.AttachGameView(view);
        return root.gameObject;
    }

    private static void BuildHealthBackground(GameView view, RectTransform hud)
    {
        var bg = Stretch("HealthBG", hud);
        var img = bg.gameObject.AddComponent<Image>();
        img.sprite = GameplaySprites.Get("Glow");
        // Starts fully transparent. The fade is given the same red at 0.35 alpha, so the glow
        // tints the screen without covering it.
        img.color = Red.WithAlpha(0f);
        // The picture covers the whole HUD and would otherwise catch taps meant for the game.
        img.raycastTarget = false;
        view.animHealthBG = GameplayAnimations.Fade(bg.gameObject, Red.WithAlpha(0.35f));
    }

    private static void BuildHeader(GameView view, RectTransform hud)
    {
        // The pivot is at the middle of the top edge, so the header hangs down from 40 units below
        // the top of the HUD, and a change of its height grows downwards.
        var header = Rect("Header", hud, Top, V(0, -40), V(1080, 200), new Vector2(0.5f, 1f));

        // Coins and lives, stacked at the top left.
        var coin = Img("CoinPill", header, "Pill", Cream, TopLeft, V(160, -50), V(250, 80));
        Icon("CoinIcon", coin.transform, "Coin", Color.white, V(-84, 0), 72);
        view.textCoin = Txt("TextCoin", coin.transform, "0", 42, Ink, Center, V(24, 0), V(170, 70));

        var life = Img("LifePill", header, "Pill", Cream, TopLeft, V(140, -142), V(210, 70));
        // The pill itself is stored, so hiding it takes the heart, the count and the heading
        // along.
        view.rootLife = life.gameObject;
        Icon("HeartIcon", life.transform, "Heart", Red, V(-70, 2), 56);
        view.textLife = Txt("TextLife", life.transform, "5", 38, Ink, Center, V(-14, 0), V(60, 60));
        view.textLifeHeader = Txt("TextLifeHeader", life.transform, "Lives", 24, Ink.WithAlpha(0.7f), Center, V(50, 0), V(90, 40), bold: false);

        // Level number, centre.
        view.textLevel = Txt("TextLevel", header, "Level 1", 58, Ink, Top, V(0, -50), V(360, 84));

        // Restart and pause, top right.
        view.buttonPause = Btn("ButtonPause", header, "Disc", Orange, GameColors.Hex(0xD9692A), TopRight, V(-80, -52), V(100, 100));
        // The icon goes under the button's Body child, so it follows whatever moves the body. The
        // name has to match the child made by Btn; the exclamation mark only quiets the null check
        // and does not guard a failed search.
        Icon("PauseIcon", view.buttonPause.transform.Find("Body")!, "Pause", Color.white, Vector2.Zero, 64);
        // Sits 115 units left of the pause button, which at a width of 100 leaves a gap of 15
        // between them.
        view.buttonReset = Btn("ButtonReset", header, "Disc", Blue, BlueDark, TopRight, V(-195, -52), V(100, 100));
        Icon("RestartIcon", view.buttonReset.transform.Find("Body")!, "Restart", Color.white, Vector2.Zero, 64);
    }

    private static void BuildGoalRow(GameView view, RectTransform hud)
    {
        var panel = Img("GoalPanel", hud, "Panel", Cream.WithAlpha(0.94f), Top, V(40, -300), V(680, 230));
        var entries = new List<StickerUi>();
        for (int i = 0; i < 3; i++)
        {
            // The factor i - 1 gives -1, 0 and 1, so the three cards stand one step apart with the
            // second in the middle of the panel.
            var rt = Rect("StickerUi_" + i, panel.transform, Center, V((i - 1) * GameView.GOAL_CARD_STEP, 18), V(170, 170));
            var ui = rt.gameObject.AddComponent<StickerUi>();
            ui.rootRt = rt;
            ui.imgBg = Img(Rect("Bg", rt, Center, Vector2.Zero, V(170, 170)), "PanelSmall", Color.white);
            ui.stickerUi = Img(Rect("Picture", rt, Center, V(0, 6), V(140, 140)), "Disc", Color.white);
            ui.stickerUi.preserveAspect = true;
            var count = Img("Counter", rt, "Pill", Ink, Bottom, V(0, -6), V(110, 48));
            // Stores the counter's pill and not its text, so that hiding it leaves no empty pill
            // behind.
            ui.rootTextCount = count.gameObject;
            ui.textCount = Txt("TextCount", count.transform, "0/3", 30, Color.white, Center, Vector2.Zero, V(110, 44));
            ui.colorTextCountDefault = Color.white;
            ui.colorTextCountClear = Color.white;
            var check = Img("Check", rt, "Disc", GameColors.CheckGreen, Center, Vector2.Zero, V(96, 96));
            Icon("CheckIcon", check.transform, "Check", Color.white, Vector2.Zero, 80);
            ui.rootCheckIcon = check.gameObject;
            // The check is the card's last child and therefore covers the picture when shown; a
            // goal starts unfinished, so it begins hidden.
            check.gameObject.SetActive(false);
            entries.Add(ui);
        }
        view.stickerUis = entries.ToArray();

        var bar = Img("ProgressBar", hud, "Pill", Ink.WithAlpha(0.2f), Top, V(40, -446), V(560, 30));
        // 8 units smaller than the bar both ways, which leaves a rim of 4 around the fill.
        var fill = Img("ProgressFill", bar.transform, "Pill", Green, Center, Vector2.Zero, V(552, 22));
        // A filled image shows only the fraction in fillAmount, from 0 to 1, and keeps its
        // rectangle: 0.25 draws a quarter of the 552 units. The bar starts empty.
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillAmount = 0f;
        view.imgStickerProgress = fill;
        view.textStickerLeft = Txt("TextStickerLeft", hud, "0/0", 34, Ink, Top, V(40, -494), V(400, 50));
        // The panel, the bar and the text are siblings under the HUD, so the row can only be
        // hidden by switching off all three.
        view.rootGoalRow = new[] { panel.gameObject, bar.gameObject, view.textStickerLeft.gameObject };
    }

    private static void BuildBottom(GameView view, RectTransform hud)
    {
        // The pivot is at the middle of the bottom edge, so the heights used below count upwards
        // from the bottom of the HUD.
        var bottom = Rect("BottomHUD", hud, Bottom, V(0, 0), V(1080, 700), new Vector2(0.5f, 0f));

        // Tray.
        var trayPanel = Img("TrayPanel", bottom, "Panel", Ink.WithAlpha(0.82f), Bottom, V(0, TRAY_Y), V(8 * GameView.SLOT_STEP + 40, SLOT_SIZE + 44));
        var slots = Rect("TraySlots", trayPanel.transform, Center, Vector2.Zero, V(8 * GameView.SLOT_STEP, SLOT_SIZE));
        // The count of 8 also stands in the tray's widths, in the loop and in the 3.5 of the
        // offset; a different number of slots needs all of them changed together.
        var anchors = new RectTransform[8];
        for (int i = 0; i < 8; i++)
        {
            // Centres the row: slot 0 lies at -3.5 steps, slots 3 and 4 at -0.5 and 0.5, and slot
            // 7 at 3.5. With half a step on either side this fills the width of 8 steps exactly.
            float x = -3.5f * GameView.SLOT_STEP + i * GameView.SLOT_STEP;
            anchors[i] = Rect("Slot_" + i, slots, Center, V(x, 0), V(SLOT_SIZE, SLOT_SIZE));
        }
        // These rectangles are bare positions without a picture; the look of a slot comes from the
        // storage slot template.
        view.rtStorageContainer = anchors;
        view.rtTray = (RectTransform)trayPanel.transform;

        var warn = Img("AlmostFull", bottom, "Pill", Red, Bottom, V(0, TRAY_Y + 120), V(420, 64));
        Txt("TextAlmostFull", warn.transform, "Almost full!", 34, Color.white, Center, Vector2.Zero, V(420, 60));
        view.rootStorageAlmostFull = warn.gameObject;
        view.animStorageAlmostFull = GameplayAnimations.PopInOut(warn.gameObject);
        // Switched off only after its text and animation are in place, so it is complete when
        // first shown.
        warn.gameObject.SetActive(false);

        // Booster row.
        var boosters = Rect("Boosters", bottom, Bottom, V(0, 130 + BANNER_SPACE), V(900, 180));
        view.rootBooster = boosters.gameObject;
        // The out arguments write most parts straight into the view's fields. The body, face and
        // lip go through locals and are assigned just after.
        view.buttonUndo = Booster(view, boosters, "Undo", V(-260, 0), Blue, BlueDark, out var undoBody, out var undoFace, out var undoLip,
            out view.textUndoRemaining, out view.rootUndoRemaining, out view.rootUndoPlusIcon, out view.textUndoCoinPrice, out view.rtButtonUndoLocked, out view.textUndoLocked);
        view.rtButtonUndo = undoBody;
        view.imgUndoBg = undoFace;
        view.imgUndoBgShadow = undoLip;
        view.buttonInstantMatch = Booster(view, boosters, "Magnet", V(0, 0), Purple, GameColors.Hex(0x7248D1), out var imBody, out var imFace, out var imLip,
            out view.textInstantMatchRemaining, out view.rootInstantMatchRemaining, out view.rootInstantMatchPlusIcon, out view.textInstantMatchCoinPrice,
            out view.rtButtonInstantMatchLocked, out view.textInstantMatchLocked);
        view.rtButtonInstantMatch = imBody;
        view.imgInstantMatchBg = imFace;
        view.imgInstantMatchBgShadow = imLip;
        view.animBoosterInstantMatch = GameplayAnimations.Bounce(imBody.gameObject);
        // The view keeps no reference to this booster's lock, face or body, so the lock is taken
        // into a local and switched off here.
        view.buttonExtraStorage = Booster(view, boosters, "ExtraSlot", V(260, 0), Green, GreenDark, out _, out _, out _,
            out view.textExtraSlotRemaining, out view.rootExtraSlotRemaining, out view.rootExtraPlusIcon, out view.textExtraSlotCoinPrice, out var extraLock, out _);
        // The text object is the badge's child; its badge shows and hides with it.
        if (extraLock) extraLock!.SetActive(false);

        // Undo notice.
        var noSticker = Img("NoSticker", bottom, "Pill", Ink, Bottom, V(-260, 250 + BANNER_SPACE), V(360, 60));
        // The notice shares the undo button's x of -260 and lies 120 units above the booster row,
        // 400 against 280, so it appears over the button it concerns.
        view.textUndoNoSticker = Txt("TextNoSticker", noSticker.transform, "Nothing to undo", 28, Color.white, Center, Vector2.Zero, V(360, 56));
        view.animRootNoSticker = GameplayAnimations.Toast(noSticker.gameObject);
        noSticker.gameObject.SetActive(false);

        // Tap to play.
        view.textTapToPlay = ShadowTxt("TextTapToPlay", hud, "Tap to play", 72, Color.white, new Color(0f, 0f, 0f, 0.45f), Bottom, V(0, 560 + BANNER_SPACE), V(800, 100), out var tapShadow);
        // Groups the pill and the two texts so that they can be moved in the drawing order as one.
        var tapRoot = Rect("TapToPlay", hud, Bottom, V(0, 560 + BANNER_SPACE), V(800, 120));
        // A soft dark pill behind the white prompt keeps it readable over the stickers.
        Img("TapToPlayPill", tapRoot, "Pill", Ink.WithAlpha(0.6f), Center, V(0, -4), V(520, 124));
        // The texts were created under the HUD and join the group after the pill, which keeps them
        // in front of it. Passing true preserves their place on the screen while the parent
        // changes.
        view.textTapToPlay.transform.SetParent(tapRoot, true);
        tapShadow.transform.SetParent(tapRoot, true);
        // Moves the prompt behind everything else in the HUD, so it does not cover the tray, the
        // boosters or the messages.
        tapRoot.SetAsFirstSibling();

        // The animation sits on the whole HUD rectangle, not on the bottom part alone.
        view.animBottomHUD = GameplayAnimations.BottomHud(hud);
    }

    /// <summary>
    /// Builds one booster button with its glyph, counter, plus sign, price and lock, and returns
    /// the parts through out parameters, so each caller decides which of them the view keeps.
    /// </summary>
    private static Button Booster(GameView view, RectTransform parent, string icon, Vector2 pos, Color face, Color lip,
        out RectTransform body, out Image faceImage, out Image lipImage, out Text? textRemaining, out GameObject? rootRemaining,
        out GameObject? rootPlus, out Text? textPrice, out GameObject? rootLocked, out Text? textLocked)
    {
        _ = view;
        var btn = Btn("Button" + icon, parent, "Disc", face, lip, Center, pos, V(160, 160), out body, out faceImage, out lipImage);
        // The baker's symbol of the booster (the one on its badge); a drawn shape when the content lacks it.
        var glyph = Icon("Icon", body, icon, Color.white, V(0, 6), 100);
        // The icon name serves three ends: the button's object name, the drawn fallback and the
        // key to the baked glyph. A name other than Undo or Magnet gets the extra-slot glyph, so a
        // fourth booster needs its own case here.
        glyph.sprite = BakedSprites.Get(icon switch { "Undo" => "booster_glyph_undo", "Magnet" => "booster_glyph_instantmatch", _ => "booster_glyph_extraslot" }, icon);
        glyph.preserveAspect = true;
        // The counter and the plus sign share one spot inside this group. Hiding the group hides
        // both, so the plus sign can only be seen while the group is active.
        var group = Rect("RemainingGroup", body, Center, Vector2.Zero, V(160, 160));
        rootRemaining = group.gameObject;
        var remaining = Img("Remaining", group, "Disc", Red, Center, V(58, 58), V(64, 64));
        textRemaining = Txt("TextRemaining", remaining.transform, "0", 32, Color.white, Center, Vector2.Zero, V(64, 60));
        var plus = Img("Plus", group, "Disc", Green, Center, V(58, 58), V(60, 60));
        Icon("PlusIcon", plus.transform, "Plus", Color.white, Vector2.Zero, 44);
        rootPlus = plus.gameObject;
        // The price is a child of the body and not of the group, so it shows or hides
        // independently of the counter.
        var price = Img("Price", body, "Pill", Cream, Center, V(0, -84), V(120, 44));
        Icon("PriceCoin", price.transform, "Coin", Color.white, V(-36, 0), 34);
        textPrice = Txt("TextPrice", price.transform, "50", 28, Ink, Center, V(14, 0), V(80, 40));
        // A locked booster shows only the lock and its level: an opaque grey button of its own (face and lip),
        // so neither the booster's symbol nor its colour shows through, and no price, since it cannot be bought yet.
        var locked = Rect("Locked", body, Center, Vector2.Zero, V(160, 160));
        // The lock is the body's last child and covers the glyph by drawing order alone; the
        // objects beneath it stay active. The lip lies 8 units lower than the face, which leaves a
        // darker edge showing below.
        Img("LockedLip", locked, "Disc", GameColors.Hex(0x76706C), Center, V(0, -8), V(160, 160));
        Img("LockedFace", locked, "Disc", GameColors.Hex(0x9A948F), Center, Vector2.Zero, V(160, 160));
        Icon("LockIcon", locked, "Lock", Color.white, V(0, 14), 64);
        textLocked = Txt("TextLocked", locked, "Level 5", 26, Color.white, Center, V(0, -38), V(150, 36));
        rootLocked = locked.gameObject;
        return btn;
    }

    private static void BuildMessages(GameView view, RectTransform hud)
    {
        var combo = Rect("Combo", hud, Center, V(0, 180), V(900, 160));
        // The shadow is a text of its own and is stored as well, because a new word has to be
        // written to both.
        view.textAffirmation = ShadowTxt("TextAffirmation", combo, "Great!", 110, GameColors.Hex(0xFF8000), GameColors.Hex(0xB25900), Center,
            Vector2.Zero, V(900, 150), out view.textAffirmationShadow);
        view.animAffirmation = GameplayAnimations.Combo(combo.gameObject);

        var feedback = Img("TextFeedback", hud, "Pill", Ink.WithAlpha(0.85f), Center, V(0, 40), V(640, 80));
        // The pill is stored as the root and its text separately: one is switched on and off, the
        // other receives the message.
        view.rootTextFeedback = feedback.gameObject;
        view.textFeedback = Txt("Text", feedback.transform, "", 34, Color.white, Center, Vector2.Zero, V(620, 76));
        view.animTextFeedback = GameplayAnimations.Toast(feedback.gameObject);
        feedback.gameObject.SetActive(false);
    }

    /// <summary>
    /// Builds the hint overlays for matching, tapping, rotating, zooming and lives. This method
    /// switches none of them off itself; each root is stored so that it can be shown or hidden
    /// alone.
    /// </summary>
    private static void BuildTutorials(GameView view, RectTransform hud)
    {
        var match = Img("TextTutorialMatch3", hud, "Pill", Ink.WithAlpha(0.85f), Center, V(0, -330), V(760, 90));
        view.rootTextTutorialMatch3 = match.gameObject;
        view.textTutorialMatch3 = Txt("Text", match.transform, "", 36, Color.white, Center, Vector2.Zero, V(740, 86));

        // Over the text: the hand's fingertip lies at its upper left, 100 units left of and above its
        // middle, which the tap hint puts 100 right of and below the sticker.
        var tap = Stretch("TutorialTap", hud);
        // The root spans the whole HUD, so the hand inside it can be placed anywhere on the
        // screen, with its position counted from the centre.
        view.rootTutorialTap = tap.gameObject;
        var hand = Img("Hand", tap, "HintHand", Color.white, Center, Vector2.Zero, V(280, 280));
        view.handTutorialTap = (RectTransform)hand.transform;

        var rotate = Rect("TutorialRotate", hud, Center, V(0, -40), V(600, 200));
        view.rootTutorialRotate = rotate.gameObject;
        Img("Hand", rotate, "HandPointer", Color.white, Center, Vector2.Zero, V(170, 170));
        view.animTutorialRotate = GameplayAnimations.Sway(rotate.gameObject, horizontal: true);

        // The upright twin of the overlay above, with width and height exchanged and the sway set
        // to vertical.
        var rotateV = Rect("TutorialRotateVertical", hud, Center, V(0, -40), V(200, 600));
        view.rootTutorialRotateVertical = rotateV.gameObject;
        Img("Hand", rotateV, "HandPointer", Color.white, Center, Vector2.Zero, V(170, 170));
        view.animTutorialRotateVertical = GameplayAnimations.Sway(rotateV.gameObject, horizontal: false);

        var rotateText = Img("TextTutorialRotate", hud, "Pill", Ink.WithAlpha(0.85f), Center, V(0, -200), V(760, 90));
        view.rootTextTutorialRotate = rotateText.gameObject;
        view.textTutorialRotate = Txt("Text", rotateText.transform, "", 36, Color.white, Center, Vector2.Zero, V(740, 86));

        var zoom = Rect("TutorialZoom", hud, Center, V(0, -40), V(400, 300));
        view.rootTutorialZoom = zoom.gameObject;
        // Two fingers spreading: the left hand is the right one mirrored.
        Img("HandA", zoom, "HandPointer", Color.white, Center, V(-70, 0), V(150, 150)).transform.localScale = new Vector3(-1f, 1f, 1f);
        Img("HandB", zoom, "HandPointer", Color.white, Center, V(70, 0), V(150, 150));
        // The pulse acts on the shared parent, so both hands move as one gesture.
        view.animTutorialZoom = GameplayAnimations.Pulse(zoom.gameObject);
        // Takes the same place and size as the rotate text, so the two would overlap if shown
        // together.
        var zoomText = Img("TextTutorialZoom", hud, "Pill", Ink.WithAlpha(0.85f), Center, V(0, -200), V(760, 90));
        view.rootTextTutorialZoom = zoomText.gameObject;
        view.textTutorialZoom = Txt("Text", zoomText.transform, "", 36, Color.white, Center, Vector2.Zero, V(740, 86));

        var life = Img("TutorialLife", hud, "Pill", Ink.WithAlpha(0.85f), TopRight, V(-360, -220), V(420, 80));
        view.rootTutorialLife = life.gameObject;
        view.textTutorialLife = Txt("Text", life.transform, "", 30, Color.white, Center, Vector2.Zero, V(400, 76));
        view.animTutorialLife = GameplayAnimations.Toast(life.gameObject, 3f);
    }

    private static GameObject BuildStorageSlotTemplate()
    {
        var root = GameObject.CreateTemplate("StorageStickerUi", typeof(RectTransform));
        var rt = (RectTransform)root.transform;
        // With both anchors at the centre, an instance keeps its fixed size and a position of zero
        // puts it in the middle of its parent.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = V(SLOT_SIZE, SLOT_SIZE);
        var ui = root.AddComponent<StorageStickerUi>();
        var slot = Img("EmptySlot", rt, "Slot", Color.white.WithAlpha(0.35f), Center, Vector2.Zero, V(SLOT_SIZE, SLOT_SIZE));
        ui.rootStickerSlot = slot.gameObject;
        var pic = Img(Rect("Picture", rt, Center, Vector2.Zero, V(SLOT_SIZE - 8, SLOT_SIZE - 8)), "Disc", Color.white);
        pic.preserveAspect = true;
        ui.image = pic;
        // A slot starts empty: the faint slot picture shows and the sticker picture stays off.
        pic.gameObject.SetActive(false);
        // The burst is a template of its own, referenced here and not a child, so it is not part
        // of the slot's own tree.
        ui.prefabParticle = BuildBurstTemplate();
        ui.anim = GameplayAnimations.StorageSlot(root, pic);
        return root;
    }

    private static GameObject BuildBurstTemplate()
    {
        var root = GameObject.CreateTemplate("MergeBurst", typeof(RectTransform));
        var burst = root.AddComponent<UiBurst>();
        // The ten dots start on top of each other at the centre and differ only in name and in the
        // colour picked by their index.
        for (int i = 0; i < 10; i++)
        {
            var dot = Img("Dot" + i, root.transform, "Dot", GameplayAnimations.BurstColor(i), Center, Vector2.Zero, V(26, 26));
            burst.dots.Add(dot);
        }
        return root;
    }

    private static GameObject BuildFlyingStickerTemplate()
    {
        var root = GameObject.CreateTemplate("FlyingStickerUI", typeof(RectTransform));
        var rt = (RectTransform)root.transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = V(SLOT_SIZE, SLOT_SIZE);
        var fly = root.AddComponent<FlyingStickerUI>();
        fly.rt = rt;
        fly.imgSticker = Img(Rect("Picture", rt, Center, Vector2.Zero, V(SLOT_SIZE - 8, SLOT_SIZE - 8)), "Disc", Color.white);
        fly.imgSticker.preserveAspect = true;

        // The trail is a separate template that the sticker refers to, so its eight dots are not
        // children of the sticker and do not inherit its movement.
        var trail = GameObject.CreateTemplate("Trail", typeof(RectTransform));
        var t = trail.AddComponent<UiTrail>();
        var dots = new List<Image>();
        for (int i = 0; i < 8; i++) dots.Add(Img("Dot" + i, trail.transform, "Dot", Color.white, Center, Vector2.Zero, V(40, 40)));
        t.dots = dots.ToArray();
        t.color = Color.white.WithAlpha(0.75f);
        fly.prefabTrail = trail;
        return root;
    }

    private static GameObject BuildHintTemplate()
    {
        var root = GameObject.CreateTemplate("HintIndicator", typeof(RectTransform));
        var rt = (RectTransform)root.transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = V(120, 120);
        root.AddComponent<HintIndicator>();
        var hint = root.AddComponent<HintIndicatorUI>();
        hint.rootRt = rt;
        Img("Ring", rt, "Ring", GameColors.Hex(0xFFE14D), Center, Vector2.Zero, V(120, 120));
        // The hand is stored as an object, so it can be switched off while the ring stays. It lies
        // to the lower right of the ring's centre.
        hint.handImage = Img("Hand", rt, "Hand", Color.white, Center, V(40, -50), V(100, 100)).gameObject;
        return root;
    }

    /// <summary>
    /// Builds the mark for a wrong tap: a heart with the damage text 70 units to its right, stored
    /// as two objects so that either can be shown without the other.
    /// </summary>
    private static GameObject BuildWrongFeedbackTemplate()
    {
        var root = GameObject.CreateTemplate("WrongFeedback", typeof(RectTransform));
        var fb = root.AddComponent<WrongFeedback>();
        fb.rootIconHearts = Img("Heart", root.transform, "Heart", Red, Center, Vector2.Zero, V(90, 90)).gameObject;
        fb.rootTextDamage = Txt("Damage", root.transform, "-1", 48, Red, Center, V(70, 0), V(100, 60)).gameObject;
        return root;
    }
}
