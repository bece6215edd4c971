/*
 * Starts with all four choices on and affectedArea off; GDPRManager.Init checks AllEnabled only
 * for a stored record whose affectedArea is set.
 */
namespace Peelery.Game.Services;

/// <summary>The stored privacy choices (saved as "GDPRKey").</summary>
[Serializable]
public class GDPRData
{
    public bool affectedArea;
    public bool analyticsEnabled = true;
    public bool supportEnabled = true;
    public bool advertisingEnabled = true;
    public bool facebookEnabled = true;

    public bool AllEnabled => analyticsEnabled && supportEnabled && advertisingEnabled && facebookEnabled;
}
