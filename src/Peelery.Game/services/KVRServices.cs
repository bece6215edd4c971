/*
 * Lets callers write KVR.Audio and the like by casting KVR.Managers to IServiceManagers on each
 * access, so nothing is cached and a replaced manager set is seen at once.
 */
using Peelery.Game.Core;

namespace Peelery.Game.Services;

/// <summary>The registry members for the framework managers this folder declares (<c>KVR.Audio</c>, ...).</summary>
public static class KVRServices
{
    extension(KVR)
    {
        // If the managers are missing or do not implement the interface, the result is null
        // despite the non-null type, as for the properties below; the error then appears where the
        // caller uses it.
        public static AudioManager Audio => (KVR.Managers as IServiceManagers)?.Audio!;
        public static GDPRManager GDPR => (KVR.Managers as IServiceManagers)?.GDPR!;
        public static NotificationManager Notif => (KVR.Managers as IServiceManagers)?.Notif!;
        public static FirebaseManager Firebase => (KVR.Managers as IServiceManagers)?.Firebase!;
        public static TrackingManager Tracking => (KVR.Managers as IServiceManagers)?.Tracking!;
        public static AdsManager Ads => (KVR.Managers as IServiceManagers)?.Ads!;
        public static FacebookManager Facebook => (KVR.Managers as IServiceManagers)?.Facebook!;
    }
}
