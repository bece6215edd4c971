/*
 * Gives JsonUtility a typed root for the app requests reply.
 */
namespace Peelery.Game.Services;

public class FBInviteDataWrapper
{
    public List<FBInviteData> data = new();
}
