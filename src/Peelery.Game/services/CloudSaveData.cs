using Peelery.Game.Core;

namespace Peelery.Game.Services;

/// <summary>A whole-game backup: the player record and the analytics record.</summary>
public class CloudSaveData
{
    public UserData userData = new();
    public TrackingData trackingData = new();
}
