/*
 * Runs the popup queue of UIManager inside a started game, with probe popups in place of the real
 * ones. The constructor brings the harness to gameplay, resets the static log and frame counts
 * that all probes share, and then puts a probe template under five popup states. A test queues
 * popups, lets frames pass through Settle so that the coroutines can run, and compares the
 * manager's state, the overlay and the order of the log entries. Queue calls take effect over
 * later frames, so a check made without settling sees the state in between.
 */
using System.Collections;
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;

namespace Peelery.Game.Tests;

/// <summary>A popup whose entrance and exit take a few frames, recording what the manager asks of it.</summary>
public class ProbePopup : KVRUI
{
    public static readonly List<string> Log = new();
    /// <summary>
    /// Static, so a test can lengthen the entrance before the popup exists; the value outlives that
    /// test, which is why the constructor sets it back to 3.
    /// </summary>
    public static int EnterFrames = 3;
    public static int ExitFrames = 3;
    /// <summary>
    /// Set on the template and read in the popups made from it, so it lacks the NonCloned mark that
    /// the counters carry.
    /// </summary>
    public PopupState ownState;
    [NonCloned] public int enterCount;
    [NonCloned] public int regainCount;
    [NonCloned] public string args = "";
    [NonCloned] public int clicks;

    /// <summary>
    /// The count, arguments and log entry are recorded before the first yield, so they exist while
    /// the entrance is still running. With no arguments the join gives an empty text and the log
    /// entry ends in a space, as in "enter Finish ".
    /// </summary>
    public override IEnumerator Enter(StateChangePayload payload)
    {
        enterCount++;
        args = string.Join(",", payload.vals);
        Log.Add($"enter {ownState} {args}");
        for (int i = 0; i < EnterFrames; i++) yield return null;
    }

    public override IEnumerator Exit()
    {
        Log.Add($"exit {ownState}");
        for (int i = 0; i < ExitFrames; i++) yield return null;
    }

    public override IEnumerator RegainFocus()
    {
        regainCount++;
        Log.Add($"regain {ownState}");
        yield return null;
    }

    /// <summary>A close button that follows the popup contract.</summary>
    public void OnClickClose()
    {
        // During a transition the current state is Transitioning, which equals no probe's own
        // state, so the click returns before it is counted or pops anything.
        if (handle.ui.currentPopupState != ownState) return;
        clicks++;
        handle.ui.PopPopup();
    }
}

public class ShellPopupQueueTests : IDisposable
{
    private readonly ShellHarness h = new();
    private UIManager UI => h.UI;

    public ShellPopupQueueTests()
    {
        h.RunToGameplay();
        ProbePopup.Log.Clear();
        ProbePopup.EnterFrames = 3;
        ProbePopup.ExitFrames = 3;
        // One class stands for all five popups, and the state given to each template is what tells
        // them apart in the log. This comes after the run to gameplay, so the probes replace
        // whatever is registered by then.
        foreach (var state in new[] { PopupState.NoInternet, PopupState.General, PopupState.Finish, PopupState.PauseMenu, PopupState.PlayOn })
        {
            var t = GameObject.CreateTemplate("Probe" + state);
            t.AddComponent<ProbePopup>().ownState = state;
            UI.popupBlueprintDict[state] = t;
        }
    }

    public void Dispose() => h.Dispose();

    private ProbePopup Current => (ProbePopup)UI.currentPopup!.script;

    /// <summary>
    /// Twenty frames cover an exit and an entrance of 3 frames each with room to spare; longer
    /// probe times must still fit in here.
    /// </summary>
    private void Settle(int frames = 20) => h.Frames(frames);

    [Fact]
    public void Queueing_the_same_popup_twice_shows_it_once_until_closed_twice()
    {
        UI.QueuePopup(PopupState.NoInternet, "first");
        UI.QueuePopup(PopupState.NoInternet, "second");
        Settle();
        Assert.Equal(PopupState.NoInternet, UI.currentPopupState);
        var shown = Current;
        Assert.True(UI.popupOverlay.activeSelf);
        // This close uses up one of the two equal entries. The next one asks for the same state,
        // so the popup stays as it is, with no exit and no second entrance.
        shown.OnClickClose();
        Settle();
        Assert.Same(shown, Current);
        Assert.Equal("first", shown.args); // the second entry's arguments are not delivered
        Assert.Equal(1, shown.enterCount);
        shown.OnClickClose();
        Settle();
        Assert.Null(UI.currentPopup);
        // PopupState_Count is the value that means no popup is showing.
        Assert.Equal(PopupState.PopupState_Count, UI.currentPopupState);
        Assert.False(UI.popupOverlay.activeSelf);
        Assert.False(shown); // destroyed
    }

    [Fact]
    public void A_popup_queued_behind_Finish_enters_when_Finish_pops_without_the_overlay()
    {
        UI.QueuePopup(PopupState.Finish);
        Settle();
        Assert.Equal(PopupState.Finish, UI.currentPopupState);
        Assert.False(UI.popupOverlay.activeSelf); // Finish hides the overlay
        UI.QueuePopup(PopupState.General);
        Settle();
        Assert.Equal(PopupState.Finish, UI.currentPopupState); // General waits
        Current.OnClickClose();
        Settle();
        Assert.Equal(PopupState.General, UI.currentPopupState);
        Assert.False(UI.popupOverlay.activeSelf);
        // The exit entry precedes General's entrance: the two follow one another through the
        // queue.
        Assert.Equal(new[] { "enter Finish ", "exit Finish", "enter General " }, ProbePopup.Log);
    }

    [Fact]
    public void A_popup_put_in_front_without_stacking_interrupts_and_the_interrupted_one_reenters()
    {
        UI.QueuePopup(PopupState.PauseMenu, "menu", 4);
        Settle();
        var pause = Current;
        // The false refuses stacking, so the pause menu has to leave the screen, but its queue
        // entry stays behind General's.
        UI.QueuePopupFirst(PopupState.General, false, "msg");
        Settle();
        Assert.Equal(PopupState.General, UI.currentPopupState);
        Assert.False(pause); // the pause menu was exited and destroyed
        Current.OnClickClose();
        Settle();
        Assert.Equal(PopupState.PauseMenu, UI.currentPopupState);
        Assert.NotSame(pause, Current);
        // This is a new instance, so the arguments can only have come from the payload kept in the
        // waiting entry.
        Assert.Equal("menu,4", Current.args);
        Assert.Equal(new[] { "enter PauseMenu menu,4", "exit PauseMenu", "enter General msg", "exit General", "enter PauseMenu menu,4" }, ProbePopup.Log);
    }

    [Fact]
    public void A_stacked_popup_leaves_and_the_one_beneath_regains_focus()
    {
        UI.QueuePopup(PopupState.PauseMenu);
        Settle();
        var beneath = Current;
        UI.QueuePopupFirst(PopupState.General, true);
        Settle();
        Assert.Equal(PopupState.General, UI.currentPopupState);
        Assert.True(beneath); // still on screen beneath
        Assert.True(UI.stackingPopups.ContainsKey(PopupState.PauseMenu));
        var overlay = UI.popupOverlay.transform;
        // Siblings with a lower index draw first, so the overlay lies under the pause menu too,
        // not between the two popups.
        Assert.True(overlay.GetSiblingIndex() < beneath.transform.GetSiblingIndex()); // behind both popups
        Current.OnClickClose();
        Settle();
        Assert.Equal(PopupState.PauseMenu, UI.currentPopupState);
        Assert.Same(beneath, Current);
        // The popup beneath comes back through RegainFocus; its entrance is not played a second
        // time.
        Assert.Equal(1, beneath.regainCount);
        Assert.Equal(1, beneath.enterCount);
        Assert.Empty(UI.stackingPopups);
        Assert.Equal(new[] { "enter PauseMenu ", "enter General ", "exit General", "regain PauseMenu" }, ProbePopup.Log);
    }

    [Fact]
    public void A_close_click_during_the_entrance_does_nothing()
    {
        ProbePopup.EnterFrames = 10;
        UI.QueuePopup(PopupState.General);
        // Three of the ten entrance frames at most have passed, so the popup exists but is still
        // entering.
        h.Frames(3);
        Assert.Equal(PopupState.Transitioning, UI.currentPopupState);
        Current.OnClickClose();
        Assert.Equal(0, Current.clicks);
        // A popup's entry stays in the queue while it is shown, so one entry left proves that the
        // early click removed nothing.
        Assert.Single(UI.popupQueues);
        Settle();
        Assert.Equal(PopupState.General, UI.currentPopupState);
        Current.OnClickClose();
        Assert.Equal(1, Current.clicks);
    }

    [Fact]
    public void Queue_helpers()
    {
        // No frame runs in this test, so the queue stays just as the calls leave it: NoInternet at
        // index 0, General at index 1.
        UI.QueuePopup(PopupState.General);
        UI.QueuePopupFirst(PopupState.NoInternet, true, 1);
        Assert.True(UI.PopupQueueContains(PopupState.General));
        Assert.False(UI.PopupQueueContains(PopupState.Finish));
        Assert.Equal(PopupState.NoInternet, UI.popupQueues[0].state);
        Assert.True(UI.popupQueues[0].payload.allowPopupStacking);
        Assert.False(UI.popupQueues[1].processPop);
        // Popping marks the front entry and leaves it in the list; taking it out is work for later
        // frames.
        UI.PopPopup();
        Assert.True(UI.popupQueues[0].processPop);
    }

    [Fact]
    public void The_overlay_draws_directly_behind_a_single_popup()
    {
        UI.QueuePopup(PopupState.General);
        Settle();
        var overlay = UI.popupOverlay.transform;
        Assert.Same(Current.transform.parent, overlay.parent);
        // Exactly one index lower, so nothing can be drawn between the overlay and the popup.
        Assert.Equal(Current.transform.GetSiblingIndex() - 1, overlay.GetSiblingIndex());
    }

    [Fact]
    public void A_screen_change_replaces_the_screen_and_leaves_popups_alone()
    {
        UI.QueuePopup(PopupState.General);
        Settle();
        var popup = Current;
        var screen = UI.currentUI!.script;
        // Asking for the state already showing still builds a new screen. Until that is done the
        // current state reads GameState_Count, which is checked before any frame runs.
        UI.ChangeState(GameState.Gameplay);
        Assert.Equal(GameState.GameState_Count, UI.currentState);
        Settle();
        Assert.Equal(GameState.Gameplay, UI.currentState);
        Assert.NotSame(screen, UI.currentUI!.script);
        Assert.False(screen);
        Assert.Same(popup, Current);
    }
}
