using Peelery.Game.Core;
using Peelery.Game.Services;

namespace Peelery.Game.App;

/// <summary>A whole-game backup: the player record and the analytics record.</summary>
public class CloudSaveData
{
    public UserData userData = new();
    public TrackingData trackingData = new();
}
