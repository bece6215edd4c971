using Peelery.Engine;
using Peelery.Game.App;

namespace Peelery.Game.Services;

[Serializable]
public class MediaShareResult
{
    public bool status;
    public string mediaShare = "";
}
