using System.Collections;
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;

namespace Peelery.Content.Tests;

/// <summary>A headless world over the shipped content with a fresh writable data folder.</summary>
public sealed class ContentFixture : IDisposable
{
    public readonly HeadlessHost host;
    public readonly string dataDir;
    private readonly string oldContent = Application.dataPath;
    private readonly string oldData = Application.dataFolder;
    public readonly List<string> errors = new();
    public readonly List<string> warnings = new();
    private readonly Action<string, LogType> sink;

    public ContentFixture(string? contentDir = null)
    {
        dataDir = Path.Combine(Path.GetTempPath(), "peelery-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        // The host gives the engine the two folders, which the game reads through GamePaths.
        host = new HeadlessHost(dataPath: dataDir, contentPath: contentDir ?? ShippedContent.DataDir);
        sink = (msg, type) =>
        {
            if (type is LogType.Error or LogType.Exception) lock (errors) errors.Add(msg);
            else if (type == LogType.Warning) lock (warnings) warnings.Add(msg);
        };
        Debug.AddSink(sink);
    }

    /// <summary>Runs a routine on a helper behaviour until it ends (at most <paramref name="maxFrames"/> frames).</summary>
    public void Run(IEnumerator routine, int maxFrames = 120)
    {
        var runner = new GameObject("RoutineRunner").AddComponent<RoutineRunner>();
        runner.StartCoroutine(runner.Wrap(routine));
        Assert.True(host.RunUntil(() => runner.done, maxFrames), "routine did not end");
        EngineObject.Destroy(runner.gameObject);
    }

    /// <summary>A downloaded bundle file for the current bundle version.</summary>
    public string DownloadedPath(string bundleName) => AssetUtil.GetBundlePath(bundleName);

    public void Dispose()
    {
        Debug.RemoveSink(sink);
        host.Dispose();
        Application.SetContentPath(oldContent);
        Application.SetDataPath(oldData);
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    private sealed class RoutineRunner : Behaviour
    {
        public bool done;
        public IEnumerator Wrap(IEnumerator inner)
        {
            yield return inner;
            done = true;
        }
    }
}
