using System.Text;
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Content;
using Peelery.Game.Core;

namespace Peelery.Game.Services;

[Serializable]
public class PushMediaData
{
    public string title = "";
    public string body = "";
    public string subtitle = "";
}
