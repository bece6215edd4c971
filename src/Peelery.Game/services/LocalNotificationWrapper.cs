/*
 * Collects reminders in parallel lists, where one index describes one reminder.
 */
namespace Peelery.Game.Services;

/// <summary>The batch of reminders handed to the platform.</summary>
public class LocalNotificationWrapper
{
    public List<int> ids = new();
    public List<int> types = new();
    public List<string> titles = new();
    public List<string> messages = new();
    public List<double> delays = new();
    public string androidChannelId = "";
    public string androidChannelName = "";

    /// <summary>
    /// The channel id and name are kept, so the next batch reuses them.
    /// </summary>
    public void Clear() { ids.Clear(); types.Clear(); titles.Clear(); messages.Clear(); delays.Clear(); }
}
