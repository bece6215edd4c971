/*
 * Shows level number, coins and lives from userData, and passes reset and pause clicks on to
 * levelManager. The texts don't follow the data on their own: after a change, the matching update
 * method has to be called. Clicks are dropped unless this view is current and a levelManager is
 * set.
 */
using System.Collections;
using System.Globalization;
using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Services;
using static Peelery.Game.Gameplay.ViewUtil;

namespace Peelery.Game.Gameplay;

/// <summary>The header: level number, coins, lives and the reset and pause buttons.</summary>
public partial class GameView
{
    public Text? textLevel;
    public Text? textCoin;
    public Text? textLifeHeader;
    public Text? textLife;
    public GameObject? rootLife;
    public Button? buttonReset;
    public Button? buttonPause;

    public void UpdateLevelText()
    {
        // Levels keep counting up across loops: with totalLevel 50, loopLevelCount 2 and currLevel
        // 7 the text shows 107.
        int n = userData.currLevel + totalLevel * userData.loopLevelCount;
        SetText(textLevel, Format(CopyEnum.GAME_LEVEL, "Level {0}", n));
    }

    public void ShowLevelText(bool isShow)
    {
        if (textLevel) textLevel!.gameObject.SetActive(isShow);
    }

    public void SetCoinText() => SetText(textCoin, Format(CopyEnum.GAME_COIN, "{0}", userData.currCoin));

    /// <summary>Counts the coin text from one value to another in one second, ending on the stored balance.</summary>
    public void UpdateTextCoin(int fromVal, int toVal)
    {
        // Without an active view no coroutine is started; the stored balance is written at once
        // and both arguments are ignored.
        if (!isActiveAndEnabled) { SetCoinText(); return; }
        StartCoroutine(CountCoins(fromVal, toVal));
    }

    /// <summary>
    /// The balance goes in as a function, so it is read when CountNumber calls it, not when the
    /// count starts.
    /// </summary>
    private IEnumerator CountCoins(int fromVal, int toVal) =>
        ViewUtil.CountNumber(textCoin, CopyEnum.GAME_COIN, fromVal, toVal, () => userData.currCoin);

    public void UpdateLifeUi() => SetText(textLife, userData.currLife.ToString(CultureInfo.InvariantCulture));

    public void ShowResetButton(bool show)
    {
        SetActive(buttonReset, show);
        SetActive(buttonPause, show);
    }

    public void OnClickButtonReset()
    {
        // Reset needs the Play state and no running tutorial; the pause handler below checks
        // neither.
        if (!IsCurrent || levelManager == null || levelManager.state != LevelState.Play || levelManager.IsTutorialRunning()) return;
        levelManager.ResetLevel(true);
        SoundManager.Instance.PlaySFX(SFX.Button);
    }

    /// <summary>Opens the pause menu while a level is played.</summary>
    public void OnClickButtonPause()
    {
        if (!IsCurrent || levelManager == null) return;
        levelManager.OpenPauseMenu();
    }
}
