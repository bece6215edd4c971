using Peelery.Game.App;

namespace Peelery.Game.Services;

/// <summary>Keeps the player's social profile; on the desktop the player is never logged in.</summary>
public class FBHandler
{
    public Main? main;
    public GameSupport? gameSupport;
    public FBProfile profile = new();

    public void Init(Main inMain)
    {
        main = inMain;
        gameSupport = inMain.gameSupport;
        profile = new FBProfile();
        KVR.Facebook.Init(OnInitComplete, new List<string> { "public_profile", "email" });
    }

    public void OnInitComplete(bool isLoggedIn, string userId)
    {
        if (isLoggedIn) profile.userID = userId;
    }

    public bool IsLoggedIn() => KVR.Facebook.IsLoggedIn();
    public bool IsProcessingFB() => KVR.Facebook.processingFB;
    public string GetUserFullName() => profile.firstName + " " + profile.lastName;
}
