/*
 * Filled from JSON by field name, hence the snake-case created_time.
 */
namespace Peelery.Game.Services;

/// <summary>One app request of the graph's "/me/apprequests" reply.</summary>
public class FBInviteData
{
    public FBInviteApplicationDetail application = new();
    public FBInviteDataDetail from = new();
    public FBInviteDataDetail to = new();
    public string message = "";
    public string created_time = "";
    public string id = "";
    public string data = "";
    /// <summary>
    /// Set by Login from created_time after parsing, not read from JSON.
    /// </summary>
    [NonSerialized] public DateTime createdTime;
}
