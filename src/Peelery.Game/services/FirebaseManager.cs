/*
 * Remembers the crash user id and the analytics switch in public fields, where the last call wins;
 * PreInit does nothing.
 */
namespace Peelery.Game.Services;

/// <summary>The crash reporter's two hooks; nothing else.</summary>
public class FirebaseManager
{
    public bool initialized;
    public string crashUserId = "";
    public bool analyticsCollection = true;

    public void PreInit() { }
    public void CrashlyticsSetUserId(string trackingId) => crashUserId = trackingId;
    public void CrashlyticsSetAnalyticsCollection(bool enabled) => analyticsCollection = enabled;
}
