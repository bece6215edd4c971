/*
 * Keeps two separate flows, one for local reminders and one for incoming pushes. Reminders are
 * gathered by AddLocalNotification and leave as one batch in ScheduleLocalNotifications, with
 * their ids saved so that they can be cancelled in a later run. Pushes are classified and cached
 * by ProcessPushNotif, then offered by Update to the callback until it consumes them. Initialize
 * must come first, because it loads the saved ids and sets the callback and the native wrapper.
 */
using System.Security.Cryptography;
using System.Text;
using Peelery.Engine;
using Peelery.Game.Core;

namespace Peelery.Game.Services;

/// <summary>
/// Framework side of notifications: the schedule of local reminders handed to the platform, and the
/// push cache with de-duplication and claimed gift ids.
/// </summary>
public class NotificationManager
{
    public const string urlKey = "url", giftIDKey = "giftID", giftKey = "gift", titleKey = "title", bodyKey = "body",
        subtitleKey = "subtitle", originKey = "origin";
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
        // Missing saved data, or data without a list, becomes an empty list, so later Contains and
        // Add calls need no null check.
        notificationGift = KVR.Save.GetDataOrSetAside<NotificationGift>(pushNotifKey) ?? new NotificationGift();
        notificationGift.processedID ??= new List<string>();
        notificationSchedule = KVR.Save.GetDataOrSetAside<NotificationSchedule>(localNotifIdKey) ?? new NotificationSchedule();
        notificationSchedule.scheduledID ??= new List<int>();
        localNotificationWrapper = new LocalNotificationWrapper { androidChannelId = androidChannelId, androidChannelName = androidChannelName };
        // The hasher is made when a push first arrives: making it loads the system's crypto library (10-20 ms),
        // which the start does not need.
        initialized = true;
    }

    /// <summary>
    /// Adds one reminder to the pending batch and saves its id at once, before the platform knows
    /// of it. The id is recorded once, however often it is added; the delay is in seconds.
    /// </summary>
    public void AddLocalNotification(int id, int type, string title, string message, double delay)
    {
        var w = localNotificationWrapper;
        w.ids.Add(id);
        w.types.Add(type);
        w.titles.Add(title);
        w.messages.Add(message);
        w.delays.Add(delay);
        if (!notificationSchedule.scheduledID.Contains(id)) notificationSchedule.scheduledID.Add(id);
        KVR.Save.SetData(localNotifIdKey, notificationSchedule);
    }

    public void ScheduleLocalNotifications()
    {
        if (localNotificationWrapper.titles.Count == 0) return;
        var w = localNotificationWrapper;
        // The lists are copied to arrays, so clearing the batch afterwards does not empty what the
        // platform received. With no native wrapper the batch is cleared without being scheduled.
        nativeWrapper?.ScheduleLocalNotifications(w.types.ToArray(), w.titles.ToArray(), w.messages.ToArray(), w.delays.ToArray(),
            w.ids.ToArray(), w.androidChannelId, w.androidChannelName, notifIconColor);
        localNotificationWrapper.Clear();
    }

    /// <summary>
    /// Cancels by the saved ids, which also covers reminders from earlier runs. The ids stay
    /// recorded, and a batch not yet handed over is untouched.
    /// </summary>
    public void CancelAllLocalNotifications()
    {
        foreach (var id in notificationSchedule.scheduledID) nativeWrapper?.CancelLocalNotificationWithId(id);
    }

    public void ProcessPushNotif(IReadOnlyDictionary<string, string> data)
    {
        // Missing keys and null values both become empty text, so the length checks below cannot
        // fail on null.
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
        if (hasGift)
        {
            // Only claimed gifts are dropped here; a gift that is still waiting in the cache is
            // caught by the hash check.
            if (notificationGift.processedID.Contains(push.giftID)) return;
            push.type = hasUrl ? PushNotifType.GiftURL : PushNotifType.Gift;
        }
        else if (hasUrl) push.type = PushNotifType.URL;
        else if (push.origin == "helpshift") push.type = PushNotifType.HelpshiftSupport;
        else push.type = PushNotifType.None;

        // The type is set before hashing because the hash covers the push's JSON. Two equal pushes
        // leave one cache entry, but after the first is consumed an equal push without a claimed
        // gift is cached again.
        int hash = HashOf(push);
        foreach (var c in cacheData) if (c.hashVal == hash) return;
        cacheData.Add(new PushCacheData { data = push, hashVal = hash });
    }

    public int HashOf(PushNotifData push)
    {
        hasher ??= MD5.Create();
        var bytes = hasher.ComputeHash(Encoding.UTF8.GetBytes(JsonUtility.ToJson(push)));
        // Takes the first four of the 16 hash bytes, low byte first on every machine: 01 00 00 00
        // reads as 1.
        return System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes);
    }

    public void Update()
    {
        if (onReceiveData == null) return;
        for (int i = 0; i < cacheData.Count;)
        {
            bool consumed;
            // A push whose callback throws counts as consumed, so it cannot fail again on every
            // tick or hold up those behind it.
            try { consumed = onReceiveData(cacheData[i].data); }
            catch (Exception e) { Debug.LogException(e); consumed = true; }
            // Removal moves the next push into position i, so the index advances only when the
            // push is kept.
            if (consumed) cacheData.RemoveAt(i);
            else i++;
        }
    }

    public void ClaimGiftID(string giftID)
    {
        if (notificationGift.processedID.Contains(giftID)) return;
        notificationGift.processedID.Add(giftID);
        KVR.Save.SetData(pushNotifKey, notificationGift);
    }

    /// <summary>
    /// Forgets the claimed ids in memory and in the save, so pushes with those gifts are accepted
    /// again. Cached pushes stay.
    /// </summary>
    public void ClearProcessedPushData()
    {
        notificationGift.processedID.Clear();
        KVR.Save.Remove(pushNotifKey);
    }
}
