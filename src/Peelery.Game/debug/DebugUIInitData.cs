namespace Peelery.Game.DebugTools;

/// <summary>The menu snapshot sent when a client connects: every tab with its items, and the log so far.</summary>
public class DebugUIInitData
{
    public List<DebugUITabData> debugTabs = new();
    public List<LogHistoryItem> logs = new();
}
