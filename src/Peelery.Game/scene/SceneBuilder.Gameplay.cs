using Peelery.Engine;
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

        ui.spriteCoin = GameplaySprites.Get("Coin");
        ui.spriteHealth = GameplaySprites.Get("Heart");
        ui.spriteUndo = GameplaySprites.Get("Undo");
        ui.spriteInstantMatch = GameplaySprites.Get("Magnet");
        ui.spriteExtraSlot = GameplaySprites.Get("ExtraSlot");
        ui.spriteRevive = GameplaySprites.Get("Revive");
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
