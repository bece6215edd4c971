namespace Peelery.Game.Gameplay;

/// <summary>
/// What one take did to the tray (see <see cref="Tray.Take"/>). The same value travels the whole tap
/// route: the sticker spot's peel, the flying sticker and its landing in <see cref="LevelManager.OnReachTray"/>.
/// </summary>
public readonly struct TrayTake
{
    /// <summary>Slot the flying sticker heads for: the last position of its id after the insert.</summary>
    public readonly int position;
    /// <summary>The take completed three equal ids, which have been removed.</summary>
    public readonly bool mergeable;
    /// <summary>The tray holds its capacity after the move (the level is lost).</summary>
    public readonly bool full;
    /// <summary>The sticker id taken.</summary>
    public readonly string id;
    /// <summary>
    /// The tray the HUD draws when the sticker lands: with the third equal id still in when merging, else the
    /// tray after the insert. A copy made at the take, so later takes do not change it.
    /// </summary>
    public readonly IReadOnlyList<string> trayIds;

    public TrayTake(int position, bool mergeable, bool full, string id, IEnumerable<string> trayIds)
    {
        this.position = position;
        this.mergeable = mergeable;
        this.full = full;
        this.id = id;
        this.trayIds = trayIds.ToArray();
    }

    /// <summary>A take that keeps <paramref name="snapshot"/> itself as its tray (a copy no one else holds).</summary>
    public static TrayTake Keeping(int position, bool mergeable, bool full, string id, string[] snapshot) =>
        new(position, mergeable, full, id, snapshot, keep: true);

    private TrayTake(int position, bool mergeable, bool full, string id, string[] snapshot, bool keep)
    {
        _ = keep;
        this.position = position;
        this.mergeable = mergeable;
        this.full = full;
        this.id = id;
        trayIds = snapshot;
    }

    /// <summary>The tray slot the sticker flies to: the last slot holding its id (the last slot when none does).</summary>
    public int Slot
    {
        get
        {
            for (int i = trayIds.Count - 1; i >= 0; i--)
                if (string.Equals(trayIds[i], id, StringComparison.Ordinal)) return i;
            return trayIds.Count - 1;
        }
    }
}
