/*
 * Describes one liked page, which GetLikeFBPage matches by id.
 */
namespace Peelery.Game.Services;

public class FBPage
{
    public string name = "";
    public string id = "";
}
