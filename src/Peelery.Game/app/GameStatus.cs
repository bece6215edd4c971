using Peelery.Game.Core;
using Peelery.Game.Gameplay;

namespace Peelery.Game.App;

/// <summary>What the game is doing, for the executable's report and for tests.</summary>
public sealed record GameStatus(
    GameState gameState,
    PopupState popupState,
    LevelState levelState,
    int currLevel,
    int coins,
    string[] tray,
    int stickersDone,
    int stickersTotal,
    bool gameplayShown,
    string? missingLevel = null);
