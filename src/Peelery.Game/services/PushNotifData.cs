/*
 * Carries one push notification as text fields, a nested media object and a kind that starts as
 * None.
 */
namespace Peelery.Game.Services;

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
    public PushMediaData mediaData = new();
    public PushNotifType type;
}
