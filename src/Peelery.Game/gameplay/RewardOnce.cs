namespace Peelery.Game.Gameplay;

/// <summary>
/// The reward of one rewarded-video request: it is granted at most once, however often or late the ad
/// network reports it, and the close is handled once too.
/// </summary>
public sealed class RewardOnce
{
    public bool granted { get; private set; }
    public bool closed { get; private set; }

    /// <summary>True the first time only: the caller grants the reward now.</summary>
    public bool TryGrant()
    {
        if (granted) return false;
        granted = true;
        return true;
    }

    /// <summary>True the first time only: the caller handles the close now.</summary>
    public bool TryClose()
    {
        if (closed) return false;
        closed = true;
        return true;
    }
}
