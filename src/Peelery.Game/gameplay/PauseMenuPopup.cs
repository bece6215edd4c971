/*
 * Runs the pause menu over a level, from taking its references to handing control back. Init reads
 * the game's parts from the handle and wires the buttons, so it has to come before Enter and the
 * handlers. Enter stops rotation and locks the camera on the level manager, and Exit releases
 * both. The button handlers act only while this menu is the current popup; those that leave it pop
 * it from the UI manager, while the audio switches keep it open.
 */
using System.Collections;
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Services;

namespace Peelery.Game.Gameplay;

/// <summary>The pause menu: sound and music switches; continue, restart the level, or (from level 4) home.</summary>
public class PauseMenuPopup : KVRUI
{
    public const string STATE_POPUP_ACTIVE = "PopupBoosterAnim_Active";
    public const string STATE_POPUP_INACTIVE = "PopupBoosterAnim_Inactive";

    public Text? textHeader;
    public Text? textButtonContinue;
    public Button? buttonHome;
    public Button? buttonReset;
    public Button? buttonContinue;
    public Button? buttonClose;
    public Image? imgButtonHome;
    public Sprite? spriteButtonBlue;
    public Sprite? spriteButtonGrey;
    public AudioSwitch soundSwitch = new();
    public AudioSwitch musicSwitch = new();
    [NonCloned] public IGameManager? gameManager;
    [NonCloned] public IUIManager? uiManager;
    [NonCloned] public LevelManager? levelManager;
    [NonCloned] public UserData userData = new();

    /// <summary>The analytics handler, taken at Init.</summary>
    [NonCloned] private TrackingHandler? tracking;

    public override void Init()
    {
        gameManager = handle?.gameManager;
        uiManager = handle?.ui;
        levelManager = handle?.levelManager;
        // Without a handle the field keeps its own fresh UserData, so the level checks below still
        // have an object to read.
        userData = handle?.userData ?? userData;
        tracking = handle?.tracking;
        InitializeAnimState(STATE_POPUP_ACTIVE, STATE_POPUP_INACTIVE);
        buttonHome?.onClick.AddListener(OnClickButtonHome);
        buttonReset?.onClick.AddListener(OnClickButtonReset);
        buttonContinue?.onClick.AddListener(OnClickButtonContinue);
        buttonClose?.onClick.AddListener(OnClickButtonClose);
        soundSwitch.button?.onClick.AddListener(OnClickButtonSound);
        musicSwitch.button?.onClick.AddListener(OnClickButtonMusic);
        ShowAudioSwitches();
        // This limit must match the one in OnClickButtonHome: at level 3 the button is grey and a
        // press only clicks, at level 4 it is blue and a press leaves the menu.
        if (imgButtonHome) imgButtonHome!.sprite = userData.currLevel < 4 ? spriteButtonGrey : spriteButtonBlue;
        ViewUtil.SetText(textHeader, ViewUtil.Copy(CopyEnum.POPUP_PAUSEMENU_TITLE, "Paused"));
        ViewUtil.SetText(textButtonContinue, ViewUtil.Copy(CopyEnum.POPUP_PAUSEMENU_BTN_CONTINUE, "Continue"));
    }

    public override IEnumerator Enter(StateChangePayload payload)
    {
        _ = payload;
        // Set before the show animation starts, so the level is already held still while the menu
        // comes in.
        if (levelManager != null)
        {
            levelManager.allowRotate = false;
            levelManager.lockCamera = true;
        }
        SetTrigger(Parameter.TRIGGER_SHOW);
        yield return WaitUntilState(STATE_ACTIVE);
    }

    public override IEnumerator Exit()
    {
        SetTrigger(Parameter.TRIGGER_HIDE);
        yield return WaitUntilState(STATE_INACTIVE);
        // Released only after the hide animation has reached its inactive state. Fixed values are
        // written; what Enter found is not restored.
        if (levelManager != null)
        {
            levelManager.allowRotate = true;
            levelManager.lockCamera = false;
        }
    }

    /// <summary>The automatic step: back to the level.</summary>
    public override IEnumerator Next() => PressButton(buttonContinue);

    /// <summary>
    /// False when there is no UI manager, which is why the handlers can use uiManager without a
    /// null check after testing this.
    /// </summary>
    private bool IsCurrent => uiManager != null && uiManager.currentPopupState == PopupState.PauseMenu;

    public void OnClickButtonHome()
    {
        if (!IsCurrent) return;
        if (userData.currLevel > 3)
        {
            tracking?.TrackLevelStep("Home");
            uiManager!.PopPopup();
            // With the meta flow off, Home has no screen to go to and the press just closes the
            // menu.
            if (gameManager != null && gameManager.MetaFlowEnabled) uiManager.ChangeState(GameState.Meta);
        }
        SoundManager.Instance.PlaySFX(SFX.Button);
    }

    public void OnClickButtonReset()
    {
        if (!IsCurrent) return;
        // The reset is requested before the menu is popped; without a level manager the menu still
        // closes.
        levelManager?.ResetLevel(true);
        uiManager!.PopPopup();
        SoundManager.Instance.PlaySFX(SFX.Button);
    }

    public void OnClickButtonContinue()
    {
        if (!IsCurrent) return;
        uiManager!.PopPopup();
        SoundManager.Instance.PlaySFX(SFX.Button);
    }

    public void OnClickButtonClose() => OnClickButtonContinue();

    /// <summary>Sound effects on or off; the choice is kept in the stored audio settings.</summary>
    public void OnClickButtonSound() => ToggleAudio(GameAudioType.SFX);

    /// <summary>Music on or off; the choice is kept in the stored audio settings.</summary>
    public void OnClickButtonMusic() => ToggleAudio(GameAudioType.BGM);

    private void ToggleAudio(GameAudioType type)
    {
        if (!IsCurrent) return;
        var audio = KVR.Audio;
        // Writes the opposite of the current setting, so effects that are on are stored as off;
        // the switches are then redrawn from the stored value.
        audio.SetAudio(!audio.IsAudioEnabled(type), type);
        ShowAudioSwitches();
        // Heard only when effects are on, so switching them on answers with a click and off stays silent.
        SoundManager.Instance.PlaySFX(SFX.Button);
    }

    private void ShowAudioSwitches()
    {
        // With no audio service both switches are drawn as on.
        var audio = KVR.Audio;
        soundSwitch.Show(audio?.IsAudioEnabled(GameAudioType.SFX) ?? true);
        musicSwitch.Show(audio?.IsAudioEnabled(GameAudioType.BGM) ?? true);
    }

    protected override void Update()
    {
        // The back button closes the menu again.
        if (Input.GetKeyDown(KeyCode.Escape)) OnClickButtonContinue();
    }
}
