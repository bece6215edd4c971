namespace Peelery.Game.Gameplay;

/// <summary>State of the level being played (held in <c>LevelManager.state</c>).</summary>
public enum LevelState
{
    Preparing = 0,
    TapToPlay = 1,
    Play = 2,
    Finish = 3,
    Lose = 4,
    BoosterFill = 5,
    AdBreak = 6,
}
