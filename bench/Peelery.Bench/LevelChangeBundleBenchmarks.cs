using BenchmarkDotNet.Attributes;
using Peelery.Engine;
using Peelery.Game.Content;

namespace Peelery.Bench;

/// <summary>
/// The bundle side of a level change as the game meets it: the level's shipped bundle opened from its file
/// (checked against the manifest beside it), the level's template built and the bundle closed with all it made.
/// The memory diagnoser's bytes include what opening the file costs, and its full-collection column shows
/// whether a level change pushes the large-object heap into one. Levels 1, 16 and 24 come from the three
/// level bundles of different sizes (3.2, 6.5 and 8.2 MB).
/// </summary>
[MemoryDiagnoser]
public class LevelChangeBundleBenchmarks
{
    [Params(1, 16, 24)]
    public int Level;

    private string bundlePath = "";
    private string name = "";

    [GlobalSetup]
    public void Setup()
    {
        var content = ShippedContent.Find() ?? throw new InvalidOperationException("no shipped content (build src/Peelery.Desktop first)");
        ContentDecoders.Register();
        name = ContentFormat.LevelPrefix + Level;
        bundlePath = Path.Combine(content, "Bundle", "default", ContentFormat.BundleOfLevel(Level));
    }

    [Benchmark(Description = "open the level's bundle from its file, build the template, close it")]
    public int OpenBuildClose() => LevelLoadBenchmarks.BuildAndClose(AssetBundle.LoadFromFile(bundlePath), name);
}
