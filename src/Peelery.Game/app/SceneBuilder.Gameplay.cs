/*
 * Fills in the gameplay step of the scene build: it populates the level stage, registers the
 * gameplay screen and popups, and hands the UI manager its sprites. It relies on
 * parts.levelManager and parts.ui being set, and on the UI containers that BuildUIManager creates
 * beforehand.
 */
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
        // The builders are passed as delegates, not called, so each template is built only when
        // its state is first wanted.
        AddScreen(ui, GameState.Gameplay, "GameView", GameViewBuilder.Build);
        AddPopup(ui, PopupState.Finish, "FinishPopup", GameplayPopupBuilder.Finish);
        AddPopup(ui, PopupState.PlayOn, "PlayonPopup", GameplayPopupBuilder.PlayOn);
        AddPopup(ui, PopupState.PauseMenu, "PauseMenuPopup", GameplayPopupBuilder.PauseMenu);
        AddPopup(ui, PopupState.HealthFTUE, "HealthFTUEPopup", GameplayPopupBuilder.HealthFTUE);
        AddPopup(ui, PopupState.Booster, "PopupBooster", PopupBoosterTemplate.Build);
        AddPopup(ui, PopupState.BoosterBuy, "BoosterBuyPopup", BoosterPopupBuilder.BoosterBuy);
        AddPopup(ui, PopupState.GetBooster, "GetBoosterPopup", BoosterPopupBuilder.GetBooster);
        AddPopup(ui, PopupState.NoCoin, "NoCoinPopup", BoosterPopupBuilder.NoCoin);

        ui.spriteCoin = GameplaySprites.Get("Coin");
        ui.spriteHealth = GameplaySprites.Get("Heart");
        // A given booster flies as its badge, the picture it has on the popups and in the bubble.
        ui.boosterBadges = FlyingItemBuilder.BoosterBadges;
        // One sprite is registered under two names, so text using either finds it.
        TextSpriteRegistry.Register("SpriteAsset_Coin", ui.spriteCoin);
        TextSpriteRegistry.Register("coin", ui.spriteCoin);

        if (ui.rewardParticleContainer != null)
        {
            // An existing component is reused, so the container does not get a second one.
            var container = ui.rewardParticleContainer.gameObject.GetComponent<RewardParticleContainer>()
                ?? ui.rewardParticleContainer.gameObject.AddComponent<RewardParticleContainer>();
            // Unlike the templates above, this one is built right away.
            container.rewardParticlePrefab = GameplayPopupBuilder.RewardParticle();
        }
    }
}
