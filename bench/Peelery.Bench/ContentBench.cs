using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Gameplay;

namespace Peelery.Bench;

/// <summary>
/// Level loading on the largest shipped level (Level_32, 138 stickers in three layers): reading its glTF
/// binary, building the template object tree (meshes, pictures, colliders, animators), and playing it with
/// the simple player that checks content. Reads the baked content in out/content (build the game first).
/// </summary>
[MemoryDiagnoser]
public class ContentBench
{
    private byte[] glb = Array.Empty<byte>();
    private LevelFile file = null!;
    private List<LevelSolver.Spot> spots = null!;

    [GlobalSetup]
    public void Setup()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Peelery.sln"))) dir = dir.Parent;
        var bundle = Path.Combine(dir?.FullName ?? ".", "out", "content", "Bundle", "default", "bundle3");
        if (!File.Exists(bundle)) throw new FileNotFoundException("baked content is missing: build src/Peelery.Desktop first", bundle);
        using var zip = ZipFile.OpenRead(bundle);
        using var s = zip.GetEntry("levels/Level_32.glb")!.Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        glb = ms.ToArray();
        file = LevelFile.Parse(glb, "Level_32", out var error) ?? throw new InvalidDataException(error);
        spots = file.SolverSpots();
    }

    [Benchmark]
    public int ParseLevelFile() => LevelFile.Parse(glb, "Level_32", out _)!.spots.Count;

    [Benchmark]
    public int BuildTemplate()
    {
        var root = LevelTemplateBuilder.Build(file);
        int n = root.GetComponent<Level>()!.stickerSpots.Length;
        EngineObject.Destroy(root);
        return n;
    }

    [Benchmark]
    public bool SolveLevel() => LevelSolver.Play(spots).won;
}
