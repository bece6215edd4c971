using System.Numerics;
using BenchmarkDotNet.Attributes;
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Gameplay;

namespace Peelery.Bench;

/// <summary>
/// Resolving a tap as levels grow: levels 1 to 32 in steps of eight, each loaded from its shipped bundle into
/// a bare level manager on a headless host; a tap on a free sticker goes through the ray, every collider
/// along it and the choice of the nearest free sticker, and the choice is then undone.
/// </summary>
[MemoryDiagnoser]
public class LevelTapBenchmarks
{
    [Params(1, 8, 16, 24, 32)]
    public int Level;

    private HeadlessHost host = null!;
    private AssetBundle bundle = null!;
    private LevelManager lm = null!;
    private Vector2[] taps = Array.Empty<Vector2>();
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        var content = ShippedContent.Find() ?? throw new InvalidOperationException("no shipped content (build src/Peelery.Desktop first)");
        ContentDecoders.Register();
        host = new HeadlessHost();
        var name = ContentFormat.LevelPrefix + Level;
        var bundleName = ContentFormat.BundleOfLevel(Level);
        bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(content, "Bundle", "default", bundleName)), bundleName)
                 ?? throw new InvalidOperationException(bundleName + " does not open");
        var template = bundle.LoadAsset<GameObject>(name) ?? throw new InvalidOperationException(name + " does not build");
        lm = ShippedContent.Play(host, name, template);
        taps = ShippedContent.FreeStickerTaps(lm);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        bundle.Unload(true);
        host.Dispose();
    }

    [Benchmark(Description = "resolve a tap")]
    public bool ResolveTap() => ShippedContent.ResolveTap(lm, taps[next++ % taps.Length]);
}
