/*
 * Wraps the page-like reply; an empty list means not liked.
 */
namespace Peelery.Game.Services;

public class FBPageWrapper
{
    public List<FBPage> data = new();
}
