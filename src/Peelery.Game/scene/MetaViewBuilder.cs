using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Gameplay;
using Peelery.Game.Meta;
using Peelery.Game.Core;
using static Peelery.Game.Scene.GameplayUi;

namespace Peelery.Game.Scene;

/// <summary>
/// Builds the meta screen template at the 1080 x 1920 reference: the coin counter at the top left, the area
/// name on a ribbon, the locked and coming-soon notes over the area, the progress row (one slot per level of
/// the largest area, each with its check mark), the level number and the Play button, the area-complete
/// banner with its reward, and the invisible input area over the 3D area (taps and swipes).
/// </summary>
public static class MetaViewBuilder
{
    public const float SLOT_SIZE = 112f;
    public const float SLOT_STEP = 128f;

    public static GameObject Build()
    {
        var root = Template("MetaView");
        var view = root.gameObject.AddComponent<MetaView>();
        // The whole screen takes presses and drags; it draws nothing.
        var input = root.gameObject.AddComponent<Image>();
        input.color = Color.white.WithAlpha(0f);
        input.raycastTarget = true;

        var area = Rect("AreaClick", root, Center, V(0, 60), V(1040, 900));
        var areaImage = area.gameObject.AddComponent<Image>();
        areaImage.color = Color.white.WithAlpha(0f);
        areaImage.raycastTarget = true;
        view.areaClick = area.gameObject.AddComponent<Button>();
        view.areaClick.transition = Selectable.Transition.None;

        BuildHeader(view, root);
        BuildTitle(view, root);
        BuildProgress(view, root);
        BuildPlay(view, root);
        BuildNotes(view, root);
        BuildBanner(view, root);
        return root.gameObject;
    }

    private static void BuildHeader(MetaView view, RectTransform root)
    {
        var coin = Img("CoinPill", root, "Pill", Cream, TopLeft, V(160, -90), V(250, 80));
        Icon("CoinIcon", coin.transform, "Coin", Color.white, V(-84, 0), 72);
        view.textCoin = Txt("TextCoin", coin.transform, "0", 42, Ink, Center, V(24, 0), V(170, 70));
    }

    private static void BuildTitle(MetaView view, RectTransform root)
    {
        var title = Rect("Title", root, Top, V(0, -250), V(760, 140));
        view.rootTitle = title.gameObject;
        Img("RibbonShadow", title, "Pill", Shade, Center, V(0, -10), V(720, 130));
        var ribbon = Img("Ribbon", title, "Pill", Orange, Center, Vector2.Zero, V(720, 130));
        var front = ShadowTxt("TextAreaName", ribbon.transform, "", 66, Color.white, GameColors.Hex(0xC25F22), Center, Vector2.Zero, V(700, 120), out var back);
        view.textAreaName = new[] { front, back };
    }

    private static void BuildNotes(MetaView view, RectTransform root)
    {
        // Over the front of the area, clear of the progress row below it.
        var locked = Img("AreaLocked", root, "Pill", Ink.WithAlpha(0.82f), Center, V(0, -170), V(860, 100));
        view.rootAreaLocked = locked.gameObject;
        Icon("LockIcon", locked.transform, "Lock", Color.white, V(-370, 2), 60);
        view.textAreaLocked = Txt("TextAreaLocked", locked.transform, "Locked", 38, Color.white, Center, V(30, 0), V(720, 90));

        var soon = Img("AreaComingSoon", root, "Pill", Purple, Center, V(0, -170), V(620, 110));
        view.rootAreaComingSoon = soon.gameObject;
        view.textAreaComingSoon = Txt("TextAreaComingSoon", soon.transform, "Coming soon", 54, Color.white, Center, Vector2.Zero, V(600, 110));
    }

    private static void BuildProgress(MetaView view, RectTransform root)
    {
        int slots = MetaAreas.MaxLevelCount;
        var row = Img("Progress", root, "Panel", Cream.WithAlpha(0.95f), Bottom, V(0, 610), V(slots * SLOT_STEP + 60, SLOT_SIZE + 50));
        view.rootProgress = row.gameObject;
        var indicators = new GameObject[slots];
        var checks = new GameObject[slots];
        for (int i = 0; i < slots; i++)
        {
            // Slots are laid out from the left so that an area of fewer levels fills the row from its start.
            float x = -(slots - 1) * SLOT_STEP / 2 + i * SLOT_STEP;
            var slot = Img("Slot_" + i, row.transform, "Disc", Ink.WithAlpha(0.14f), Center, V(x, 0), V(SLOT_SIZE, SLOT_SIZE));
            indicators[i] = slot.gameObject;
            var check = Img("Check", slot.transform, "Disc", Green, Center, Vector2.Zero, V(SLOT_SIZE - 10, SLOT_SIZE - 10));
            Icon("CheckMark", check.transform, "Check", Color.white, Vector2.Zero, SLOT_SIZE - 40);
            checks[i] = check.gameObject;
        }
        view.rootLevelIndicators = indicators;
        view.progressSlotStep = SLOT_STEP;
        view.progressPadding = 60;
        view.rootChecks = checks;
    }

    private static void BuildPlay(MetaView view, RectTransform root)
    {
        view.textLevel = Txt("TextLevel", root, "Level 1", 50, Ink, Bottom, V(0, 500), V(600, 70));
        view.buttonPlay = Btn("ButtonPlay", root, "Pill", Green, GreenDark, Bottom, V(0, 360), V(560, 150), out var body, out _, out _);
        view.textButtonPlay = Txt("TextPlay", body, "Play", 66, Color.white, Center, Vector2.Zero, V(540, 140));
    }

    private static void BuildBanner(MetaView view, RectTransform root)
    {
        // Over the front of the area, between the completed objects above it and the progress row below.
        var banner = Rect("CompleteArea", root, Center, V(0, -100), V(820, 270));
        view.rootCompleteArea = banner.gameObject;
        Img("PanelShadow", banner, "Panel", Shade, Center, V(0, -39), V(780, 230));
        Img("Panel", banner, "Panel", Cream, Center, V(0, -25), V(780, 230));
        var ribbon = Img("Ribbon", banner, "Pill", Green, Top, V(0, -45), V(680, 110));
        view.textCompleteArea = ShadowTxt("TextCompleteArea", ribbon.transform, "Area complete!", 58, Color.white, GreenDark, Center, Vector2.Zero, V(660, 100), out _);
        view.textReward = Txt("TextReward", banner, "Reward", 38, Ink, Center, V(0, -20), V(600, 50), bold: false);
        var pill = Img("RewardPill", banner, "Pill", GameColors.Hex(0xFFE9B8), Center, V(0, -90), V(320, 90));
        Icon("RewardCoin", pill.transform, "Coin", Color.white, V(-85, 0), 72);
        view.textCoinReward = Txt("TextCoinReward", pill.transform, "100", 54, Ink, Center, V(40, 0), V(200, 90));
        view.animCompleteArea = GameplayAnimations.PopInOut(banner.gameObject);
    }
}
