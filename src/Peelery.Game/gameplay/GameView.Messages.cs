/*
 * Puts short messages over the play field by setting a text and then firing an animator trigger.
 * The tap-to-play prompt also controls the game: its click hides the prompt, waits half a second
 * and starts the level through levelManager. The flag isAnimatingTapToPlay spans that wait.
 */
using System.Collections;
using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Services;
using static Peelery.Game.Gameplay.ViewUtil;

namespace Peelery.Game.Gameplay;

/// <summary>Messages over the play field: combo labels, text feedback and the tap-to-play prompt.</summary>
public partial class GameView
{
    public GameObject? rootTextFeedback;
    public Animator? animTextFeedback;
    public Text? textFeedback;
    public Animator? animAffirmation;
    public Text? textAffirmation;
    public Text? textAffirmationShadow;
    public Text? textTapToPlay;
    [NonCloned] public bool isAnimatingTapToPlay;
    public GameObject? prefabWrongFeedback;
    public RectTransform? containerFeedback;

    public void ShowCombo(string trigger)
    {
        string text;
        Color c, shadow;
        // Only the exact string "Great" picks the orange look; any other value gets the "Awesome!"
        // text and colours, yet still reaches the animator unchanged as the trigger name.
        if (trigger == "Great")
        {
            text = Copy(CopyEnum.COMBO_GREAT, "Great!");
            c = GameColors.Hex(0xFF8000);
            shadow = GameColors.Hex(0xB25900);
        }
        else
        {
            text = Copy(CopyEnum.COMBO_AWESOME, "Awesome!");
            c = GameColors.Hex(0xDA00FF);
            shadow = GameColors.Hex(0x86009D);
        }
        SetText(textAffirmation, text);
        SetText(textAffirmationShadow, text);
        if (textAffirmation) textAffirmation!.color = c;
        if (textAffirmationShadow) textAffirmationShadow!.color = shadow;
        Trigger(animAffirmation, trigger);
        levelManager?.PlaySfxWithPitch(SFX.Affirmation, levelManager.sfxComboPitch);
    }

    public void ShowTextFeedback(string message)
    {
        if (rootTextFeedback && !rootTextFeedback!.activeSelf) rootTextFeedback.SetActive(true);
        SetText(textFeedback, message);
        Trigger(animTextFeedback, "Show");
    }

    public void OnClickButtonTapToPlay()
    {
        // A second tap during the wait is ignored, so the routine doesn't run twice at once.
        if (isAnimatingTapToPlay) return;
        isAnimatingTapToPlay = true;
        // An inactive view skips the animation and the wait, and starts the level directly.
        if (isActiveAndEnabled) StartCoroutine(TapToPlayRoutine());
        else { levelManager?.StartLevel(); isAnimatingTapToPlay = false; }
    }

    private IEnumerator TapToPlayRoutine()
    {
        SetBottomHUDState("HideTap");
        yield return new WaitForSeconds(0.5f);
        // The state may have changed during the wait, so it is checked again before starting. The
        // flag is cleared either way, which lets a later tap work.
        if (levelManager != null && levelManager.state == LevelState.TapToPlay) levelManager.StartLevel();
        isAnimatingTapToPlay = false;
    }
}
