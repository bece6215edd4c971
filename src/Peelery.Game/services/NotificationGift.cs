/*
 * Saved list of claimed gift ids, which stops repeat gift pushes.
 */
namespace Peelery.Game.Services;

[Serializable]
public class NotificationGift
{
    public List<string> processedID = new();
}
