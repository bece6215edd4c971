using Peelery.Engine;
using Peelery.Game.Core;

namespace Peelery.Game.Content;

/// <summary>
/// Content downloads (reached as <c>KVR.Download</c>): the header document, text and file transfers, and
/// the list of version tags of the bundle files on the device. Transfers run in the background; every
/// progress report, completion and task continuation is handed to the main thread, so callers may touch
/// screen objects and <see cref="currentBundleCRC"/> without locks. The downloader decides nothing: the
/// loading screen and the validation tool choose what to fetch.
/// </summary>
public class DownloadManager
{
    public HeaderData? headerData;
    public List<OnlineAsset> pendingAssetBundles = new();
    public BundleCRCList currentBundleCRC = new();
    public bool headerDataFinished;

    /// <summary>Time-out of every client this manager makes (milliseconds).</summary>
    public int timeout = 10000;

    private ContentHttp? http;
    private Action<Action>? post;

    // A bundle and its manifest are fetched as two transfers but installed together, after the bundle is
    // checked against the manifest: the manifest's transfer reports here when its file is complete.
    private readonly Dictionary<DownloadHandles, DownloadHandles> manifestOfBundle = new();
    private readonly Dictionary<DownloadHandles, TaskCompletionSource<bool>> manifestReady = new();

    private readonly object httpGate = new();
    private string? certificatePath;

    /// <summary>The HTTP stack, made on first use (most starts fetch nothing: building it early only slows the start).</summary>
    public ContentHttp Http
    {
        get
        {
            lock (httpGate) return http ??= certificatePath != null ? ContentHttp.FromSettings(certificatePath) : new ContentHttp();
        }
    }

    /// <summary>
    /// Takes the HTTP stack (its certificate check included; the settings' one when null) and the main thread's queue, and loads the
    /// stored tag list (an empty one is made and stored when there is none).
    /// </summary>
    public void Init(ContentHttp? contentHttp = null, Action<Action>? mainThread = null)
    {
        lock (httpGate)
        {
            http = contentHttp;
            certificatePath = contentHttp == null ? AppConfig.Instance.appConfigData.contentServerCertificate : null;
        }
        var world = World.Current;
        post = mainThread ?? (world != null ? world.MainThread.Post : null);
        pendingAssetBundles = new List<OnlineAsset>();
        headerData = null;
        headerDataFinished = false;
        var stored = KVR.Save.GetDataOrSetAside<BundleCRCList>(Parameter.BUNDLE_CRC_KEY);
        if (stored == null)
        {
            stored = new BundleCRCList();
            KVR.Save.SetData(Parameter.BUNDLE_CRC_KEY, stored);
        }
        stored.files ??= new List<CRCData>();
        stored.files.RemoveAll(f => f == null);
        currentBundleCRC = stored;
    }

    /// <summary>Closes the HTTP stack (its pooled connections) when the game shuts down.</summary>
    public void Shutdown()
    {
        lock (httpGate)
        {
            http?.Dispose();
            http = null;
        }
    }

    /// <summary>The game's header address: the content server's bundle path for this content version, group "default".</summary>
    public static string HeaderUrl => Parameter.S3_BUNDLE_PATH + GameVersion.bundleVersion + "/" + Parameter.DEFAULT_BUNDLE + "/" + Parameter.S3_FILENAME;

    /// <summary>
    /// Fetches and reads the header. A transfer failure keeps the header of an earlier success; a header that
    /// arrives but cannot be used (not JSON, a refused address) is dropped, so the caller takes the
    /// no-connection path. <see cref="headerDataFinished"/> is true at the end in every case.
    /// </summary>
    public async Task DownloadHeaderData()
    {
        headerDataFinished = false;
        try
        {
            var handle = new DownloadHandles { url = HeaderUrl };
            var result = await DownloadString(handle, null).ConfigureAwait(false);
            if (result.status)
            {
                var parsed = HeaderData.Parse(result.data, out var error);
                if (parsed == null) KVR.LogWarning(KVRLogType.MgrDownload, "header from {0} ignored: {1}", handle.url, error);
                headerData = parsed;
            }
        }
        finally { headerDataFinished = true; }
    }

    /// <summary>Downloads <c>handle.url</c> as text; <paramref name="onProgress"/> is never called. Never throws.</summary>
    public async Task<DownloadStringResult> DownloadString(DownloadHandles handle, Action<DownloadHandles, long, long>? onProgress)
    {
        var result = new DownloadStringResult();
        if (!ContentNames.IsAllowedUrl(handle.url, out var why))
        {
            KVR.LogWarning(KVRLogType.MgrDownload, "text download refused: {0}", why);
            return result;
        }
        using var client = new CustomWebClient(Http) { Timeout = timeout };
        try
        {
            result.data = await OnMainThread(client.DownloadStringTaskAsync(handle.url)).ConfigureAwait(false);
            result.status = true;
        }
        catch (Exception e) when (IsTransferFailure(e))
        {
            result.data = "";
            KVR.LogWarning(KVRLogType.MgrDownload, "text download of {0} failed: {1}", handle.url, Describe(e));
        }
        return result;
    }

    /// <summary>
    /// Downloads <c>handle.url</c> to <c>handle.savePath</c> through "savePath.tmp": the old file is replaced
    /// only after a complete transfer. <paramref name="onProgress"/>(handle, received, total) runs as data
    /// arrives, <paramref name="onComplete"/>(handle) once at the end; the task fails with the transfer's
    /// error after <paramref name="onComplete"/> has seen <see cref="DownloadStatus.ERROR"/>.
    /// </summary>
    public Task DownloadFile(DownloadHandles handle, Action<DownloadHandles, long, long>? onProgress, Action<DownloadHandles>? onComplete) =>
        Transfer(handle, onProgress, onComplete, InstallAlone);

    /// <summary>
    /// <see cref="DownloadFile"/> with progress forwarded, then the tag bookkeeping. A bundle listed by
    /// <see cref="FillDownloadHandles"/> is installed, with its manifest, only when it matches that manifest
    /// (size and hash); its tag is recorded only then.
    /// </summary>
    public async Task CreateDownloadTask(DownloadHandles spec, Action<DownloadHandles, long, long>? onProgressDownload)
    {
        Func<DownloadHandles, string, Task> install = InstallAlone;
        Action<DownloadHandles>? onComplete = null;
        if (manifestReady.TryGetValue(spec, out var ready))
        {
            install = (_, _) => { ready.TrySetResult(true); return Task.CompletedTask; };
            onComplete = h => { if (h.status == DownloadStatus.ERROR) ready.TrySetResult(false); };
        }
        else if (manifestOfBundle.TryGetValue(spec, out var manifest))
            install = (h, hash) => InstallWithManifest(h, hash, manifest);
        try
        {
            await Transfer(spec, onProgressDownload, onComplete, install).ConfigureAwait(false);
        }
        finally
        {
            RecordFinished(spec);
            if (manifestOfBundle.Remove(spec, out var m)) manifestReady.Remove(m);
        }
    }

    /// <summary>
    /// Appends the bundle's and then the manifest's transfer to <paramref name="downloadHandles"/> and answers
    /// the bytes both will take. Names that are not plain file names add nothing (and answer 0).
    /// </summary>
    public long FillDownloadHandles(List<DownloadHandles> downloadHandles, string url, OnlineAsset onlineAsset)
    {
        if (!ContentNames.IsPlainFileName(onlineAsset.assetName) || !ContentNames.IsPlainFileName(onlineAsset.manifestName))
        {
            KVR.LogWarning(KVRLogType.MgrDownload, "bundle \"{0}\" / manifest \"{1}\" refused: not plain file names", onlineAsset.assetName, onlineAsset.manifestName);
            return 0;
        }
        var bundle = new DownloadHandles { url = url + onlineAsset.assetName, savePath = AssetUtil.GetBundlePath(onlineAsset.assetName), crc = onlineAsset.assetCRC ?? "" };
        var manifest = new DownloadHandles { url = url + onlineAsset.manifestName, savePath = AssetUtil.GetBundlePath(onlineAsset.manifestName), crc = "" };
        downloadHandles.Add(bundle);
        downloadHandles.Add(manifest);
        manifestOfBundle[bundle] = manifest;
        manifestReady[manifest] = new TaskCompletionSource<bool>();
        return Math.Max(0, onlineAsset.assetSize) + Math.Max(0, onlineAsset.manifestSize);
    }

    /// <summary>The first bundle left for later whose name equals <paramref name="bundleName"/>, or null.</summary>
    public OnlineAsset? GetPendingDataToDownload(string bundleName)
    {
        foreach (var a in pendingAssetBundles) if (a.assetName == bundleName) return a;
        return null;
    }

    /// <summary>
    /// Records a finished bundle transfer in <see cref="currentBundleCRC"/> (in memory; the caller stores
    /// the list): the last segment of the address names the file; manifests record nothing.
    /// </summary>
    public void RecordFinished(DownloadHandles handle)
    {
        if (handle.status != DownloadStatus.FINISHED) return;
        var fileName = LastSegment(handle.url);
        if (fileName.Contains(ContentFormat.ManifestExtension, StringComparison.Ordinal)) return;
        var entry = currentBundleCRC.GetCRCData(fileName);
        if (entry != null) entry.crc = handle.crc;
        else currentBundleCRC.files.Add(new CRCData { fileName = fileName, crc = handle.crc });
    }

    /// <summary>
    /// Makes the shipped list the list in use after a fresh install or an application update. A downloaded
    /// copy stays only when it is at least as new as the shipped one, which tags can prove only by being
    /// equal; any other downloaded copy (and its manifest) is deleted, so it cannot hide the newer shipped
    /// bundle. The header check that follows fetches it again when the server still publishes it.
    /// </summary>
    public void AdoptShippedList(BundleCRCList shipped)
    {
        var previous = currentBundleCRC;
        var root = AssetUtil.GetRootBundlePath();
        if (Directory.Exists(root))
        {
            foreach (var file in Directory.GetFiles(root))
            {
                var name = Path.GetFileName(file);
                if (name.EndsWith(".tmp", StringComparison.Ordinal) || name.EndsWith(ContentFormat.ManifestExtension, StringComparison.Ordinal)) continue;
                var had = previous.GetCRCData(name)?.crc;
                var ships = shipped.GetCRCData(name)?.crc;
                if (ships == null || had == ships) continue;
                KVR.Log(KVRLogType.MgrDownload, "downloaded {0} (tag {1}) is not the shipped version {2}; it is removed", name, had ?? "none", ships);
                TryDelete(file);
                TryDelete(file + ContentFormat.ManifestExtension);
            }
        }
        var list = new BundleCRCList();
        foreach (var f in shipped.files) list.files.Add(new CRCData { fileName = f.fileName, crc = f.crc });
        // Downloads of bundles the application does not ship keep their tags.
        foreach (var f in previous.files)
            if (list.GetCRCData(f.fileName) == null && File.Exists(AssetUtil.GetBundlePath(f.fileName))) list.files.Add(new CRCData { fileName = f.fileName, crc = f.crc });
        currentBundleCRC = list;
    }

    /// <summary>
    /// The version tag of the copy of <paramref name="bundleName"/> that would open now: the listed tag of a
    /// downloaded copy, else the shipped list's tag of the shipped copy, else null. A downloaded copy that
    /// was set aside (it failed to open or to match its manifest) leaves its tag in the list; that tag no
    /// longer describes the device, so the entry is corrected here and the next check fetches it again.
    /// </summary>
    public string? TagOnDevice(string bundleName, BundleCRCList list)
    {
        var entry = list.GetCRCData(bundleName);
        if (File.Exists(AssetUtil.GetBundlePath(bundleName))) return entry?.crc;
        if (!File.Exists(AssetUtil.GetBundleStreamingAssetsPath(bundleName))) return null;
        var shipped = ShippedList().GetCRCData(bundleName)?.crc;
        if (entry != null && shipped != null && entry.crc != shipped)
        {
            KVR.Log(KVRLogType.MgrDownload, "{0}: no downloaded copy any more; the shipped one (tag {1}) is in use", bundleName, shipped);
            entry.crc = shipped;
        }
        return shipped ?? entry?.crc;
    }

    private BundleCRCList ShippedList()
    {
        if (AssetUtil.defaultCRCList != null) return AssetUtil.defaultCRCList;
        try
        {
            var path = AssetUtil.GetDefaultCRCListPath();
            if (File.Exists(path)) return BundleCRCList.Parse(File.ReadAllText(path)) ?? new BundleCRCList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KVR.LogWarning(KVRLogType.MgrDownload, "shipped tag list unreadable: {0}", e.Message);
        }
        return new BundleCRCList();
    }

    /// <summary>Stores <see cref="currentBundleCRC"/> under the tag list's save key.</summary>
    public void StoreCRCList() => KVR.Save.SetData(Parameter.BUNDLE_CRC_KEY, currentBundleCRC);

    // ---- transfers ----

    private async Task Transfer(DownloadHandles handle, Action<DownloadHandles, long, long>? onProgress, Action<DownloadHandles>? onComplete,
        Func<DownloadHandles, string, Task> install)
    {
        var client = new CustomWebClient(Http) { Timeout = timeout };
        var tmp = handle.savePath + ".tmp";
        handle.status = DownloadStatus.IDLE;
        handle._webClient = client;
        Exception? error = null;
        try
        {
            if (!ContentNames.IsAllowedUrl(handle.url, out var why)) throw new InvalidOperationException("address refused: " + why);
            if (string.IsNullOrEmpty(handle.savePath)) throw new InvalidOperationException("no destination");
            var dir = Path.GetDirectoryName(Path.GetFullPath(handle.savePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var reporter = new ProgressReporter(this, handle, onProgress);
            var hash = await OnMainThread(client.DownloadFileTaskAsync(handle.url, tmp, reporter.Report)).ConfigureAwait(false);
            await install(handle, hash).ConfigureAwait(false);
        }
        catch (Exception e) when (IsTransferFailure(e) || e is InvalidOperationException)
        {
            error = e;
        }
        handle.status = error == null ? DownloadStatus.FINISHED : DownloadStatus.ERROR;
        if (error != null) KVR.LogWarning(KVRLogType.MgrDownload, "download of {0} failed: {1}", handle.url, Describe(error));
        try { onComplete?.Invoke(handle); }
        catch (Exception e) { Peelery.Engine.Debug.LogException(e); }
        client.Dispose();
        if (error != null) throw new IOException($"download of {handle.url} failed: {Describe(error)}", error);
    }

    /// <summary>A lone file: the complete temporary file replaces the old one.</summary>
    private static Task InstallAlone(DownloadHandles handle, string hash)
    {
        File.Move(handle.savePath + ".tmp", handle.savePath, overwrite: true);
        return Task.CompletedTask;
    }

    private async Task InstallWithManifest(DownloadHandles bundle, string hash, DownloadHandles manifest)
    {
        var bundleTmp = bundle.savePath + ".tmp";
        var manifestTmp = manifest.savePath + ".tmp";
        bool manifestArrived = manifestReady.TryGetValue(manifest, out var ready) && await ready.Task.ConfigureAwait(false);
        if (!manifestArrived)
        {
            TryDelete(bundleTmp);
            throw new IOException("its manifest did not arrive; the bundle is not installed");
        }
        var problem = BundleManifestCheck.Check(bundleTmp, hash, manifestTmp, LastSegment(bundle.url));
        if (problem != null)
        {
            TryDelete(bundleTmp);
            TryDelete(manifestTmp);
            throw new InvalidDataException("does not match its manifest (" + problem + "); the old copy stays");
        }
        File.Move(manifestTmp, manifest.savePath, overwrite: true);
        File.Move(bundleTmp, bundle.savePath, overwrite: true);
    }

    /// <summary>Completes on the main thread with the outcome of <paramref name="work"/>.</summary>
    private Task<T> OnMainThread<T>(Task<T> work)
    {
        var done = new TaskCompletionSource<T>();
        work.ContinueWith(t => Post(() =>
        {
            if (t.IsCanceled) done.TrySetCanceled();
            else if (t.IsFaulted) done.TrySetException(t.Exception!.InnerExceptions);
            else done.TrySetResult(t.Result);
        }), TaskScheduler.Default);
        return done.Task;
    }

    internal void Post(Action action)
    {
        if (post != null) post(action);
        else action();
    }

    private static bool IsTransferFailure(Exception e) =>
        e is HttpRequestException or IOException or TimeoutException or OperationCanceledException or InvalidDataException or ObjectDisposedException
            or UnauthorizedAccessException or Polly.Timeout.TimeoutRejectedException or System.Security.Authentication.AuthenticationException or NotSupportedException or UriFormatException;

    private static string Describe(Exception e)
    {
        var msg = e.Message;
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException) msg += " / " + inner.Message;
        return msg;
    }

    private static string LastSegment(string url)
    {
        var path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : url;
        int slash = path.LastIndexOf('/');
        return Uri.UnescapeDataString(slash >= 0 ? path[(slash + 1)..] : path);
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KVR.LogWarning(KVRLogType.MgrDownload, "could not delete {0}: {1}", path, e.Message);
        }
    }

    /// <summary>
    /// Hands progress to the main thread without flooding it: while one report waits to run, later ones
    /// only update the numbers it will show.
    /// </summary>
    private sealed class ProgressReporter
    {
        private readonly DownloadManager owner;
        private readonly DownloadHandles handle;
        private readonly Action<DownloadHandles, long, long>? onProgress;
        private long received, total;
        private int queued;

        public ProgressReporter(DownloadManager owner, DownloadHandles handle, Action<DownloadHandles, long, long>? onProgress)
        {
            this.owner = owner;
            this.handle = handle;
            this.onProgress = onProgress;
        }

        public void Report(long got, long of)
        {
            Interlocked.Exchange(ref received, got);
            Interlocked.Exchange(ref total, of);
            if (Interlocked.Exchange(ref queued, 1) == 1) return;
            owner.Post(Deliver);
        }

        private void Deliver()
        {
            Volatile.Write(ref queued, 0);
            if (handle.status is DownloadStatus.FINISHED or DownloadStatus.ERROR) return;
            handle.status = DownloadStatus.DOWNLOADING;
            onProgress?.Invoke(handle, Interlocked.Read(ref received), Interlocked.Read(ref total));
        }
    }
}
