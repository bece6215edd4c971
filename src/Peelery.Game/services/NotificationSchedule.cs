/*
 * Saved reminder ids, kept so that later runs can cancel them.
 */
namespace Peelery.Game.Services;

[Serializable]
public class NotificationSchedule
{
    public List<int> scheduledID = new();
}
