namespace Peelery.Game;

/// <summary>Interstitial pacing (owned by <see cref="GameManager"/>).</summary>
public class InterstitialManager
{
    public GameManager? gameManager;

    public void Init(GameManager gm) => gameManager = gm;
}
