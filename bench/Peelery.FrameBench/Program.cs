using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Peelery.Desktop.Demo;
using Peelery.Desktop.Rendering;
using Peelery.Desktop.Window;
using Peelery.Engine;
using Rl = Raylib_cs;

namespace Peelery.FrameBench;

/// <summary>
/// Frame time of the engine's drawing path against a bare raylib program drawing the same meshes and
/// textures with the same camera, in the same window, one after the other. The ratio is what the engine
/// (scene, transforms, behaviours, render lists, material uniforms) costs over drawing alone.
/// Needs a display (run under xvfb-run on a machine without one).
/// </summary>
public static unsafe class Program
{
    public static int Main(string[] args)
    {
        int frames = 600, warmup = 90, copies = 25;
        string? shots = null;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--copies") copies = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--warmup") warmup = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--shots") shots = args[i + 1];
        }

        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        Rl.Raylib.SetConfigFlags(Rl.ConfigFlags.Msaa4xHint);
        Rl.Raylib.InitWindow(540, 960, "Peelery frame benchmark");
        if (!Rl.Raylib.IsWindowReady()) { Console.Error.WriteLine("no window (run under xvfb-run)"); return 1; }

        // ---- engine path ----
        var world = new World();
        var backend = new RaylibBackend();
        world.Backend = backend;
        backend.UpdateLayout(world);
        var demo = new DemoScene(world, copies);
        var engine = Measure(frames, warmup, () => world.Frame(1f / 60f));
        int engineDraws = backend.DrawCalls;
        if (shots != null)
        {
            Directory.CreateDirectory(shots);
            backend.PendingScreenshot = Path.Combine(shots, "engine.png");
            world.Frame(1f / 60f);
        }

        // ---- the same content, captured as plain data ----
        var scene = Capture(world);
        world.Dispose();
        backend.Dispose();

        // ---- bare raylib ----
        var bare = new BareScene(scene);
        float t = 0;
        var bareStats = Measure(frames, warmup, () => { t += 1f / 60f; bare.Frame(t); });
        int bareDraws = bare.DrawCalls;
        if (shots != null) { bare.ShotPath = Path.Combine(shots, "bare.png"); bare.Frame(t); }
        bare.Dispose();
        Rl.Raylib.CloseWindow();

        Console.WriteLine($"scene: {copies} objects, {demo.RendererCount} renderers, {engineDraws} draw calls a frame (bare: {bareDraws}), {frames} frames after {warmup} warm-up");
        Console.WriteLine($"engine frame      : p50 {engine.p50,7:0.000} ms  mean {engine.mean,7:0.000} ms  p99 {engine.p99,7:0.000} ms");
        Console.WriteLine($"bare raylib frame : p50 {bareStats.p50,7:0.000} ms  mean {bareStats.mean,7:0.000} ms  p99 {bareStats.p99,7:0.000} ms");
        Console.WriteLine($"ratio engine/bare : p50 {engine.p50 / bareStats.p50:0.00}x  mean {engine.mean / bareStats.mean:0.00}x");
        return 0;
    }

    private static (double p50, double mean, double p99) Measure(int frames, int warmup, Action frame)
    {
        for (int i = 0; i < warmup; i++) frame();
        var times = new double[frames];
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            frame();
            sw.Stop();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return (times[frames / 2], times.Average(), times[Math.Min(frames - 1, (int)(frames * 0.99))]);
    }

    /// <summary>Every mesh drawn, with its picture, colour, matrix relative to its spinning root, and the camera.</summary>
    internal sealed record Item(Peelery.Engine.Mesh Mesh, Peelery.Engine.Texture2D? Texture, Peelery.Engine.Color Color, Matrix4x4 Relative, Vector3 RootPosition, int Layer, Bounds LocalBounds);
    internal sealed record Captured(List<Item> Items, Matrix4x4 View, Matrix4x4 Projection, Vector3 Eye, Peelery.Engine.Color Background);

    private static Bounds LocalBounds(Peelery.Engine.Mesh m)
    {
        MeshBounds.TryCompute(m, out var b);
        return b;
    }

    private static Captured Capture(World world)
    {
        var items = new List<Item>();
        Camera? main = Camera.main;
        foreach (var root in world.Roots)
        {
            var rootT = root.transform;
            Matrix4x4.Invert(rootT.localToWorldMatrix, out var invRoot);
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
            {
                var mesh = r.DrawnMesh;
                if (mesh == null || r.gameObject.layer != 0) continue;
                var mat = r.sharedMaterial;
                var tex = mat?.GetTexture(ShaderNames.StickerTexture) ?? mat?.mainTexture;
                items.Add(new Item(mesh, tex, mat?.HasProperty("_Color") == true ? mat.color : Peelery.Engine.Color.white,
                    r.transform.localToWorldMatrix * invRoot, rootT.position, r.gameObject.layer, LocalBounds(mesh)));
            }
        }
        return new Captured(items, main!.worldToCameraMatrix, main.projectionMatrix, main.transform.position, main.backgroundColor);
    }
}
