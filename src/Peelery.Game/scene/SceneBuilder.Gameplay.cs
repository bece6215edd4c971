/*
 * Fills in gameplay's share of the scene: it populates the level stage, then builds the screen and
 * popup templates, passes each to Register with its prefab path and keeps the result on the UI
 * object. After that it assigns the sprites, registers the coin for use in text and links the
 * reward particle prefab.
 */
using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;

namespace Peelery.Game.Scene;

/// <summary>Gameplay's part of the game scene: the level stage, the gameplay screen and popups.</summary>
public static partial class SceneBuilder
{
    static partial void BuildGameplayScene(SceneParts parts)
    {
        GameplayStageBuilder.Populate(parts.levelManager);
        var ui = parts.ui;
        ui.gameViewPrefab = Register(ScreenPrefabPath + "GameView", GameViewBuilder.Build());
        ui.finishPopupPrefab = Register(PopupPrefabPath + "FinishPopup", GameplayPopupBuilder.Finish());
        ui.playOnPopupPrefab = Register(PopupPrefabPath + "PlayonPopup", GameplayPopupBuilder.PlayOn());
        ui.pauseMenuPopupPrefab = Register(PopupPrefabPath + "PauseMenuPopup", GameplayPopupBuilder.PauseMenu());
        ui.healthFTUEPopupPrefab = Register(PopupPrefabPath + "HealthFTUEPopup", GameplayPopupBuilder.HealthFTUE());
        ui.boosterPopupPrefab = Register(PopupPrefabPath + "PopupBooster", PopupBoosterTemplate.Build());
        ui.boosterBuyPopupPrefab = Register(PopupPrefabPath + "BoosterBuyPopup", BoosterPopupBuilder.BoosterBuy());
        ui.getBoosterPopupPrefab = Register(PopupPrefabPath + "GetBoosterPopup", BoosterPopupBuilder.GetBooster());
        ui.noCoinPopupPrefab = Register(PopupPrefabPath + "NoCoinPopup", BoosterPopupBuilder.NoCoin());

        ui.spriteCoin = GameplaySprites.Get("Coin");
        ui.spriteHealth = GameplaySprites.Get("Heart");
        // A given booster flies as its badge, the picture it has on the popups and in the bubble.
        var badges = FlyingItemBuilder.BoosterBadges();
        // Badges are looked up by the numeric value of BoosterType, so the order that
        // BoosterBadges returns and the enum have to agree.
        ui.spriteUndo = badges[(int)BoosterType.Undo];
        ui.spriteInstantMatch = badges[(int)BoosterType.InstantMatch];
        ui.spriteExtraSlot = badges[(int)BoosterType.ExtraSlot];
        ui.spriteRevive = badges[(int)BoosterType.PlayOn];
        // Both names lead to the same picture; the coin sprite has to be assigned before this,
        // since its value is passed on here.
        TextSpriteRegistry.Register("SpriteAsset_Coin", ui.spriteCoin);
        TextSpriteRegistry.Register("coin", ui.spriteCoin);

        if (ui.rewardParticleContainer != null)
        {
            // Reuses a component already on the container and adds one only when there is none, so
            // it is not doubled.
            var container = ui.rewardParticleContainer.gameObject.GetComponent<RewardParticleContainer>()
                ?? ui.rewardParticleContainer.gameObject.AddComponent<RewardParticleContainer>();
            container.rewardParticlePrefab = GameplayPopupBuilder.RewardParticle();
        }
    }
}
