using Peelery.Game.Core;
using Peelery.Game.Gameplay;

namespace Peelery.Game.App;

/// <summary>
/// What the game is doing, for the executable's report and for tests; <c>boosters</c> is the inventory indexed
/// by <see cref="BoosterType"/>, <c>extraSlot</c> whether the eighth tray slot is open.
/// </summary>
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
    int[] boosters,
    bool extraSlot,
    string? missingLevel = null);
