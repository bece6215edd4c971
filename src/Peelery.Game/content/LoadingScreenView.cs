using System.Collections;
using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;

namespace Peelery.Game.Content;

/// <summary>
/// The first screen after start-up. With the content check off (the <c>bypassServer</c> setting, on by
/// default, or a payload flag of false) it hands over to the gameplay managers at once. With it on, it
/// brings the device's bundles up to date with the content server: it seeds the tag list from the shipped
/// one after an install or update, fetches the header, sends the player to the store when the header
/// demands an update, downloads every published bundle whose tag differs (all at once), and offers a
/// retry through the no-connection popup after any failure.
/// </summary>
public partial class LoadingScreenView : KVRUI
{
    public GameObject? splashScreen;
    public Component? progressText;
    public Transform? loadingImage;
    [NonCloned] public Dictionary<DownloadHandles, long> speedMap = new();
    public long totalSizeToDownload;
    public long downloaded;
    public string progressStr = "";
    public int progressLen;
    public bool active;
    public bool readingCRCList;
    public bool finished;
    /// <summary>True while this check's bundles are being fetched (the template shows the bar then).</summary>
    public bool downloading;
    /// <summary>True once the header asked for an application update and the store link was opened.</summary>
    public bool storeOpened;

    public override void Init()
    {
        speedMap = new Dictionary<DownloadHandles, long>();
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
        // The start-up cover would hide this screen's progress; the screen shows its own splash instead.
        if (handle.ui.splashScreen) handle.ui.splashScreen!.SetActive(false);
        var root = AssetUtil.GetRootBundlePath();
        if (!Directory.Exists(root) || handle.userData.updateUser)
        {
            AssetUtil.CreateDirectory(root);
            readingCRCList = true;
            StartCoroutine(ReadCRCList());
            while (readingCRCList) yield return null;
            if (AssetUtil.defaultCRCList != null) KVR.Download.AdoptShippedList(AssetUtil.defaultCRCList);
        }
        _ = KVR.Download.DownloadHeaderData();
        yield return WaitHeaderData();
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

    /// <summary>Reads the shipped tag list; <see cref="readingCRCList"/> is true until it is read (or found missing).</summary>
    public IEnumerator ReadCRCList()
    {
        readingCRCList = true;
        try { yield return AssetUtil.ReadCRCList(); }
        finally { readingCRCList = false; }
    }

    /// <summary>Waits for the header, then opens the store, starts the downloads, or offers a retry.</summary>
    public IEnumerator WaitHeaderData()
    {
        while (!KVR.Download.headerDataFinished) yield return null;
        var header = KVR.Download.headerData;
        if (header != null && header.forceUpdate)
        {
            KVR.Log(KVRLogType.GameOnline, "the content server asks for a newer application; opening the store");
            storeOpened = true;
            handle.native?.impl.OpenURL(AppConfig.Instance.GetStoreURL());
            yield break;
        }
        if (header != null)
        {
            _ = DownloadBundles(KVR.Download.currentBundleCRC);
            yield break;
        }
        KVR.LogWarning(KVRLogType.GameOnline, "no content header; offering a retry");
        handle.ui.QueuePopup(PopupState.NoInternet, (Action)RetryDownloadHeaderData);
    }

    /// <summary>
    /// Fetches every published bundle whose tag differs from <paramref name="bundleCRCList"/> (or that has no
    /// copy and is wanted at start), all at once; stores the tags of those that arrived, then finishes or
    /// offers a retry.
    /// </summary>
    public async Task DownloadBundles(BundleCRCList bundleCRCList)
    {
        totalSizeToDownload = 0;
        downloaded = 0;
        progressStr = "0%";
        speedMap.Clear();
        var download = KVR.Download;
        var header = download.headerData;
        var handles = new List<DownloadHandles>();
        if (header != null)
        {
            foreach (var asset in header.assets)
            {
                bool hasCopy = File.Exists(AssetUtil.GetBundlePath(asset.assetName)) || File.Exists(AssetUtil.GetBundleStreamingAssetsPath(asset.assetName));
                if (hasCopy)
                {
                    if (download.TagOnDevice(asset.assetName, bundleCRCList) == asset.assetCRC) continue;
                }
                else if (!asset.downloadOnInit)
                {
                    if (download.GetPendingDataToDownload(asset.assetName) == null) download.pendingAssetBundles.Add(asset);
                    continue;
                }
                totalSizeToDownload += download.FillDownloadHandles(handles, header.url, asset);
            }
        }
        if (handles.Count == 0)
        {
            Finish();
            return;
        }
        KVR.Log(KVRLogType.GameOnline, "downloading {0} bundle(s), {1}", handles.Count / 2, Util.FileSize(totalSizeToDownload));
        downloading = true;
        await Task.WhenAll(handles.Select(h => Absorb(download.CreateDownloadTask(h, OnProgress)))).ConfigureAwait(false);
        downloading = false;
        bool failed = handles.Any(h => h.status == DownloadStatus.ERROR);
        download.StoreCRCList();
        if (failed)
        {
            KVR.LogWarning(KVRLogType.GameOnline, "{0} of {1} transfers failed; offering a retry", handles.Count(h => h.status == DownloadStatus.ERROR), handles.Count);
            handle.ui.QueuePopup(PopupState.NoInternet, (Action)RetryDownloadHeaderData);
        }
        else
        {
            // Every transfer is complete: the bar says so, whatever progress reports are still on their way.
            downloaded = totalSizeToDownload;
            progressStr = DownloadProgress.Text(downloaded, totalSizeToDownload);
            Finish();
        }
    }

    // Each transfer's failure is in its handle's status; the batch goes on.
    private static async Task Absorb(Task transfer)
    {
        try { await transfer.ConfigureAwait(false); }
        catch (IOException) { }
    }

    private void OnProgress(DownloadHandles handle, long now, long total)
    {
        downloaded = DownloadProgress.Add(speedMap, handle, now, downloaded);
        progressStr = DownloadProgress.Text(downloaded, totalSizeToDownload);
    }

    /// <summary>Fetches the header again and runs the whole comparison anew.</summary>
    public void RetryDownloadHeaderData()
    {
        _ = KVR.Download.DownloadHeaderData();
        handle.routines.StartCoroutine(WaitHeaderData());
    }

    /// <summary>Hands over to the gameplay managers with the current UTC time as the reference time.</summary>
    public void Finish()
    {
        if (finished) return;
        active = false;
        finished = true;
        handle.gameManager.InitManagers(handle.deviceMilliseconds());
    }
}
