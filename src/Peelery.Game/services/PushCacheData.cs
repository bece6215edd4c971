using System.Text;
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Content;
using Peelery.Game.Core;

namespace Peelery.Game.Services;

public class PushCacheData
{
    public PushNotifData data = new();
    public int hashVal;
}
