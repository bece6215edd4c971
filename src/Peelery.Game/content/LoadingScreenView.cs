using System.Collections;
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Core;

namespace Peelery.Game.Content;

/// <summary>
/// The first screen after start-up. With the built-in settings (<see cref="Parameter.BYPASS_SERVER"/>)
/// or a payload flag of false it skips the content check and hands over to the gameplay managers at once.
/// </summary>
public partial class LoadingScreenView : KVRUI
{
    public GameObject? splashScreen;
    public Component? progressText;
    public Transform? loadingImage;
    [NonCloned] public Dictionary<object, long> speedMap = new();
    public long totalSizeToDownload;
    public long downloaded;
    public string progressStr = "";
    public int progressLen;
    public bool active;
    public bool readingCRCList;
    public bool finished;

    public override void Init()
    {
        speedMap = new Dictionary<object, long>();
        downloaded = 0;
        progressLen = 0;
        active = true;
        progressStr = "";
        gameObject.SetActive(true);
        readingCRCList = false;
    }

    public override IEnumerator Enter(StateChangePayload payload)
    {
        bool contentCheck = payload.Get(0, false);
        gameObject.SetActive(true);
        if (Parameter.BYPASS_SERVER || !contentCheck)
        {
            Finish();
            yield return null;
            yield break;
        }
        // The content check needs the downloader; without it the screen goes straight on.
        KVR.LogWarning(KVRLogType.GameOnline, "content check requested but no downloader is available; going on with the shipped content");
        Finish();
        yield return null;
    }

    public override IEnumerator Exit()
    {
        gameObject.SetActive(false);
        yield return null;
    }

    public override IEnumerator RegainFocus()
    {
        yield return null;
    }

    /// <summary>Hands over to the gameplay managers with the current UTC time as the reference time.</summary>
    public void Finish()
    {
        active = false;
        finished = true;
        handle.gameManager.InitManagers(TimeManager.GetDeviceTime());
    }
}
