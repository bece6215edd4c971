using System.Numerics;
using BenchmarkDotNet.Attributes;
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Scene;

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
        lm = GameplayStageBuilder.Build();
        lm.BindStandalone(new UserData());
        lm.InitStandalone();
        lm.userData.currLevel = Level;
        lm.levelTemplateProvider = n => n == name ? template : null;
        lm.LoadLevel();
        host.RunFrames(60);
        var cam = lm.mainCam!;
        taps = lm.loadedLevel!.GetActiveStickerSpots()
            .Where(s => s.isClickable && !s.IsBelowSticker())
            .Select(s => { var p = cam.WorldToScreenPoint(s.transform.position); return new Vector2(p.X + 1.5f, p.Y + 2.5f); })
            .Where(p => p.X > 0 && p.Y > 0 && p.X < Screen.width && p.Y < Screen.height)
            .ToArray();
        if (taps.Length == 0) throw new InvalidOperationException("no free sticker on screen");
        Console.WriteLine($"// {name}: {lm.loadedLevel.stickerSpots.Length} stickers, {taps.Length} free on screen");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        bundle.Unload(true);
        host.Dispose();
    }

    [Benchmark(Description = "resolve a tap")]
    public bool ResolveTap()
    {
        lm.PressAt(taps[next++ % taps.Length]);
        bool chosen = lm.isSelecting;
        lm.selectedSpot?.ResetState();
        lm.selectedSpot = null;
        lm.isSelecting = false;
        return chosen;
    }
}
