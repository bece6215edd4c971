using System.Collections;
using Peelery.Engine;
using Peelery.Game.Services;

namespace Peelery.Game.Gameplay;

/// <summary>
/// The tray's merge as a routine object: the tray with the third sticker in is drawn (only the slot it
/// landed in pops), after a quarter second the three equal stickers squeeze together and burst, and once
/// the first of them is idle the match sound plays and the tray is drawn as it is now. Kept by the
/// gameplay screen and started again for each merge, so a merge allocates nothing.
/// </summary>
internal sealed class TrayMerge : IEnumerator, IDisposable
{
    private static readonly WaitForSeconds SqueezeDelay = new(0.25f);

    private readonly GameView view;
    private readonly List<string> trayWithThird = new();
    private string matchId = "";
    private StorageStickerUi? first;
    private int step;

    public TrayMerge(GameView view) { this.view = view; }

    /// <summary>True from <see cref="Begin"/> until the routine has ended or was stopped.</summary>
    public bool Running { get; private set; }

    public object? Current { get; private set; }

    public void Begin(string id, IReadOnlyList<string> trayBeforeMerge)
    {
        matchId = id;
        trayWithThird.Clear();
        trayWithThird.AddRange(trayBeforeMerge);
        first = null;
        step = 0;
        Current = null;
        Running = true;
    }

    public bool MoveNext()
    {
        if (!Running) return false;
        switch (step)
        {
            case 0:
                view.RefreshStorage(trayWithThird, trayWithThird.LastIndexOf(matchId));
                step = 1;
                Current = SqueezeDelay;
                return true;
            case 1:
                Squeeze();
                if (first == null) return Finish();
                step = 2;
                return WaitAFrame();
            default:
                if (step == 3 || !first) return Finish();
                return WaitAFrame();
        }
    }

    private void Squeeze()
    {
        int n = 0;
        var slots = view.storageStickerUIs;
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (i < trayWithThird.Count && string.Equals(trayWithThird[i], matchId, StringComparison.Ordinal))
            {
                slot.Merge((MergeAnim)Math.Min(n, 2));
                first ??= slot;
                n++;
            }
            else if (i >= trayWithThird.Count) slot.Display(null, null, pop: false);
        }
    }

    /// <summary>Looks at the first merging sticker now and ends after the frame's end when it was idle.</summary>
    private bool WaitAFrame()
    {
        if (first!.IsIdle) step = 3;
        Current = WaitForEndOfFrame.Instance;
        return true;
    }

    private bool Finish()
    {
        view.levelManager?.PlaySfxPublic(SFX.StickerMatch);
        view.RefreshStorage(view.userData.storageIds);
        Dispose();
        return false;
    }

    public void Dispose()
    {
        Running = false;
        first = null;
        Current = null;
    }

    public void Reset() => throw new NotSupportedException("a merge is started with Begin");
}
