/*
 * Pairs a popup state with its payload; processPop starts false, as the constructor leaves it
 * unset.
 */
namespace Peelery.Game.Core;

/// <summary>One entry of the popup queue.</summary>
public class PendingPopup
{
    public PopupState state;
    public StateChangePayload payload;
    public bool processPop;

    public PendingPopup(PopupState state, StateChangePayload payload)
    {
        this.state = state;
        this.payload = payload;
    }
}
