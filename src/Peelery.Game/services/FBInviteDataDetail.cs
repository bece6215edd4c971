/*
 * Serves request senders, receivers and friend list entries alike.
 */
namespace Peelery.Game.Services;

public class FBInviteDataDetail
{
    public string id = "";
    public string name = "";
}
