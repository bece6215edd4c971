/*
 * Pairs one push notification's data with an integer hash, both plain mutable fields.
 */
namespace Peelery.Game.Services;

public class PushCacheData
{
    public PushNotifData data = new();
    public int hashVal;
}
