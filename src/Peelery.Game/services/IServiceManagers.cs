using Peelery.Game.Core;

namespace Peelery.Game.Services;

/// <summary>The framework managers this folder declares, as <see cref="KVRServices"/> hands them out through <c>KVR</c>.</summary>
public interface IServiceManagers
{
    AudioManager Audio { get; }
    GDPRManager GDPR { get; }
    NotificationManager Notif { get; }
    FirebaseManager Firebase { get; }
    TrackingManager Tracking { get; }
    AdsManager Ads { get; }
    FacebookManager Facebook { get; }
}
