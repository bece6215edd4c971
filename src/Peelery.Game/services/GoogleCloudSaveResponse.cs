namespace Peelery.Game.Services;

/// <summary>Answer of the platform's cloud save, sent to the root object's <c>OnGoogleCloudSaveFinished</c>.</summary>
public class GoogleCloudSaveResponse
{
    public GoogleCloudSaveResponseType type;
    public string data = "";
}
