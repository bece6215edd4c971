/*
 * Numbers the sound effects from 0 to 18 without gaps; the explicit values stay fixed if members
 * are reordered.
 */
namespace Peelery.Game.Services;

public enum SFX
{
    StickerMatch = 0, StickerWrong = 1, PeelSticker = 2, Lose = 3, Finish = 4, Coin = 5, Button = 6, SwipeMeta = 7,
    AreaComplete = 8, BoosterShuffle = 9, BoosterHint = 10, LoadBounce = 11, Affirmation = 12, BuyBooster = 13,
    GetBooster = 14, BubbleSpawn = 15, BubblePop = 16, MetaObjectComplete = 17, TrayFull = 18,
}
