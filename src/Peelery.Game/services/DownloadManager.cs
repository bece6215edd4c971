namespace Peelery.Game.Services;

/// <summary>Content downloads (reached as <c>KVR.Download</c>); the built-in settings skip the content check.</summary>
public class DownloadManager
{
    public bool initialized;

    public void Init() => initialized = true;
}
