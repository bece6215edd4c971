namespace Peelery.Game.DebugTools;

/// <summary>
/// One log entry of the console. <see cref="type"/> is the log type number (0 error, 1 assert,
/// 2 warning, 3 log, 4 exception); <see cref="time"/> is seconds since the game started.
/// </summary>
public class LogHistoryItem
{
    public int type;
    public float time;
    public string logMessage = "";
    public string stackTrace = "";
    public string firstLineOfLogMessage = "";

    public static string FirstLine(string message)
    {
        int nl = message.IndexOfAny(new[] { '\r', '\n' });
        return nl < 0 ? message : message[..nl];
    }
}
