using Peelery.Engine;
using Peelery.Game.App;

namespace Peelery.Game.Services;

/// <summary>Native sharing: on the desktop text goes to the clipboard and links open in the browser.</summary>
public class ShareHandler
{
    public Main? main;
    public GameSupport? gameSupport;
    public bool processingShare;
    public Dictionary<string, object> customMetaDataMap = new();

    public void Init(Main inMain)
    {
        main = inMain;
        gameSupport = inMain.gameSupport;
        customMetaDataMap = new Dictionary<string, object>();
        processingShare = false;
    }

    public void ShareTo(ShareType type, string title, string message, string imagePath)
    {
        processingShare = true;
        gameSupport?.nativeWrapper?.ShareTo(type, title, message, imagePath);
    }

    public void ShareLink(string title, string url)
    {
        processingShare = true;
        gameSupport?.nativeWrapper?.ShareLink(title, url);
    }

    public void OnShareSuccess(string val) => EndShare(val, true);
    public void OnShareFailed(string val) => EndShare(val, false);

    private void EndShare(string val, bool success)
    {
        if (val != null && val.Length >= 2)
        {
            try { JsonUtility.FromJson<MediaShareResult>(val); }
            catch (Exception e) { Debug.LogWarning($"Share: result is not readable ({e.Message})"); }
        }
        processingShare = false;
    }

    public bool IsProcessingShare() => processingShare;
}
