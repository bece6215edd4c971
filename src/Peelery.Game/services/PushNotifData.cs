using System.Text;
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Content;
using Peelery.Game.Core;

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
