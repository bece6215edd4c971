using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Scene;

namespace Peelery.Game.App;

/// <summary>Gameplay's part of the game scene: the level stage, the gameplay screen and popups.</summary>
public static partial class SceneBuilder
{
    static partial void BuildGameplayScene(SceneParts parts)
    {
        GameplayStageBuilder.Populate(parts.levelManager);
        var ui = parts.ui;
        ui.gameViewPrefab = Register(SCREEN_PREFAB_PATH + "GameView", GameViewBuilder.Build());
        ui.finishPopupPrefab = Register(POPUP_PREFAB_PATH + "FinishPopup", GameplayPopupBuilder.Finish());
        ui.playOnPopupPrefab = Register(POPUP_PREFAB_PATH + "PlayonPopup", GameplayPopupBuilder.PlayOn());
        ui.pauseMenuPopupPrefab = Register(POPUP_PREFAB_PATH + "PauseMenuPopup", GameplayPopupBuilder.PauseMenu());
        ui.healthFTUEPopupPrefab = Register(POPUP_PREFAB_PATH + "HealthFTUEPopup", GameplayPopupBuilder.HealthFTUE());
        ui.boosterPopupPrefab = Register(POPUP_PREFAB_PATH + "PopupBooster", PopupBoosterTemplate.Build());
        ui.boosterBuyPopupPrefab = Register(POPUP_PREFAB_PATH + "BoosterBuyPopup", BoosterPopupBuilder.BoosterBuy());
        ui.getBoosterPopupPrefab = Register(POPUP_PREFAB_PATH + "GetBoosterPopup", BoosterPopupBuilder.GetBooster());
        ui.noCoinPopupPrefab = Register(POPUP_PREFAB_PATH + "NoCoinPopup", BoosterPopupBuilder.NoCoin());

        ui.spriteCoin = GameplaySprites.Get("Coin");
        ui.spriteHealth = GameplaySprites.Get("Heart");
        // A given booster flies as its badge, the picture it has on the popups and in the bubble.
        var badges = FlyingItemBuilder.BoosterBadges();
        ui.spriteUndo = badges[(int)BoosterType.Undo];
        ui.spriteInstantMatch = badges[(int)BoosterType.InstantMatch];
        ui.spriteExtraSlot = badges[(int)BoosterType.ExtraSlot];
        ui.spriteRevive = badges[(int)BoosterType.PlayOn];
        TextSpriteRegistry.Register("SpriteAsset_Coin", ui.spriteCoin);
        TextSpriteRegistry.Register("coin", ui.spriteCoin);

        if (ui.rewardParticleContainer != null)
        {
            var container = ui.rewardParticleContainer.gameObject.GetComponent<RewardParticleContainer>()
                ?? ui.rewardParticleContainer.gameObject.AddComponent<RewardParticleContainer>();
            container.rewardParticlePrefab = GameplayPopupBuilder.RewardParticle();
        }
    }
}
