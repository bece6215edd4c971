/*
 * Carries the few figures that describe a backup, filled either field by field after the empty
 * constructor or at once by the long one, which stores its arguments unchecked.
 */
namespace Peelery.Game.Core;

/// <summary>Summary shown for a backup.</summary>
public class CloudSaveSnapshot
{
    public long saveTime;
    public double currentMoney;
    public int currentGem;
    public int totalPlayTime;
    public string deviceId = "";
    public string savedAppVersion = "";
    public string serverAccountId = "";

    /// <summary>
    /// Leaves numbers at 0 and strings empty rather than null.
    /// </summary>
    public CloudSaveSnapshot() { }

    /// <summary>The newest level number is accepted for the caller's convenience and not stored.</summary>
    public CloudSaveSnapshot(long saveTime, double currentMoney, int currentGem, int totalPlayTime, string deviceId,
        string savedAppVersion, string serverAccountId, int newestLevel)
    {
        // The discard marks the parameter as deliberately unused: passing 3 or 12 gives the same
        // snapshot.
        _ = newestLevel;
        this.saveTime = saveTime;
        this.currentMoney = currentMoney;
        this.currentGem = currentGem;
        this.totalPlayTime = totalPlayTime;
        this.deviceId = deviceId;
        this.savedAppVersion = savedAppVersion;
        this.serverAccountId = serverAccountId;
    }
}
