using BenchmarkDotNet.Attributes;
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Gameplay;

namespace Peelery.Bench;

/// <summary>
/// Loading a level as the game does: its shipped bundle (held in memory, so the disk is not measured) is
/// opened, the level's template decoded from it and the bundle closed with everything it made. Levels 1 to 32
/// (the largest) in steps of eight show how the cost grows; the memory diagnoser shows the bytes a load allocates and
/// how many full collections it causes. The glTF benchmark is the same build from the glTF alone, as for a
/// bundle without ready forms.
/// </summary>
[MemoryDiagnoser]
public class LevelLoadBenchmarks
{
    [Params(1, 8, 16, 24, 32)]
    public int Level;

    private byte[] bundle = Array.Empty<byte>();
    private byte[] glb = Array.Empty<byte>();
    private string name = "";

    [GlobalSetup]
    public void Setup()
    {
        var content = ShippedContent.Find() ?? throw new InvalidOperationException("no shipped content (build src/Peelery.Desktop first)");
        ContentDecoders.Register();
        name = ContentFormat.LevelPrefix + Level;
        bundle = File.ReadAllBytes(Path.Combine(content, "Bundle", "default", ContentFormat.BundleOfLevel(Level)));
        using var zip = new System.IO.Compression.ZipArchive(new MemoryStream(bundle));
        using var s = zip.GetEntry($"levels/{name}.glb")!.Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        glb = ms.ToArray();
    }

    /// <summary>The same level from its glTF alone (a bundle of plain glTF levels, or a ready form found stale).</summary>
    [Benchmark(Description = "build the level's template from its glTF")]
    public int BuildFromGltf()
    {
        var template = LevelTemplateBuilder.Build(glb, name) ?? throw new InvalidOperationException(name + " does not build");
        int spots = template.GetComponent<Level>()!.stickerSpots.Length;
        foreach (var o in LevelTemplateBuilder.OwnedAssets(template)) EngineObject.Destroy(o);
        EngineObject.Destroy(template);
        return spots;
    }

    [Benchmark(Description = "open the bundle, build the level's template, close it")]
    public int LoadLevel() => BuildAndClose(AssetBundle.LoadFromMemory(bundle, ContentFormat.BundleOfLevel(Level)), name);

    /// <summary>Builds the level's template out of the opened bundle, then closes the bundle with all it made; the spot count.</summary>
    internal static int BuildAndClose(AssetBundle? b, string name)
    {
        if (b == null) throw new InvalidOperationException("bundle does not open");
        var template = b.LoadAsset<GameObject>(name) ?? throw new InvalidOperationException(name + " does not build");
        int spots = template.GetComponent<Level>()!.stickerSpots.Length;
        b.Unload(true);
        return spots;
    }
}
