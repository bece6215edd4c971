using Peelery.Engine;

namespace Peelery.Game;

/// <summary>The level controller of the scene: loads the current level and runs it in fixed steps.</summary>
public partial class LevelManager : Behaviour
{
    [NonCloned] public GameManager? gameManager;
    public LevelState state = LevelState.Preparing;
    [NonCloned] public Level? loadedLevel;
    public bool initialized;

    public void Init(GameManager gm)
    {
        gameManager = gm;
        initialized = true;
    }

    public void DoUpdate(float dt) { _ = dt; }

    public void LoadLevel()
    {
        KVR.Log(KVRLogType.GameDebug, "level {0} requested", gameManager?.userData.currLevel ?? 0);
    }
}

public partial class LevelManager
{
    /// <summary>Stickers taken and stickers in total of the level on screen (for status reports).</summary>
    public virtual (int done, int total) StickerCounts() => (gameManager?.userData.stickerProgress.Count ?? 0, 0);
}
