/*
 * Holds a serializable list of strings that starts empty, not null.
 */
namespace Peelery.Game.Services;

[Serializable]
public class InvitedFriends
{
    public List<string> to = new();
}
