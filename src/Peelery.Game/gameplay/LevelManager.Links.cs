using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.DebugTools;
using Peelery.Game.Services;

namespace Peelery.Game.Gameplay;

/// <summary>The level manager's links to the rest of the game (managers, configuration, screens, sound).</summary>
public partial class LevelManager
{
    [NonCloned] public IGameManager? gameManager;
    [NonCloned] public UserData userData = new();
    [NonCloned] public IUIManager? ui;
    [NonCloned] public GeneralConfig generalConfig = GeneralConfig.GetDefault();
    [NonCloned] public AdsConfig adsConfig = AdsConfig.GetDefault();
    [NonCloned] public BoosterConfig boosterConfig = BoosterConfig.GetDefault();
    [NonCloned] public PlayOnConfig playOnConfig = PlayOnConfig.GetDefault();

    /// <summary>The developer switch that draws blocked stickers without the dimmed style; set by the game.</summary>
    [NonCloned] public Func<bool> stickerLayerWhite = static () => false;

    public bool DebugStickerLayerWhite => stickerLayerWhite();

    /// <summary>The analytics handler, given at <c>Init</c>; none for a stand-alone manager.</summary>
    [NonCloned] internal TrackingHandler? tracking;

    internal TrackingData? trackingData => tracking?.trackingData;

    internal FlyingItemManager? flying => gameManager?.flying;

    internal InterstitialManager? interstitial => gameManager?.interstitial;

    internal FeatureManager? feature => gameManager?.feature;

    internal ILevelSource? asset => gameManager?.asset;

    /// <summary>Writes the player record to the save, given at <c>Init</c>; nothing for a stand-alone manager.</summary>
    [NonCloned] private Action? saveRecord;

    private void BindLinks(IGameManager gm, TrackingHandler? trackingHandler, GameConfig? config, Action? save)
    {
        gameManager = gm;
        tracking = trackingHandler;
        saveRecord = save;
        userData = gm.userData;
        ui = gm.ui;
        generalConfig = config?.generalConfig ?? GeneralConfig.GetDefault();
        adsConfig = config?.adsConfig ?? AdsConfig.GetDefault();
        boosterConfig = config?.boosterConfig ?? BoosterConfig.GetDefault();
        playOnConfig = config?.playOnConfig ?? PlayOnConfig.GetDefault();
    }

    /// <summary>Binds a player record without a game manager (tools, tests of the rules).</summary>
    public void BindStandalone(UserData data, GameConfig? config = null)
    {
        gameManager = null;
        tracking = null;
        saveRecord = null;
        userData = data;
        ui = null;
        generalConfig = config?.generalConfig ?? GeneralConfig.GetDefault();
        adsConfig = config?.adsConfig ?? AdsConfig.GetDefault();
        boosterConfig = config?.boosterConfig ?? BoosterConfig.GetDefault();
        playOnConfig = config?.playOnConfig ?? PlayOnConfig.GetDefault();
    }

    /// <summary>The gameplay screen when it is the current screen, else null.</summary>
    public GameView? CurrentGameView =>
        ui != null && ui.currentState == GameState.Gameplay ? ui.currentUI?.script as GameView : null;

    /// <summary>While above 0, saves wait and one save follows when the hold ends (a booster that takes several stickers saves once).</summary>
    [NonCloned] private int saveHold;
    [NonCloned] private bool savePending;

    internal void Save()
    {
        if (saveHold > 0) { savePending = true; return; }
        saveRecord?.Invoke();
    }

    internal void HoldSaves() => saveHold++;

    /// <summary>Ends one hold; the last one makes the save that waited.</summary>
    internal void ReleaseSaves()
    {
        if (saveHold > 0) saveHold--;
        if (saveHold > 0 || !savePending) return;
        savePending = false;
        Save();
    }

    public void PlaySfx(SFX sfx)
    {
        // Sound goes through the framework, which a stand-alone manager (tools, rule tests) does not start.
        if (gameManager == null) return;
        SoundManager.Instance.PlaySFX(sfx);
    }

    public void PlaySfxPublic(SFX sfx) => PlaySfx(sfx);

    /// <summary>Reads the clips a take plays (peel, match, combo, wrong sticker) before the first take.</summary>
    private void PreloadTapSounds()
    {
        if (gameManager == null) return;
        SoundManager.Instance.PreloadSFX(SFX.PeelSticker, SFX.StickerMatch, SFX.Affirmation, SFX.StickerWrong);
    }

    /// <summary>A sound at a pitch in semitones (the combo sound climbs with each label).</summary>
    public void PlaySfxWithPitch(SFX sfx, float pitch)
    {
        if (gameManager == null) return;
        SoundManager.Instance.PlaySFXWithPitch(sfx, pitch);
    }

    /// <summary>No popup is on screen or waiting.</summary>
    public bool NoPopup => ui == null || (ui.currentPopup == null && ui.popupQueues.Count == 0);

    /// <summary>Opens the pause menu while a level is played and nothing else is in front.</summary>
    public void OpenPauseMenu()
    {
        if (ui == null || state != LevelState.Play || !NoPopup) return;
        if (ui.currentState != GameState.Gameplay) return;
        ui.QueuePopup(PopupState.PauseMenu);
        PlaySfx(SFX.Button);
    }

    internal void HapticLight() { }
}
