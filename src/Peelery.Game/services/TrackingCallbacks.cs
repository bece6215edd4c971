/*
 * Turns calls made by method name into static events, so that listeners need no reference to the
 * scene object. Awake claims the static Instance and gives the object the name the messages are
 * addressed to; OnDestroy gives the claim up. The events belong to the class and not to the
 * instance, so subscriptions outlive a destroyed object and a listener has to remove its own.
 */
using Peelery.Engine;

namespace Peelery.Game.Services;

/// <summary>
/// Receives the support desk's native messages (by method name, on the scene object "TrackingCallbacks")
/// and raises them as events. The first instance is the one; a second destroys itself.
/// </summary>
public class TrackingCallbacks : Behaviour
{
    public static TrackingCallbacks? Instance { get; private set; }

    public static event Action<string>? onHSSessionBegan, onHSSessionEnded, onHSAlertToRateAppAction,
        onHSDidReceiveNotificationCount, onHSDidReceiveInAppNotificationCount, onHSDidReceiveUnreadMessagesCount,
        onHSDidCheckIfConversationActive, onHSNewConversationStarted, onHSUserRepliedToConversation;
    public static event Action? onHSConversationEnded;

    protected override void Awake()
    {
        // Destroy takes effect later in the frame, so the return is what keeps a duplicate from
        // taking Instance or the shared object name.
        if (Instance != null && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        gameObject.name = "TrackingCallbacks";
    }

    /// <summary>
    /// A duplicate that destroys itself also comes through here; the comparison keeps it from
    /// clearing the claim of the instance that stays.
    /// </summary>
    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void helpshiftSessionBegan(string message) => onHSSessionBegan?.Invoke(message);
    public void helpshiftSessionEnded(string message) => onHSSessionEnded?.Invoke(message);
    public void alertToRateAppAction(string result) => onHSAlertToRateAppAction?.Invoke(result);
    public void didReceiveNotificationCount(string count) => onHSDidReceiveNotificationCount?.Invoke(count);
    public void didReceiveInAppNotificationCount(string count) => onHSDidReceiveInAppNotificationCount?.Invoke(count);
    public void conversationEnded() => onHSConversationEnded?.Invoke();
    public void didReceiveUnreadMessagesCount(string count) => onHSDidReceiveUnreadMessagesCount?.Invoke(count);
    public void didCheckIfConversationActive(string active) => onHSDidCheckIfConversationActive?.Invoke(active);
    public void newConversationStarted(string message) => onHSNewConversationStarted?.Invoke(message);
    public void userRepliedToConversation(string newMessage) => onHSUserRepliedToConversation?.Invoke(newMessage);
    public void userCompletedCustomerSatisfactionSurvey(string json) { }
    public void authenticationFailed(string user) { }
}
