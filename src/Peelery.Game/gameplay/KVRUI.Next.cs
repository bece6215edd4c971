using System.Collections;
using Peelery.Engine;
using Peelery.Game.Core;

namespace Peelery.Game.Gameplay;

/// <summary>What the automatic steps of screens and popups share: pressing a button the way a player does.</summary>
public partial class KVRUI
{
    /// <summary>Longest wait, in game seconds, for a button to appear before the automatic step gives up on it.</summary>
    public const float BOT_BUTTON_WAIT = 10f;

    /// <summary>
    /// Waits until <paramref name="button"/> is shown and interactable, then taps its middle on screen (the
    /// click goes through the event system). Gives up, with a log line, when the button never shows.
    /// </summary>
    protected IEnumerator PressButton(Button? button)
    {
        float waited = 0f;
        while (button == null || !button || !button.gameObject.activeInHierarchy || !button.interactable)
        {
            if (waited >= BOT_BUTTON_WAIT || button == null || !button)
            {
                Debug.LogWarning($"{GetType().Name}: the button {(button != null && button ? button.name : "(none)")} did not show; nothing pressed");
                yield break;
            }
            waited += Time.deltaTime;
            yield return null;
        }
        yield return ScreenTouch.Tap(ScreenTouch.CentreOf((RectTransform)button.transform));
    }
}
