using Peelery.Game.App;
using Peelery.Game.Core;

namespace Peelery.Game.Gameplay;

/// <summary>Flying bonus items (owned by <see cref="GameManager"/>).</summary>
public class FlyingItemManager
{
    public GameManager? gameManager;
    public bool firstSpawn;
    public float timer;
    public bool timerRunning;

    public void Init(GameManager gm) => gameManager = gm;

    /// <summary>Starts the spawn timer: the first wait after the unlock, the shorter one afterwards.</summary>
    public void SetTimer()
    {
        var config = gameManager?.main.gameConfig.flyingItemConfig ?? FlyingItemConfig.GetDefault();
        timer = firstSpawn ? config.firstSpawnDurationInSec : config.nextSpawnDurationInSec;
        timerRunning = true;
    }
}
