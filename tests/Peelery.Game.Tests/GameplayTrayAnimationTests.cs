using Peelery.Game.Gameplay;

namespace Peelery.Game.Tests;

/// <summary>Which tray slots animate when a sticker lands and when three merge: only the ones involved.</summary>
public class GameplayTrayAnimationTests : ShippedContentGame
{
    private const string Show = "StorageStickerUIAnim_Show";
    private static readonly string[] Squeezes = { "StorageStickerUIAnim_Left", "StorageStickerUIAnim_Middle", "StorageStickerUIAnim_Right" };

    /// <summary>Takes <paramref name="spot"/> and plays until every flight and merge is over; returns the slots seen in each state.</summary>
    private static (HashSet<int> popped, HashSet<int> squeezed) TakeAndWatch(ShellHarness h, StickerSpot spot)
    {
        var lm = h.GM.levelManager;
        var view = lm.CurrentGameView!;
        var popped = new HashSet<int>();
        var squeezed = new HashSet<int>();
        GameplayReview.Take(lm, spot);
        for (int f = 0; f < 150; f++)
        {
            h.Frames(1);
            for (int i = 0; i < view.storageStickerUIs.Count; i++)
            {
                var anim = view.storageStickerUIs[i].anim!;
                if (anim.IsInState(Show)) popped.Add(i);
                if (Squeezes.Any(s => anim.IsInState(s))) squeezed.Add(i);
            }
        }
        return (popped, squeezed);
    }

    [Fact]
    public void Only_the_landing_slot_pops_and_only_the_merging_slots_squeeze()
    {
        using var h = StartInPlay(null, null, seed: 3, maxFrames: 900);
        var lm = h.GM.levelManager;
        var tray = h.Main.userData.storageIds;
        // Fill a few slots with different kinds so that there are bystanders.
        for (int k = 0; k < 3; k++) TakeAndWatch(h, GameplayReview.PickFreeSpot(lm, matching: false)!);
        Assert.Equal(3, tray.Count);

        var spot = GameplayReview.PickFreeSpot(lm, matching: false)!;
        var (popped, squeezed) = TakeAndWatch(h, spot);
        Assert.Equal(4, tray.Count);
        Assert.Equal(new[] { tray.LastIndexOf(spot.id) }, popped.ToArray());
        Assert.Empty(squeezed);

        // Take matching stickers until one completes a triple; the take that merges is watched.
        for (int guard = 0; guard < 10; guard++)
        {
            var next = GameplayReview.PickFreeSpot(lm, matching: true)!;
            int before = tray.Count;
            bool merges = tray.Count(id => id == next.id) == 2;
            int first = tray.IndexOf(next.id);
            (popped, squeezed) = TakeAndWatch(h, next);
            if (!merges) continue;
            Assert.Equal(before - 2, tray.Count);
            Assert.Equal(new[] { first, first + 1, first + 2 }, squeezed.OrderBy(i => i).ToArray());
            // The third sticker pops into its slot as it lands; no bystander pops.
            Assert.Equal(new[] { first + 2 }, popped.ToArray());
            return;
        }
        Assert.Fail("no merge happened");
    }
}
