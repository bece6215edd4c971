/*
 * Gives JsonUtility a typed root for the friends reply.
 */
namespace Peelery.Game.Services;

public class FBFriendListWrapper
{
    public List<FBInviteDataDetail> data = new();
}
