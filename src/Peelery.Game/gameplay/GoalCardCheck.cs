using System.Collections;
using Peelery.Engine;

namespace Peelery.Game.Gameplay;

/// <summary>
/// The check mark on a goal card whose kind is complete: the mark shows for a second, then the card moves
/// on to the next kind of the play order or hides (<see cref="GameView.EndGoalCardCheck"/>). One routine
/// object per running check, reused by later checks, so a finished kind allocates nothing. A check ended
/// early (<see cref="Complete"/>) stays scheduled until its second is over and does nothing then.
/// </summary>
internal sealed class GoalCardCheck : IEnumerator, IDisposable
{
    private static readonly WaitForSecondsRealtime Delay = new(GameView.DELAY_HIDE_CHECK_ICON);

    private readonly GameView view;
    private bool waited;

    public GoalCardCheck(GameView view) { this.view = view; }

    public int index { get; private set; }
    public StickerUi? entry { get; private set; }
    public Level? level { get; private set; }
    public string id { get; private set; } = "";
    /// <summary>The card shows the next kind (<see cref="id"/>) after the mark; otherwise it hides.</summary>
    public bool showNext { get; private set; }

    /// <summary>Its card still waits for it.</summary>
    public bool Pending { get; private set; }

    /// <summary>The routine scheduler still runs it.</summary>
    public bool Scheduled { get; set; }

    public object? Current { get; private set; }

    public void Begin(int cardIndex, StickerUi card, Level lv, string nextId, bool show)
    {
        index = cardIndex;
        entry = card;
        level = lv;
        id = nextId;
        showNext = show;
        waited = false;
        Current = null;
        Pending = true;
    }

    public bool MoveNext()
    {
        if (!waited)
        {
            waited = true;
            Current = Delay;
            return true;
        }
        Complete();
        Dispose();
        return false;
    }

    /// <summary>Ends the check now; a second call, or the routine's own end after it, does nothing.</summary>
    public void Complete()
    {
        if (!Pending) return;
        Pending = false;
        view.EndGoalCardCheck(this);
        entry = null;
        level = null;
    }

    public void Dispose()
    {
        Scheduled = false;
        Current = null;
    }

    public void Reset() => throw new NotSupportedException("a check is started with Begin");
}
