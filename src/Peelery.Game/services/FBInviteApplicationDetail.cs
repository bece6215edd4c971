/*
 * Identifies a request's app; Login keeps requests by its id.
 */
namespace Peelery.Game.Services;

public class FBInviteApplicationDetail
{
    public string category = "";
    public string link = "";
    public string name = "";
    public string id = "";
}
