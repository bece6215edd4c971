/*
 * Connects the game to the notification manager in KVR.Notif. Init registers OnReceiveData as the
 * manager's push callback, and Update, fed with frame times, lets the manager offer its cached
 * pushes about once per second. OnReceiveData decides whether a push is consumed or waits for a
 * later tick. ScheduleLocalNotification replaces the three timed reminders.
 */
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;

namespace Peelery.Game.Services;

/// <summary>Game side of notifications: reminder texts and timing, and delivery of pushes.</summary>
public class NotificationHandler
{
    private HandlerLinks links = new();
    public float updateTick = 1f;
    public float dtBuff;
    public const string openStoreLink = "kvr://openStore";

    public void Init(HandlerLinks inLinks)
    {
        links = inLinks;
        updateTick = 1;
        dtBuff = 0;
        KVR.Notif.Initialize(links.native, OnReceiveData, AppConfig.Instance.GetNotificationBackgroundColor(),
            "kvrframework.channel.id", "KVRFrameworkChannel");
    }

    public void Update(float dtSec)
    {
        dtBuff += dtSec;
        if (dtBuff < updateTick) return;
        // The excess over the tick is dropped, not carried over: two steps of 0.6 s trigger one
        // update and counting restarts from 0.
        dtBuff = 0;
        KVR.Notif.Update();
    }

    public void ScheduleLocalNotification()
    {
        // Cancelling must come first, since it works on the same fixed ids 1 to 3 and would
        // otherwise remove the new reminders.
        CancelAllLocalNotification();
        var copy = KVR.Copy;
        // Delays are in seconds: 3600 is 1 hour, 28800 is 8 hours and 86400 is 24 hours. These
        // calls only fill the batch; ScheduleLocalNotifications hands it over.
        KVR.Notif.AddLocalNotification(1, (int)LocalNotificationType.Reminder1H, copy.GetCopy(CopyEnum.PN_NOTIF_1_HOUR_HEADER), copy.GetCopy(CopyEnum.PN_NOTIF_1_HOUR_DESC), 3600);
        KVR.Notif.AddLocalNotification(2, (int)LocalNotificationType.Reminder8H, copy.GetCopy(CopyEnum.PN_NOTIF_8_HOUR_HEADER), copy.GetCopy(CopyEnum.PN_NOTIF_8_HOUR_DESC), 28800);
        KVR.Notif.AddLocalNotification(3, (int)LocalNotificationType.Reminder24H, copy.GetCopy(CopyEnum.PN_NOTIF_1_DAY_HEADER), copy.GetCopy(CopyEnum.PN_NOTIF_1_DAY_DESC), 86400);
        KVR.Notif.ScheduleLocalNotifications();
    }

    public void CancelAllLocalNotification() => KVR.Notif.CancelAllLocalNotifications();

    public void OnReceivedLocalNotification(string type) { }

    public void ParseDeepLinkData(string url, bool fromPushNotification)
    {
        // Any link that begins with the store prefix, in exact case, ends here and does not reach
        // the browser.
        if (url.StartsWith(openStoreLink, StringComparison.Ordinal)) return;
        Application.OpenURL(url);
    }

    public bool OnReceiveData(PushNotifData data)
    {
        // False keeps the push in the manager's cache, so it is offered again on the next tick
        // until the game is ready and idle.
        if (links.busy() || !links.gameReady()) return false;
        if (string.IsNullOrEmpty(data.message))
        {
            OnReceivedLocalNotification("");
            return true;
        }
        if (data.type == PushNotifType.Gift || data.type == PushNotifType.GiftURL)
        {
            // Recording the id makes the manager drop later pushes that carry the same gift.
            KVR.Notif.ClaimGiftID(data.giftID);
            return true;
        }
        return true;
    }
}
