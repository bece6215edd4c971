/*
 * Assembles the popup from back to front and hands the parts that change to the fields of its
 * PopupBooster component. The picture, disc colour and texts set here are only starting values,
 * and the description starts empty.
 */
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Tutorial;
using static Peelery.Game.Scene.GameplayUi;

namespace Peelery.Game.Scene;

/// <summary>The template of the booster introduction popup: a card with the booster's picture on a glowing disc, what it does, and a claim button.</summary>
public static class PopupBoosterTemplate
{
    public static GameObject Build()
    {
        var root = Template("PopupBooster");
        var popup = root.gameObject.AddComponent<PopupBooster>();
        Img("PanelShadow", root, "Panel", Shade, Center, V(0, -14), V(820, 860));
        var panel = Img("Panel", root, "Panel", Cream, Center, V(0, 0), V(820, 860));
        // Img leaves raycasts off, so the card turns them on to catch presses that would otherwise
        // reach what is behind it.
        panel.raycastTarget = true;
        var card = (RectTransform)panel.transform;

        // Centred 40 units above the card's top edge and 120 high, the ribbon reaches from 20
        // below that edge to 100 above it.
        var ribbon = Img("Ribbon", card, "Pill", Orange, Top, V(0, 40), V(640, 120));
        popup.textHeader = ShadowTxt("TextHeader", ribbon.transform, "New booster!", 64, Color.white, GameColors.Hex(0xC25F22), Center,
            V(0, 0), V(620, 110), out _);

        // Glow, disc and picture share one centre and shrink from 360 to 230 to 150, so each
        // leaves a ring of the one before visible.
        Icon("Glow", card, "Glow", GameColors.Hex(0xFFD36B), V(0, 160), 360);
        popup.imageBoosterDisc = Icon("Disc", card, "Disc", Blue, V(0, 160), 230);
        // Has four entries, like iconBoosters, in matching order: blue with Undo, purple with
        // Magnet, green with ExtraSlot, red with Revive. Change both together.
        popup.colorBoosters = new[] { Blue, Purple, Green, Red };
        popup.imageBooster = Icon("ImageBooster", card, "Undo", Color.white, V(0, 160), 150);
        popup.iconBoosters = new Sprite?[]
        {
            GameplaySprites.Get("Undo"),
            GameplaySprites.Get("Magnet"),
            GameplaySprites.Get("ExtraSlot"),
            GameplaySprites.Get("Revive"),
        };

        popup.textDesc = Txt("TextDesc", card, "", 40, Ink, Center, V(0, -80), V(700, 170), bold: false);
        // Overrides the overflow set by Txt, so a long description breaks at the box width of 700.
        popup.textDesc.horizontalOverflow = HorizontalWrapMode.Wrap;

        popup.buttonClaim = Btn("ButtonClaim", card, "Pill", Green, GreenDark, Center, V(0, -290), V(460, 130), out var body, out _, out _);
        popup.textButtonClaim = Txt("Label", body, "Claim", 52, Color.white, Center, V(0, 0), V(460, 130));
        popup.anim = GameplayAnimations.Popup(root.gameObject, PopupBooster.STATE_POPUP_ACTIVE, PopupBooster.STATE_POPUP_INACTIVE);
        return root.gameObject;
    }
}
