using System.Collections;
using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;

namespace Peelery.Game.Meta;

/// <summary>A message with one OK button; argument 0 of its payload, when given, runs on OK.</summary>
public class GeneralPopup : KVRUI
{
    public const string TRIGGER_SHOW = "show";
    public const string TRIGGER_HIDE = "hide";

    public Button? okButton;
    public Text? messageText;
    [NonCloned] public Action empty = null!;
    [NonCloned] public Action okCallback = null!;
    [NonCloned] private bool closed;

    private static readonly Action Nothing = static () => { };

    public override void Init()
    {
        empty = Nothing;
        okCallback = empty;
        okButton?.onClick.AddListener(OnOK);
        DefaultAnimState();
    }

    public override IEnumerator Enter(StateChangePayload payload)
    {
        okCallback = payload.Get<Action?>(0, null) ?? empty;
        SetTrigger(TRIGGER_SHOW);
        yield return WaitUntilState(STATE_ACTIVE);
    }

    public override IEnumerator Exit()
    {
        SetTrigger(TRIGGER_HIDE);
        yield return WaitUntilState(STATE_INACTIVE);
    }

    public override IEnumerator RegainFocus()
    {
        yield return null;
    }

    /// <summary>The automatic step: OK.</summary>
    public override IEnumerator Next() => PressButton(okButton);

    /// <summary>Runs the action and closes the popup; a second press of the same popup does nothing.</summary>
    public void OnOK()
    {
        if (closed) return;
        closed = true;
        okCallback();
        handle.ui.PopPopup();
    }
}
