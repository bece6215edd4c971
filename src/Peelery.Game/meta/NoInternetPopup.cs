using System.Collections;
using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;

namespace Peelery.Game.Meta;

/// <summary>The no-connection message with a Retry button; argument 0 of its payload, when given, is the retry action.</summary>
public class NoInternetPopup : KVRUI
{
    public Button? retryButton;
    [NonCloned] public Action empty = null!;
    [NonCloned] public Action retryCallback = null!;
    [NonCloned] private bool closed;

    private static readonly Action Nothing = static () => { };

    public override void Init()
    {
        empty = Nothing;
        retryCallback = empty;
        retryButton?.onClick.AddListener(OnRetry);
        DefaultAnimState();
    }

    public override IEnumerator Enter(StateChangePayload payload)
    {
        retryCallback = payload.Get<Action?>(0, null) ?? empty;
        SetTrigger(GeneralPopup.TRIGGER_SHOW);
        yield return WaitUntilState(STATE_ACTIVE);
    }

    public override IEnumerator Exit()
    {
        SetTrigger(GeneralPopup.TRIGGER_HIDE);
        yield return WaitUntilState(STATE_INACTIVE);
    }

    public override IEnumerator RegainFocus()
    {
        yield return null;
    }

    /// <summary>The automatic step: Retry.</summary>
    public override IEnumerator Next() => PressButton(retryButton);

    /// <summary>Runs the retry action, closes the popup and queues the loading popup.</summary>
    public void OnRetry()
    {
        if (closed) return;
        closed = true;
        retryCallback();
        handle.ui.PopPopup();
        handle.ui.QueuePopup(PopupState.Loading, true);
    }
}
