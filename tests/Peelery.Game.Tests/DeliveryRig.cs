using System.Diagnostics;
using System.Security.Cryptography.X509Certificates;
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Content;
using Peelery.Game.Core;

namespace Peelery.Game.Tests;

/// <summary>
/// The downloader on its own: a world whose main thread runs the downloader's callbacks, a save store
/// in memory, a fresh data folder, and the content server address pointed at a test server.
/// </summary>
public sealed class DeliveryRig : IDisposable
{
    public readonly TempDir Data = new();
    public readonly World World;
    public readonly DownloadManager Download = new();
    private readonly string oldDataDir = Application.dataFolder;

    public DeliveryRig(DeliveryServer server, X509Certificate2? trusted = null) : this(server.BaseUri + "kvrframework/", server.Time, trusted) { }

    public DeliveryRig(string contentServerBaseUrl, TimeProvider time, X509Certificate2? trusted = null)
    {
        World = new World();
        Application.SetDataPath(Data.Path);
        AppConfig.ResetInstance();
        AppConfig.Instance.appConfigData.contentServerBaseUrl = contentServerBaseUrl;
        AppManager.Instance.saveManager = new SaveDataManager(new MemoryPreferenceStore());
        Download.Init(new ContentHttp(trusted ?? TestCertificates.Authority, time), World.MainThread.Post);
    }

    /// <summary>Site path of this game's header.</summary>
    public static string HeaderPath => FolderPath + "onlineAssets.txt";
    /// <summary>Site folder of this game's published bundles, ending in "/".</summary>
    public static string FolderPath => $"kvrframework/android/live/{AppVersion.VersionName}/bundle/{GameVersion.bundleVersion}/default/";

    /// <summary>Steps frames (each running what the downloader handed to the main thread) until <paramref name="done"/> holds.</summary>
    public void RunUntil(Func<bool> done, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(60)) Assert.Fail("never happened: " + what);
            World.MainThread.WaitForWork(TimeSpan.FromMilliseconds(20));
            World.Frame(1f / 60f);
        }
    }

    public void Wait(Task task, string what) => RunUntil(() => task.IsCompleted, what);

    /// <summary>Steps frames until <paramref name="task"/> ends, then answers its result.</summary>
    public T Get<T>(Task<T> task, string what)
    {
        Wait(task, what);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Runs asynchronous set-up work (starting a server) to its end off the test's thread.</summary>
    public static T Block<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();
    public static void Block(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();

    public void Dispose()
    {
        World.Dispose();
        Application.SetDataPath(oldDataDir);
        AppConfig.ResetInstance();
        Data.Dispose();
    }
}
