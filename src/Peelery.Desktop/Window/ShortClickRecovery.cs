namespace Peelery.Desktop.Window;

/// <summary>
/// Decides when a click seen by <see cref="X11ClickWatcher"/> was missed by raylib and must be replayed.
/// The two sources are compared as a running balance: every full click the watcher saw adds one, every press
/// raylib reported takes one away. A click still owed after one more frame is replayed (the one-frame grace
/// keeps a click that raylib reports a frame later from counting twice). Pure logic, tested without a window.
/// </summary>
public sealed class ShortClickRecovery
{
    private int balance;
    private bool owedLastFrame;

    /// <summary>Advances one frame; true when one missed click is to be replayed now.</summary>
    /// <param name="watchedClicks">full clicks the watcher saw this frame</param>
    /// <param name="watchedDown">whether the watcher sees the button held</param>
    /// <param name="raylibPressed">raylib reported a press this frame</param>
    /// <param name="raylibDown">raylib sees the button held</param>
    public bool Step(int watchedClicks, bool watchedDown, bool raylibPressed, bool raylibDown)
    {
        balance += watchedClicks;
        if (raylibPressed) balance--;
        // A press raylib saw whose click the watcher never completed (it missed it, or started after it)
        // settles once both see the button up; otherwise it would swallow a later quick click.
        if (balance < 0 && !watchedDown && !raylibDown) balance = 0;
        bool owed = balance > 0 && !raylibDown && !raylibPressed;
        bool replay = owed && owedLastFrame;
        if (replay) balance--;
        owedLastFrame = replay ? balance > 0 : owed;
        return replay;
    }

    public void Reset() { balance = 0; owedLastFrame = false; }
}
