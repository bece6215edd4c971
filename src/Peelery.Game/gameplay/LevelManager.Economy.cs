/*
 * Changes coins and lives in the player record without saving it; FinishLevel calls Save after
 * AddCoin.
 */
namespace Peelery.Game.Gameplay;

/// <summary>Coins and lives.</summary>
public partial class LevelManager
{
    public void ResetLife()
    {
        userData.currLife = loadedLevel != null ? loadedLevel.maxLife : 5;
        CurrentGameView?.UpdateLifeUi();
    }

    public void AddCoin(int value)
    {
        userData.currCoin += value;
        tracking?.SetSoftCurrency();
    }

    public void UseCoin(int value)
    {
        // Stops at 0: charging 200 against 150 coins leaves 0.
        userData.currCoin = Math.Max(0, userData.currCoin - value);
        tracking?.SetSoftCurrency();
    }
}
