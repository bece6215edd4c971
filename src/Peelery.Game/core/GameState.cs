namespace Peelery.Game.Core;

/// <summary>Screens; GameState_Count also marks a screen change in progress.</summary>
public enum GameState
{
    LoadingScreen = 0,
    Gameplay = 1,
    Meta = 2,
    ValidateBundle = 3,
    GameState_Count = 4,
}
