namespace Peelery.Game.Gameplay;

/// <summary>What one take did to the tray (see <see cref="Tray.Take"/>).</summary>
public readonly struct TrayTake
{
    /// <summary>Slot the flying sticker heads for: the last position of its id after the insert.</summary>
    public readonly int position;
    /// <summary>The take completed three equal ids, which have been removed.</summary>
    public readonly bool mergeable;
    /// <summary>The tray holds its capacity after the move (the level is lost).</summary>
    public readonly bool full;

    public TrayTake(int position, bool mergeable, bool full)
    {
        this.position = position;
        this.mergeable = mergeable;
        this.full = full;
    }
}
