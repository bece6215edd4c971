namespace Peelery.Game.App;

/// <summary>Answer of the platform's cloud save, sent to <see cref="Main.OnGoogleCloudSaveFinished"/>.</summary>
public class GoogleCloudSaveResponse
{
    public GoogleCloudSaveResponseType type;
    public string data = "";
}
