using Peelery.Game.Gameplay;

namespace Peelery.Game.Tests;

/// <summary>A locked booster button shows its lock and level only; it gets its price when it unlocks.</summary>
public class GameplayLockedBoosterTests : ShippedContentGame
{
    [Fact]
    public void A_locked_booster_shows_no_price_until_it_unlocks()
    {
        using var h = StartInPlay(null, null, seed: 3, maxFrames: 900);
        var view = h.GM.levelManager.CurrentGameView!;
        var undoPrice = view.textUndoCoinPrice!.transform.parent!.gameObject;
        var matchPrice = view.textInstantMatchCoinPrice!.transform.parent!.gameObject;
        Assert.True(view.rtButtonUndoLocked!.activeSelf && view.rtButtonInstantMatchLocked!.activeSelf);
        Assert.False(undoPrice.activeSelf || matchPrice.activeSelf);

        // Past both unlock levels with their introductions done.
        h.Main.userData.currLevel = LevelManager.UNDO_UNLOCK_LEVEL + 1;
        h.GM.tutorial.SkipAllTutorial();
        view.RefreshButtonBoosters();
        Assert.False(view.rtButtonUndoLocked.activeSelf || view.rtButtonInstantMatchLocked.activeSelf);
        Assert.True(undoPrice.activeSelf && matchPrice.activeSelf);
    }
}
