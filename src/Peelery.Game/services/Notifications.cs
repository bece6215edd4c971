/*
 * Holds the notification data types, the manager that stores reminders and pushes, and the handler
 * that ties it to the game. NotificationHandler.Init passes the native wrapper and its
 * OnReceiveData callback to KVR.Notif, so it must run before anything is scheduled or delivered.
 * Reminders go from the handler into a batch and then to the platform in one call. Pushes enter
 * through ProcessPushNotif, wait in a cache and are offered on each handler tick until the
 * callback returns true. Reminder ids and claimed gift ids are saved and so outlast a run.
 */
using System.Security.Cryptography;
using System.Text;
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Content;
using Peelery.Game.Core;

namespace Peelery.Game.Services;

public enum LocalNotificationType { Reminder1H = 1, Reminder8H = 2, Reminder24H = 3, LocalNotificationType_Count = 4 }

/// <summary>
/// ProcessPushNotif picks the value from the push's content: a gift id and a url give GiftURL, a
/// gift id alone gives Gift, and a url alone gives URL. It does not assign Ignored.
/// </summary>
public enum PushNotifType { None = 0, Gift = 1, URL = 2, GiftURL = 3, HelpshiftSupport = 4, Ignored = 5 }

[Serializable]
public class PushMediaData
{
    public string title = "";
    public string body = "";
    public string subtitle = "";
}

[Serializable]
public class PushNotifData
{
    public string giftID = "";
    public string url = "";
    public string gift = "";
    public string title = "";
    public string subtitle = "";
    public string message = "";
    public string origin = "";
    /// <summary>
    /// ProcessPushNotif leaves this at its empty default; title, subtitle and body text go into the
    /// fields above.
    /// </summary>
    public PushMediaData mediaData = new();
    public PushNotifType type;
}

public class PushCacheData
{
    public PushNotifData data = new();
    /// <summary>
    /// Hash of data, computed once when the push is cached, so later arrivals are compared without
    /// hashing the cache again.
    /// </summary>
    public int hashVal;
}

[Serializable]
public class NotificationSchedule
{
    /// <summary>
    /// Each id appears once, as AddLocalNotification checks before adding.
    /// </summary>
    public List<int> scheduledID = new();
}

[Serializable]
public class NotificationGift
{
    /// <summary>
    /// An id enters this list when its gift is claimed, not when the push arrives.
    /// </summary>
    public List<string> processedID = new();
}

/// <summary>The batch of reminders handed to the platform.</summary>
public class LocalNotificationWrapper
{
    /// <summary>
    /// The five lists grow together in AddLocalNotification; adding to only one would pair texts
    /// and delays with the wrong ids.
    /// </summary>
    public List<int> ids = new();
    public List<int> types = new();
    public List<string> titles = new();
    public List<string> messages = new();
    public List<double> delays = new();
    public string androidChannelId = "";
    public string androidChannelName = "";

    public void Clear() { ids.Clear(); types.Clear(); titles.Clear(); messages.Clear(); delays.Clear(); }
}

/// <summary>
/// Framework side of notifications: the schedule of local reminders handed to the platform, and the
/// push cache with de-duplication and claimed gift ids.
/// </summary>
public class NotificationManager
{
    public const string urlKey = "url", giftIDKey = "giftID", giftKey = "gift", titleKey = "title", bodyKey = "body",
        subtitleKey = "subtitle", originKey = "origin";
    /// <summary>
    /// Save keys for the reminder ids and the claimed gift ids. Changing either text leaves data
    /// saved under the old key unread.
    /// </summary>
    public const string localNotifIdKey = "LocalNotifKey";
    public const string pushNotifKey = "PushNotifKey";

    public bool initialized;
    public bool waitingForToken;
    public int notifIconColor;
    public MD5? hasher;
    public NotificationSchedule notificationSchedule = new();
    public NotificationGift notificationGift = new();
    public LocalNotificationWrapper localNotificationWrapper = new();
    public List<PushCacheData> cacheData = new();
    public Func<PushNotifData, bool>? onReceiveData;
    public NativeWrapper? nativeWrapper;

    public void Initialize(NativeWrapper? inNativeWrapper, Func<PushNotifData, bool> inOnReceiveData, int inNotifIconColor, string androidChannelId, string androidChannelName)
    {
        nativeWrapper = inNativeWrapper;
        onReceiveData = inOnReceiveData;
        notifIconColor = inNotifIconColor;
        notificationGift = KVR.Save.GetDataOrSetAside<NotificationGift>(pushNotifKey) ?? new NotificationGift();
        // Saved data can load without its list, so the list is restored before Contains or Add
        // uses it.
        notificationGift.processedID ??= new List<string>();
        notificationSchedule = KVR.Save.GetDataOrSetAside<NotificationSchedule>(localNotifIdKey) ?? new NotificationSchedule();
        notificationSchedule.scheduledID ??= new List<int>();
        localNotificationWrapper = new LocalNotificationWrapper { androidChannelId = androidChannelId, androidChannelName = androidChannelName };
        hasher = MD5.Create();
        // Set last, once the saved state and the callback are in place.
        initialized = true;
    }

    public void AddLocalNotification(int id, int type, string title, string message, double delay)
    {
        var w = localNotificationWrapper;
        w.ids.Add(id);
        w.types.Add(type);
        w.titles.Add(title);
        w.messages.Add(message);
        w.delays.Add(delay);
        // Scheduling the same reminder again must not repeat its id, since the saved list would
        // grow with each call.
        if (!notificationSchedule.scheduledID.Contains(id)) notificationSchedule.scheduledID.Add(id);
        KVR.Save.SetData(localNotifIdKey, notificationSchedule);
    }

    public void ScheduleLocalNotifications()
    {
        // An empty batch makes no platform call.
        if (localNotificationWrapper.titles.Count == 0) return;
        var w = localNotificationWrapper;
        nativeWrapper?.ScheduleLocalNotifications(w.types.ToArray(), w.titles.ToArray(), w.messages.ToArray(), w.delays.ToArray(),
            w.ids.ToArray(), w.androidChannelId, w.androidChannelName, notifIconColor);
        // Without this the next call would hand over the old reminders together with the new ones.
        localNotificationWrapper.Clear();
    }

    public void CancelAllLocalNotifications()
    {
        // Ids remain in the list after cancelling. Repeating the call does no harm on the desktop,
        // where an unknown id is ignored.
        foreach (var id in notificationSchedule.scheduledID) nativeWrapper?.CancelLocalNotificationWithId(id);
    }

    /// <summary>
    /// Turns the raw key and value pairs into a typed push and caches it unless it is a claimed
    /// gift or equals one already waiting. Nothing is shown or claimed here; that is left to the
    /// callback run by Update.
    /// </summary>
    public void ProcessPushNotif(IReadOnlyDictionary<string, string> data)
    {
        string Get(string k) => data.TryGetValue(k, out var v) && v != null ? v : "";
        var push = new PushNotifData
        {
            giftID = Get(giftIDKey),
            url = Get(urlKey),
            gift = Get(giftKey),
            title = Get(titleKey),
            subtitle = Get(subtitleKey),
            message = Get(bodyKey),
            origin = Get(originKey),
        };
        bool hasGift = push.giftID.Length > 0, hasUrl = push.url.Length > 0;
        // The gift test comes first, so a gift id decides the type even when the push has a url or
        // a helpshift origin.
        if (hasGift)
        {
            if (notificationGift.processedID.Contains(push.giftID)) return;
            push.type = hasUrl ? PushNotifType.GiftURL : PushNotifType.Gift;
        }
        else if (hasUrl) push.type = PushNotifType.URL;
        else if (push.origin == "helpshift") push.type = PushNotifType.HelpshiftSupport;
        else push.type = PushNotifType.None;

        int hash = HashOf(push);
        // Compares only with pushes still waiting, since consumed entries have left the cache.
        foreach (var c in cacheData) if (c.hashVal == hash) return;
        cacheData.Add(new PushCacheData { data = push, hashVal = hash });
    }

    public int HashOf(PushNotifData push)
    {
        // Covers a hash requested before Initialize has made the hasher.
        hasher ??= MD5.Create();
        var bytes = hasher.ComputeHash(Encoding.UTF8.GetBytes(JsonUtility.ToJson(push)));
        return System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes);
    }

    public void Update()
    {
        if (onReceiveData == null) return;
        // The count is read again on each pass because entries are removed during the loop. With
        // three pushes and the first consumed, the second moves to index 0 and is offered next.
        for (int i = 0; i < cacheData.Count;)
        {
            bool consumed;
            // An exception is logged and the push is discarded, so one bad push cannot block the
            // rest.
            try { consumed = onReceiveData(cacheData[i].data); }
            catch (Exception e) { Debug.LogException(e); consumed = true; }
            if (consumed) cacheData.RemoveAt(i);
            else i++;
        }
    }

    public void ClaimGiftID(string giftID)
    {
        // A repeated claim changes nothing and skips the save.
        if (notificationGift.processedID.Contains(giftID)) return;
        notificationGift.processedID.Add(giftID);
        KVR.Save.SetData(pushNotifKey, notificationGift);
    }

    public void ClearProcessedPushData()
    {
        notificationGift.processedID.Clear();
        KVR.Save.Remove(pushNotifKey);
    }
}

/// <summary>Game side of notifications: reminder texts and timing, and delivery of pushes.</summary>
public class NotificationHandler
{
    public Main? main;
    public GameSupport? gameSupport;
    public float updateTick = 1f;
    public float dtBuff;
    public const string openStoreLink = "kvr://openStore";

    public void Init(Main inMain)
    {
        main = inMain;
        // Read once here, so main must have its gameSupport, and that its native wrapper, before
        // Init. Without the wrapper reminders do not reach the platform; without gameSupport
        // pushes also stay cached.
        gameSupport = inMain.gameSupport;
        updateTick = 1;
        dtBuff = 0;
        KVR.Notif.Initialize(gameSupport?.nativeWrapper, OnReceiveData, AppConfig.Instance.GetNotificationBackgroundColor(),
            "kvrframework.channel.id", "KVRFrameworkChannel");
    }

    public void Update(float dtSec)
    {
        dtBuff += dtSec;
        // Frame times add up until one second has passed, so with steps of 0.25 s the manager runs
        // on every fourth call.
        if (dtBuff < updateTick) return;
        dtBuff = 0;
        KVR.Notif.Update();
    }

    /// <summary>
    /// Restarts all three reminders from the current moment. Old ones are cancelled first because
    /// the new ones use the same ids.
    /// </summary>
    public void ScheduleLocalNotification()
    {
        CancelAllLocalNotification();
        var copy = KVR.Copy;
        KVR.Notif.AddLocalNotification(1, (int)LocalNotificationType.Reminder1H, copy.GetCopy(CopyEnum.PN_NOTIF_1_HOUR_HEADER), copy.GetCopy(CopyEnum.PN_NOTIF_1_HOUR_DESC), 3600);
        KVR.Notif.AddLocalNotification(2, (int)LocalNotificationType.Reminder8H, copy.GetCopy(CopyEnum.PN_NOTIF_8_HOUR_HEADER), copy.GetCopy(CopyEnum.PN_NOTIF_8_HOUR_DESC), 28800);
        KVR.Notif.AddLocalNotification(3, (int)LocalNotificationType.Reminder24H, copy.GetCopy(CopyEnum.PN_NOTIF_1_DAY_HEADER), copy.GetCopy(CopyEnum.PN_NOTIF_1_DAY_DESC), 86400);
        // The three reminders reach the platform only with this call, as a single batch.
        KVR.Notif.ScheduleLocalNotifications();
    }

    public void CancelAllLocalNotification() => KVR.Notif.CancelAllLocalNotifications();

    public void OnReceivedLocalNotification(string type) { }

    public void ParseDeepLinkData(string url, bool fromPushNotification)
    {
        // Store links are the game's own scheme, so they are not passed on to the system.
        if (url.StartsWith(openStoreLink, StringComparison.Ordinal)) return;
        Application.OpenURL(url);
    }

    public bool OnReceiveData(PushNotifData data)
    {
        // Returning false means "not now": the push stays cached while the game is loading or busy
        // and is offered again at the next tick.
        if (gameSupport == null || gameSupport.HasAnyProcess() || main == null || !main.gameReady) return false;
        // An empty message is treated as a local reminder, ahead of the gift check, and counts as
        // consumed.
        if (string.IsNullOrEmpty(data.message))
        {
            OnReceivedLocalNotification("");
            return true;
        }
        if (data.type == PushNotifType.Gift || data.type == PushNotifType.GiftURL)
        {
            // The claim is saved at once, so the same gift id is refused even after a restart.
            KVR.Notif.ClaimGiftID(data.giftID);
            return true;
        }
        // Other types are consumed too, which removes them from the cache.
        return true;
    }
}
