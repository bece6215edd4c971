namespace Peelery.Game.Core;

/// <summary>The game clock in milliseconds since 1970-01-01 00:00:00 UTC, offset to a reference time.</summary>
public class TimeManager
{
    /// <summary>The device's UTC clock (the session's; a test's session gives a manual one).</summary>
    private readonly Func<DateTime> deviceClock;

    public bool synced;
    public long offlineDeltaTime;
    public UserData? userData;
    public long now;
    public long lastCheck;
    public long serverTime;
    public long offsetTime;

    public TimeManager(Func<DateTime> deviceClock) { this.deviceClock = deviceClock; }

    public void Init(UserData data, long newServerTime)
    {
        userData = data;
        lastCheck = data.lastPlayedTime;
        SyncTime(newServerTime, 0);
    }

    public void SyncTime(long newServerTime, long qaBufferTime)
    {
        long device = GetDeviceTime();
        serverTime = newServerTime;
        offsetTime = newServerTime - device;
        now = newServerTime;
        if (lastCheck != 0) offlineDeltaTime = qaBufferTime + Math.Abs(newServerTime - lastCheck);
        lastCheck = newServerTime;
        synced = true;
    }

    public long Now => GetDeviceTime() + offsetTime;

    public void SetLastCheck()
    {
        if (userData == null) return;
        userData.lastPlayedTime = Now;
        lastCheck = userData.lastPlayedTime;
    }

    public long GetDeviceTime() => ToUnixMilliseconds(deviceClock());

    /// <summary>Milliseconds from 1970-01-01 00:00:00 UTC to <paramref name="utc"/>.</summary>
    public static long ToUnixMilliseconds(DateTime utc) => (long)(utc - Parameter.UNIX_TIME).TotalMilliseconds;
}
