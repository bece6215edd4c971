using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using static Peelery.Game.Scene.GameplayUi;

namespace Peelery.Game.Scene;

/// <summary>The flying bubble of the gameplay screen: a soap bubble carrying a booster badge, one tap target.</summary>
public static class FlyingItemBuilder
{
    public const float BUBBLE_SIZE = 210f;
    public const float BADGE_SIZE = 132f;

    /// <summary>The booster badges in <see cref="BoosterType"/> order (Undo, Instant Match, Extra Slot, Play On).</summary>
    public static Sprite[] BoosterBadges() => new[]
    {
        BakedSprites.Get("booster_badge_undo", "Undo"),
        BakedSprites.Get("booster_badge_instantmatch", "Magnet"),
        BakedSprites.Get("booster_badge_extraslot", "ExtraSlot"),
        BakedSprites.Get("booster_badge_playon", "Revive"),
    };

    /// <summary>Adds the bubble's layer, covering the play area, under <paramref name="root"/>.</summary>
    public static FlyingItemView Build(RectTransform root)
    {
        var layer = Stretch("FlyingItem", root);
        var view = layer.gameObject.AddComponent<FlyingItemView>();
        var bubble = Rect("Bubble", layer, Center, Vector2.Zero, V(BUBBLE_SIZE, BUBBLE_SIZE));
        view.itemRect = bubble;

        // The badge sits inside the bubble, the bubble's sheen over it.
        var badge = Rect("Booster", bubble, Center, V(0, -4), V(BADGE_SIZE, BADGE_SIZE));
        view.imgBooster = badge.gameObject.AddComponent<Image>();
        view.imgBooster.preserveAspect = true;
        view.imgBooster.raycastTarget = false;
        var skin = Rect("Skin", bubble, Center, Vector2.Zero, V(BUBBLE_SIZE, BUBBLE_SIZE));
        var skinImage = skin.gameObject.AddComponent<Image>();
        skinImage.sprite = BakedSprites.Get("flying_bubble", "Ring");
        skinImage.raycastTarget = true;

        var button = bubble.gameObject.AddComponent<Button>();
        button.targetGraphic = skinImage;
        view.buttonItem = button;
        view.iconBoosters = BoosterBadges();
        view.animItem = GameplayAnimations.FlyingBubble(bubble.gameObject);
        bubble.gameObject.SetActive(false);
        return view;
    }
}
