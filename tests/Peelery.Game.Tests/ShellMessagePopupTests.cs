/*
 * Follows message popups from the queue, through their entry animation, to their buttons and
 * closing. The constructor brings a fresh game to gameplay for each test, as xUnit creates a new
 * instance per test, and Dispose ends it. Popups change state over several frames, so the tests
 * step until currentPopupState or currentPopup shows the wanted stage before they touch the
 * popup's script.
 */
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.Meta;

namespace Peelery.Game.Tests;

public class ShellMessagePopupTests : IDisposable
{
    private readonly ShellHarness h = new();
    private UIManager UI => h.UI;

    public ShellMessagePopupTests() => h.RunToGameplay();

    public void Dispose() => h.Dispose();

    [Fact]
    public void The_general_popup_enters_through_its_animator_and_runs_its_action_on_OK()
    {
        int ran = 0;
        UI.QueuePopup(PopupState.General, (Action)(() => ran++));
        h.Frames(2);
        Assert.Equal(PopupState.Transitioning, UI.currentPopupState);
        var popup = (GeneralPopup)UI.currentPopup!.script;
        Assert.Equal("BasePopupActive", popup.STATE_ACTIVE);
        h.RunUntil(() => UI.currentPopupState == PopupState.General, 120);
        Assert.True(popup.IsAnimatorState("BasePopupActive"));
        Assert.True(UI.popupOverlay.activeSelf);
        popup.okButton!.onClick.Invoke();
        popup.okButton!.onClick.Invoke(); // a second press of the same popup does nothing more
        Assert.Equal(1, ran);
        h.RunUntil(() => UI.currentPopup == null, 120);
        // The engine object converts to false once destroyed, although the C# reference is still
        // held.
        Assert.False(popup);
        // PopupState_Count doubles as the value for no popup on screen.
        Assert.Equal(PopupState.PopupState_Count, UI.currentPopupState);
        Assert.False(UI.popupOverlay.activeSelf);
    }

    [Fact]
    public void A_message_popup_without_an_action_runs_nothing_on_OK()
    {
        UI.QueuePopup(PopupState.General);
        h.RunUntil(() => UI.currentPopupState == PopupState.General, 120);
        var popup = (GeneralPopup)UI.currentPopup!.script;
        // Without a payload the callback is the popup's own empty action, not null, so OK can
        // invoke it as usual.
        Assert.Same(popup.empty, popup.okCallback);
        popup.OnOK();
        h.RunUntil(() => UI.currentPopup == null, 120);
    }

    [Fact]
    public void Retry_runs_its_action_before_closing_and_the_loading_popup_closes_itself()
    {
        var order = new List<string>();
        UI.QueuePopup(PopupState.NoInternet, (Action)(() => order.Add($"retry with {UI.popupQueues.Count} queued")));
        h.RunUntil(() => UI.currentPopupState == PopupState.NoInternet, 120);
        var popup = (NoInternetPopup)UI.currentPopup!.script;
        popup.retryButton!.onClick.Invoke();
        // The one queued entry is the NoInternet popup itself, which leaves the queue only after
        // its action has run.
        Assert.Equal(new[] { "retry with 1 queued" }, order); // still queued when the action ran
        Assert.Equal(PopupState.Loading, Assert.Single(UI.popupQueues).state);
        Assert.Equal(true, UI.popupQueues[0].payload.vals[0]);
        h.RunUntil(() => UI.currentPopup?.script is LoadingPopup, 120);
        // Nothing is pressed here; the loading popup has to go within 30 frames, half a second.
        h.RunUntil(() => UI.currentPopup == null && UI.popupQueues.Count == 0, 30);
        Assert.Equal(PopupState.Loading, UI.lastPopupState);
    }
}
