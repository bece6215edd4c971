/*
 * Reports an invite; success with zero means all ids were known.
 */
namespace Peelery.Game.Services;

public class FBInviteResult
{
    public bool success;
    public int newInvitedCount;
}
