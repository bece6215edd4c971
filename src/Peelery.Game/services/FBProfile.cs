/*
 * Holds the player's social identity, empty until a login fills it.
 */
namespace Peelery.Game.Services;

[Serializable]
public class FBProfile
{
    public string userID = "";
    public string firstName = "";
    public string lastName = "";
    public string email = "";
}
