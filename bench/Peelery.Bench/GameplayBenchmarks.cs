using System.IO.Compression;
using System.Numerics;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Scene;

namespace Peelery.Bench;

/// <summary>Where the baker put the shipped content (out/content in the repository).</summary>
internal static class ShippedContent
{
    public static string? Find()
    {
        var candidates = new List<string> { Path.Combine(AppContext.BaseDirectory, "Data") };
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Peelery.sln"))) dir = dir.Parent;
        if (dir != null) candidates.Add(Path.Combine(dir.FullName, "out", "content"));
        return candidates.FirstOrDefault(d => Directory.Exists(Path.Combine(d, "Bundle", "default")));
    }

    /// <summary>The largest level loaded into a bare level manager on a headless host, settled for a second.</summary>
    public static (HeadlessHost host, LevelManager lm) PlayLargestLevel()
    {
        var content = Find() ?? throw new InvalidOperationException("no shipped content (run the baker)");
        var (name, glb) = LargestLevel(content);
        var host = new HeadlessHost();
        var template = LevelTemplateBuilder.Build(glb, name) ?? throw new InvalidOperationException($"{name} does not build");
        return (host, Play(host, name, template));
    }

    /// <summary>A level template loaded into a bare level manager on <paramref name="host"/>, settled for a second.</summary>
    public static LevelManager Play(HeadlessHost host, string name, GameObject template)
    {
        var lm = GameplayStageBuilder.Build();
        lm.BindStandalone(new UserData());
        lm.InitStandalone();
        lm.userData.currLevel = int.Parse(name["Level_".Length..], System.Globalization.CultureInfo.InvariantCulture);
        lm.levelTemplateProvider = n => n == name ? template : null;
        lm.LoadLevel();
        host.RunFrames(60);
        return lm;
    }

    /// <summary>Screen points a little off the centre of every free sticker in view (what a player taps).</summary>
    public static Vector2[] FreeStickerTaps(LevelManager lm)
    {
        var cam = lm.mainCam!;
        var taps = lm.loadedLevel!.GetActiveStickerSpots()
            .Where(s => s.isClickable && !s.IsBelowSticker())
            .Select(s => { var p = cam.WorldToScreenPoint(s.transform.position); return new Vector2(p.X + 1.5f, p.Y + 2.5f); })
            .Where(p => p.X > 0 && p.Y > 0 && p.X < Screen.width && p.Y < Screen.height)
            .ToArray();
        if (taps.Length == 0) throw new InvalidOperationException("no free sticker on screen");
        Console.WriteLine($"// {lm.loadedLevel.name}: {lm.loadedLevel.stickerSpots.Length} stickers, {taps.Length} free on screen");
        return taps;
    }

    /// <summary>Resolves a tap at <paramref name="p"/> and undoes the choice, so the next tap meets the same level.</summary>
    public static bool ResolveTap(LevelManager lm, Vector2 p)
    {
        lm.PressAt(p);
        bool chosen = lm.isSelecting;
        lm.selectedSpot?.ResetState();
        lm.selectedSpot = null;
        lm.isSelecting = false;
        return chosen;
    }

    /// <summary>The level file with the most bytes (the largest level) as (name, glb bytes).</summary>
    public static (string name, byte[] glb) LargestLevel(string contentDir)
    {
        (string name, byte[] glb) best = ("", Array.Empty<byte>());
        foreach (var b in Directory.GetFiles(Path.Combine(contentDir, "Bundle", "default")).Where(f => Path.GetExtension(f).Length == 0))
        {
            using var zip = ZipFile.OpenRead(b);
            var index = zip.GetEntry("index.json");
            if (index == null) continue;
            JsonNode? root;
            using (var s = index.Open()) root = JsonNode.Parse(s);
            var assets = root is JsonObject o ? o["assets"] as JsonArray : root as JsonArray;
            foreach (var a in assets ?? new JsonArray())
            {
                if ((string?)a?["kind"] != "levelTemplate") continue;
                var e = zip.GetEntry((string)a!["entry"]!);
                if (e == null || e.Length <= best.glb.Length) continue;
                using var es = e.Open();
                using var ms = new MemoryStream();
                es.CopyTo(ms);
                best = ((string)a["name"]!, ms.ToArray());
            }
        }
        return best;
    }
}

/// <summary>
/// Resolving a tap on the largest shipped level: the ray through a free sticker's screen position, every
/// collider along it, and the choice of the nearest free sticker (budget: well under a millisecond).
/// </summary>
[MemoryDiagnoser]
public class GameplayTapBenchmarks
{
    private HeadlessHost host = null!;
    private LevelManager lm = null!;
    private Vector2[] taps = Array.Empty<Vector2>();
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        (host, lm) = ShippedContent.PlayLargestLevel();
        taps = ShippedContent.FreeStickerTaps(lm);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "gameplay: resolve a tap on the largest level")]
    public bool ResolveTap() => ShippedContent.ResolveTap(lm, taps[next++ % taps.Length]);
}

/// <summary>
/// One steady frame of play: the whole game on level 1 in play, no input, every behaviour, routine,
/// tween, animator and the interface pass (goal: nothing allocated).
/// </summary>
[MemoryDiagnoser]
public class GameplayFrameBenchmarks
{
    private HeadlessHost host = null!;
    private GameSession session = null!;
    private string dataDir = "";

    [GlobalSetup]
    public void Setup()
    {
        var content = ShippedContent.Find() ?? throw new InvalidOperationException("no shipped content (run the baker)");
        dataDir = Path.Combine(Path.GetTempPath(), "peelery-gameplay-bench-" + Guid.NewGuid().ToString("N"));
        Application.ResetState();
        host = new HeadlessHost();
        session = Bootstrap.Start(host.World, new BootOptions { DataDir = dataDir, ContentDir = content, Level = 1, Seed = 1 });
        var lm = session.GameManager.levelManager;
        for (int i = 0; i < 3000 && !(lm.loadedLevel != null && lm.state == LevelState.Play); i++) host.Step();
        if (lm.loadedLevel == null) throw new InvalidOperationException("level 1 did not load");
        // Let the start animations, the HUD entrance and the first ad loads settle.
        host.RunFrames(600);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    [Benchmark(Description = "gameplay: one steady frame of play")]
    public void SteadyFrame() => host.Step(1f / 60f);
}
