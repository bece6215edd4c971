/*
 * Runs one content check at a time, from the inputs to a summary text. DownloadAndCheck refuses
 * bad inputs, fetches and parses the header, turns each listed asset into a pair of download
 * handles, and starts the transfers together. As a bundle arrives, OnComplete starts
 * LoadBundleAsync, which waits for the partner manifest, checks the file and opens it, so checking
 * overlaps downloading. The two sides meet through shared state: manifestOf pairs the handles,
 * pendingOpens and opensDone hold back the summary, and invalidAssets gathers the failures. Init
 * has to run first, because it wires the buttons and fetches the native wrapper that Alert uses.
 */
using System.Collections;
using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Services;

namespace Peelery.Game.Content;

/// <summary>
/// Quality-assurance tool (state <see cref="GameState.ValidateBundle"/>): for a chosen project, bundle
/// version, environment and group it downloads every published bundle with its manifest, checks each
/// bundle against its manifest, opens it, and lists which are valid and which are not. It works in a
/// folder of its own, so the game's downloaded bundles and their tags are never touched, and it reports
/// its summary only after every bundle has been opened or has failed; a download error counts as invalid.
/// Developer tools open it with <see cref="Open"/>; the command line with --validate-bundles.
/// </summary>
public class ValidateBundleView : KVRUI
{
    public const string DEFAULT_PROJECT = "quillory";
    /// <summary>
    /// Has five dot-separated parts, as DownloadAndCheck demands; a shorter default would be
    /// refused on the first press of the check button.
    /// </summary>
    public const string DEFAULT_VERSION = "1.10.5.0.1";
    public const string DEFAULT_GROUP = "default";

    public GameObject? settingRoot;
    public GameObject? resultRoot;
    public GameObject? scrollViewContent;
    public Button? checkButton;
    public Button? closeResultButton;
    public ScrollRect? scrollRect;
    public InputField? projectInput;
    public InputField? versionInput;
    public Dropdown? environmentDropdown;
    public InputField? groupInput;
    public Text? progressText;
    /// <summary>
    /// One row for each transfer, so two for each asset. The rows stay after a check so that its
    /// results can be read, and are destroyed when the next one starts.
    /// </summary>
    [NonCloned] public Dictionary<DownloadHandles, Text> progressMap = new();
    [NonCloned] public Dictionary<DownloadHandles, long> speedMap = new();
    public long totalSizeToDownload;
    public long downloaded;
    public int progressLen;
    public bool downloading;
    [NonCloned] public NativeWrapper? nativeWrapper;
    [NonCloned] public List<DownloadHandles> downloadHandles = new();
    /// <summary>
    /// Names of failed bundles, each followed by a line break. MarkInvalid relies on that form to
    /// find repeats, and an empty text at the end of a check means that all bundles passed.
    /// </summary>
    public string invalidAssets = "";
    /// <summary>The last alert shown (title and message), for whoever drives the tool.</summary>
    public string lastAlert = "";
    /// <summary>The summary of the last finished check ("" while none has finished).</summary>
    public string summary = "";

    // Bundles this tool opened itself (they never enter the game's bundle cache).
    [NonCloned] private readonly List<AssetBundle> opened = new();
    /// <summary>
    /// Bundle handle to the handle of its manifest. It is filled before the transfers start, so
    /// LoadBundleAsync finds the partner whichever of the two files arrives first.
    /// </summary>
    [NonCloned] private readonly Dictionary<DownloadHandles, DownloadHandles> manifestOf = new();
    /// <summary>
    /// Opens that OnComplete has started and LoadBundleAsync has not ended yet.
    /// </summary>
    [NonCloned] private int pendingOpens;
    /// <summary>
    /// Stays null unless DownloadAndCheck has to wait for opens after its transfers ended;
    /// LoadBundleAsync completes it when the count falls to zero.
    /// </summary>
    [NonCloned] private TaskCompletionSource? opensDone;

    /// <summary>Folder the tool downloads into: beside the game's bundle folders, never one of them.</summary>
    public static string CheckFolder => GamePaths.dataDir + Parameter.BUNDLE_FOLDER + "validate/";

    /// <summary>Opens the tool (developer tools and the command line call this).</summary>
    public static void Open(IUIManager ui) => ui.ChangeState(GameState.ValidateBundle);

    public override void Init()
    {
        progressMap = new Dictionary<DownloadHandles, Text>();
        speedMap = new Dictionary<DownloadHandles, long>();
        downloadHandles = new List<DownloadHandles>();
        nativeWrapper = handle.native;
        downloading = false;
        if (projectInput != null) projectInput.text = DEFAULT_PROJECT;
        if (versionInput != null) versionInput.text = DEFAULT_VERSION;
        if (groupInput != null) groupInput.text = DEFAULT_GROUP;
        checkButton?.onClick.AddListener(() => _ = DownloadAndCheck());
        // Going back to the settings is ignored while a check runs, so the results panel stays up
        // until the summary is set.
        closeResultButton?.onClick.AddListener(() => { if (!downloading) ShowSetting(true); });
    }

    public override IEnumerator Enter(StateChangePayload payload)
    {
        gameObject.SetActive(true);
        ShowSetting(true);
        yield return null;
    }

    public override IEnumerator Exit()
    {
        CloseOpened();
        progressText?.gameObject.SetActive(false);
        gameObject.SetActive(false);
        yield return null;
    }

    public override IEnumerator RegainFocus()
    {
        yield return null;
    }

    /// <summary>
    /// Exactly one of the two panels is active: true shows the inputs, false the results.
    /// </summary>
    public void ShowSetting(bool val)
    {
        settingRoot?.SetActive(val);
        resultRoot?.SetActive(!val);
    }

    /// <summary>Fills the inputs with this build's own values (project of the content address, bundle version, live).</summary>
    public void UseGameValues()
    {
        var baseUrl = Parameter.S3_BASE_URL.TrimEnd('/');
        // Takes what follows the last slash. Without a slash, LastIndexOf gives -1, the start
        // becomes 0 and the whole text is used.
        if (projectInput != null) projectInput.text = baseUrl[(baseUrl.LastIndexOf('/') + 1)..];
        if (versionInput != null) versionInput.text = GameVersion.bundleVersion;
        // BuildHeaderUrl reads 0 as "dev" and any other value as "live".
        if (environmentDropdown != null) environmentDropdown.value = 1;
        if (groupInput != null) groupInput.text = DEFAULT_GROUP;
    }

    /// <summary>
    /// The header address for the inputs: content server root + project + "/android/" + environment + "/" +
    /// the first three version parts + "/bundle/" + version + "/" + group + "/onlineAssets.txt".
    /// </summary>
    public string BuildHeaderUrl()
    {
        // With the default inputs and the dropdown at 0, the path after the root is
        // quillory/android/dev/1.10.5/bundle/1.10.5.0.1/default/ and then the header's file name.
        var parts = (versionInput?.text ?? "").Split('.');
        var environment = (environmentDropdown?.value ?? 0) == 0 ? "dev" : "live";
        return ServerRoot() + (projectInput?.text ?? "") + "/" + "android/" + environment + "/" + string.Join(".", parts.Take(3))
               + "/bundle/" + versionInput?.text + "/" + groupInput?.text + "/" + Parameter.S3_FILENAME;
    }

    /// <summary>The content server's root: the game's content address without its project segment.</summary>
    public static string ServerRoot()
    {
        var b = Parameter.S3_BASE_URL.TrimEnd('/');
        int slash = b.LastIndexOf('/');
        return slash > "https://".Length ? b[..(slash + 1)] : b + "/";
    }

    public async Task DownloadAndCheck()
    {
        if (downloading) return;
        // Counts the parts between dots: 1.10.5.0.1 passes, 1.10.5 has three and is refused. A
        // missing input counts as one part, so versionInput is known to exist in the checks below.
        if ((versionInput?.text ?? "").Split('.').Length != 5) { Alert("Error!", "Version must be 5 digit"); return; }
        if (string.IsNullOrEmpty(projectInput?.text)) { Alert("Error!", "Project must not be empty"); return; }
        if (string.IsNullOrEmpty(groupInput?.text)) { Alert("Error!", "Group must not be empty"); return; }
        if (!ContentNames.IsPlainFileName(projectInput!.text) || !ContentNames.IsPlainFileName(groupInput!.text) || !ContentNames.IsPlainFileName(versionInput!.text))
        {
            Alert("Error!", "Project, version and group must be plain names");
            return;
        }
        ShowSetting(false);
        // Set before the first await, so a second press during the header download returns at the
        // guard above.
        downloading = true;
        summary = "";
        foreach (var row in progressMap.Values) if (row) Destroy(row.gameObject);
        progressMap.Clear();

        var url = BuildHeaderUrl();
        var text = await KVR.Download.DownloadString(new DownloadHandles { url = url }, null).ConfigureAwait(false);
        // A failed download and a text that does not parse both leave the header null and end in
        // the same alert; only the second is logged with its address.
        var header = text.status ? HeaderData.Parse(text.data, out var error) : null;
        if (header == null)
        {
            if (text.status) KVR.LogWarning(KVRLogType.MgrDownload, "header {0} is not usable", url);
            ShowSetting(true);
            downloading = false;
            Alert("Error!", "File target not found! Check on S3 for correct version");
            return;
        }
        invalidAssets = "";
        ResetFolder();
        totalSizeToDownload = 0;
        downloaded = 0;
        speedMap.Clear();
        if (progressText != null) progressText.text = "0%";
        CloseOpened();
        downloadHandles.Clear();
        manifestOf.Clear();
        pendingOpens = 0;
        opensDone = null;

        foreach (var asset in header.assets)
        {
            var bundle = new DownloadHandles { name = asset.assetName, url = header.url + asset.assetName, savePath = CheckFolder + asset.assetName, crc = asset.assetCRC };
            var manifest = new DownloadHandles { name = asset.manifestName, url = header.url + asset.manifestName, savePath = CheckFolder + asset.manifestName };
            manifestOf[bundle] = manifest;
            // A negative size counts as zero: 100 and -1 add 100, so a bad entry cannot shrink the
            // total that the percentage is measured against.
            totalSizeToDownload += Math.Max(0, asset.assetSize) + Math.Max(0, asset.manifestSize);
            foreach (var h in new[] { bundle, manifest })
            {
                progressMap[h] = AddRow(h.name);
                downloadHandles.Add(h);
            }
            if (scrollRect != null) scrollRect.verticalNormalizedPosition = 0f;
        }
        if (progressText != null)
        {
            progressText.gameObject.SetActive(true);
            progressText.text = "";
        }
        // ProcessDownload swallows IOException, so a failed transfer does not throw here and the
        // code below can read the outcome from each handle's status.
        await Task.WhenAll(downloadHandles.Select(ProcessDownload)).ConfigureAwait(false);
        if (downloadHandles.Any(h => h.status == DownloadStatus.ERROR)) handle.ui.QueuePopup(PopupState.NoInternet);
        // LoadBundleAsync leaves without a mark when the manifest failed, and never starts for a
        // bundle that failed, so this loop is what lists both cases. A lost manifest makes its
        // bundle invalid too.
        foreach (var (bundle, manifest) in manifestOf)
            if (bundle.status == DownloadStatus.ERROR || manifest.status == DownloadStatus.ERROR) MarkInvalid(bundle, "download failed");
        // Opens started by transfers that ended earlier may still run; the summary waits for the last one.
        while (pendingOpens > 0)
        {
            opensDone = new TaskCompletionSource();
            await opensDone.Task.ConfigureAwait(false);
        }
        summary = invalidAssets.Length == 0 ? "All Bundle Valid!" : "Invalid assets! see it on log";
        if (invalidAssets.Length > 0) KVR.LogWarning(KVRLogType.MgrDownload, "invalid bundles:\n{0}", invalidAssets);
        else KVR.Log(KVRLogType.MgrDownload, "all {0} bundles of {1} are valid", manifestOf.Count, url);
        if (progressText != null) progressText.text = summary;
        downloading = false;
    }

    public async Task ProcessDownload(DownloadHandles spec)
    {
        try { await KVR.Download.DownloadFile(spec, OnProgress, OnComplete).ConfigureAwait(false); }
        catch (IOException) { /* the handle's status says ERROR; the summary counts it */ }
    }

    /// <summary>
    /// The row shows this transfer's own numbers, while the overall text is measured against the
    /// sizes the header announced, not against the total passed in here.
    /// </summary>
    private void OnProgress(DownloadHandles h, long now, long total)
    {
        if (progressMap.TryGetValue(h, out var row)) row.text = string.Format("{0}: {1} / {2}", h.name, Util.FileSize(now), Util.FileSize(total));
        downloaded = DownloadProgress.Add(speedMap, h, now, downloaded);
        if (progressText != null) progressText.text = DownloadProgress.Text(downloaded, totalSizeToDownload);
    }

    private void OnComplete(DownloadHandles h)
    {
        if (h.status != DownloadStatus.FINISHED) return;
        // Yellow means arrived but not judged. A bundle's row later turns green or red; a
        // manifest's row stays yellow, since only bundles are opened.
        if (progressMap.TryGetValue(h, out var row)) row.color = Color.yellow;
        if (!h.name.Contains(ContentFormat.ManifestExtension, StringComparison.Ordinal))
        {
            // Counted before the coroutine starts. If one ended inside StartCoroutine with the
            // count still at 0, it would drop to -1, and the test for zero in LoadBundleAsync
            // would miss it.
            pendingOpens++;
            StartCoroutine(LoadBundleAsync(h));
        }
    }

    /// <summary>Waits for the bundle's manifest, checks the bundle against it, then opens it.</summary>
    public IEnumerator LoadBundleAsync(DownloadHandles downloadHandle)
    {
        try
        {
            var manifest = manifestOf.GetValueOrDefault(downloadHandle);
            while (manifest != null && manifest.status is DownloadStatus.IDLE or DownloadStatus.DOWNLOADING) yield return null;
            if (manifest == null || manifest.status != DownloadStatus.FINISHED) yield break; // counted as a download error
            // A null result means the bundle matches its manifest; otherwise the text is the
            // reason that gets logged, and the file is not opened.
            var problem = BundleManifestCheck.CheckFile(downloadHandle.savePath, manifest.savePath, downloadHandle.name);
            if (problem != null)
            {
                MarkInvalid(downloadHandle, problem);
                yield break;
            }
            ContentDecoders.Register();
            var request = AssetBundle.LoadFromFileAsync(downloadHandle.savePath);
            while (!request.isDone) yield return null;
            var bundle = request.assetBundle;
            if (bundle == null)
            {
                MarkInvalid(downloadHandle, "it does not open");
                yield break;
            }
            // Kept so that CloseOpened can unload it when the next check starts or the screen is
            // left.
            opened.Add(bundle);
            if (progressMap.TryGetValue(downloadHandle, out var row))
            {
                row.color = Color.green;
                row.text = string.Format("{0}: {1}", downloadHandle.name, "valid");
            }
        }
        finally
        {
            // Runs on the early exits as well, so each count added in OnComplete is taken back.
            // With two opens left, the first gives 1 and does nothing; the second gives 0 and
            // releases the waiting summary.
            if (--pendingOpens == 0) opensDone?.TrySetResult();
        }
    }

    private void MarkInvalid(DownloadHandles h, string why)
    {
        // Compares whole names, so "meta" is still added when "meta2" is already listed, which a
        // plain substring search would prevent. For a repeated name the first reason stands.
        if (invalidAssets.Split('\n').Contains(h.name)) return;
        KVR.LogWarning(KVRLogType.MgrDownload, "bundle {0} is invalid: {1}", h.name, why);
        invalidAssets += h.name + "\n";
        if (progressMap.TryGetValue(h, out var row))
        {
            row.color = Color.red;
            row.text = string.Format("{0}: {1}", h.name, "invalid");
        }
    }

    /// <summary>
    /// Without a scroll content object the row goes directly under this screen. It shows the bare
    /// file name in white until the first progress report.
    /// </summary>
    private Text AddRow(string fileName)
    {
        var go = new GameObject(fileName, typeof(RectTransform), scrollViewContent != null ? scrollViewContent.transform : transform);
        go.transform.localPosition = System.Numerics.Vector3.Zero;
        go.transform.localScale = System.Numerics.Vector3.One;
        var rect = (RectTransform)go.transform;
        rect.sizeDelta = new System.Numerics.Vector2(0, 56);
        var t = go.AddComponent<Text>();
        t.text = fileName;
        t.color = Color.white;
        t.fontSize = 40;
        t.resizeTextForBestFit = true;
        t.alignment = TextAnchor.MiddleLeft;
        t.raycastTarget = false;
        return t;
    }

    private void Alert(string title, string message)
    {
        lastAlert = title + " " + message;
        KVR.LogWarning(KVRLogType.MgrDownload, "{0} {1}", title, message);
        // Without a native wrapper the message still reaches lastAlert and the log.
        nativeWrapper?.impl.ShowAlert(title, message);
    }

    private static void ResetFolder()
    {
        try
        {
            // Directory.Delete throws for a missing folder, hence the test for the first run.
            // Deleting with its contents keeps files of an earlier check out of this one; if that
            // fails, the check goes on with the folder as it is.
            if (Directory.Exists(CheckFolder)) Directory.Delete(CheckFolder, true);
            Directory.CreateDirectory(CheckFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KVR.LogWarning(KVRLogType.MgrDownload, "could not empty {0}: {1}", CheckFolder, e.Message);
        }
    }

    private void CloseOpened()
    {
        foreach (var b in opened) if (b) b.Unload(false);
        opened.Clear();
    }
}
