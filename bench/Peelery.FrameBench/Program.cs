using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Peelery.Desktop.Demo;
using Peelery.Desktop.Window;
using Peelery.Engine;
using Peelery.Game.App;
using Rl = Raylib_cs;

namespace Peelery.FrameBench;

/// <summary>
/// Frame time of the engine's drawing path against a bare raylib program drawing the same meshes and
/// textures with the same camera, in the same window, one after the other: once the 3D scene alone and
/// once with the game's interface drawn through raylib too. The second ratio is what the engine (scene,
/// transforms, behaviours, layout, render lists, material uniforms, the interface backend) costs over
/// drawing the same picture.
/// Needs a display (run under xvfb-run on a machine without one).
/// </summary>
public static unsafe class Program
{
    public static int Main(string[] args)
    {
        int frames = 600, warmup = 90, copies = 25, rounds = 4;
        int? levelNumber = null;
        string sceneKind = "game";
        string? shots = null;
        string? only = null;
        string? json = null;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--copies") copies = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--rounds") rounds = Math.Max(1, int.Parse(args[i + 1], CultureInfo.InvariantCulture));
            if (args[i] == "--warmup") warmup = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--shots") shots = args[i + 1];
            if (args[i] == "--level") levelNumber = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--scene") sceneKind = args[i + 1];
            if (args[i] == "--only") only = args[i + 1];
            if (args[i] == "--json") json = args[i + 1];
        }
        if (only is not (null or "engine" or "bare" or "fair"))
        {
            Console.Error.WriteLine($"--only takes engine, bare or fair, not '{only}'");
            return 2;
        }

        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Error);
        Rl.Raylib.SetConfigFlags(Rl.ConfigFlags.Msaa4xHint);
        Rl.Raylib.InitWindow(540, 960, "Peelery frame benchmark");
        if (!Rl.Raylib.IsWindowReady()) { Console.Error.WriteLine("no window (run under xvfb-run)"); return 1; }

        // ---- engine path ----
        var world = new World();
        var backend = new RaylibBackend();
        world.Backend = backend;
        backend.UpdateLayout(world);
        string description;
        int renderers, stickers = 0;
        var bundles = LevelScene.FindBundles();
        GameSession? session = null;
        if (sceneKind == "game" && bundles != null && LevelScene.ListLevels(bundles) is { Count: > 0 } shipped)
        {
            var pick = levelNumber is int ln ? shipped.First(l => l.name == "Level_" + ln) : shipped.OrderByDescending(l => l.size).First();
            int number = int.Parse(pick.name["Level_".Length..], CultureInfo.InvariantCulture);
            var dataDir = Path.Combine(Path.GetTempPath(), "peelery-framebench-" + Environment.ProcessId);
            // The content folder holds Bundle/default/...; the benchmark may sit beside no Data folder of its own.
            var contentDir = Path.GetFullPath(Path.Combine(bundles, "..", ".."));
            session = Bootstrap.Start(world, new BootOptions { DataDir = dataDir, ContentDir = contentDir, Level = number, UnlockControls = true, Seed = 1 });
            // Let the game boot, pass its loading screen and load the level.
            for (int i = 0; i < 1800 && session.Status().stickersTotal == 0; i++) world.Frame(1f / 60f);
            var st = session.Status();
            if (st.stickersTotal == 0)
            {
                Console.WriteLine($"the game did not load {pick.name} (state {st.gameState}/{st.levelState}); drawing the level file instead");
                session.RequestQuit();
                world.Dispose();
                world = new World();
                world.Backend = backend;
                backend.UpdateLayout(world);
                session = null;
                sceneKind = "level";
            }
        }
        if (session != null)
        {
            var st = session.Status();
            renderers = 0;
            foreach (var root in world.Roots) renderers += root.GetComponentsInChildren<MeshRenderer>().Length;
            description = $"the game on level {st.currLevel} ({st.stickersTotal} stickers, interface included on the engine side)";
            stickers = st.stickersTotal;
        }
        else if (sceneKind == "level" && bundles != null && LevelScene.ListLevels(bundles) is { Count: > 0 } levels)
        {
            // The largest shipped level (by file size) unless one was named.
            var pick = levelNumber is int n ? levels.First(l => l.name == "Level_" + n) : levels.OrderByDescending(l => l.size).First();
            var file = LevelScene.Load(pick.bundle, pick.entry, pick.name);
            var (count, root) = LevelScene.Build(file);
            LevelScene.AddCamera(file, root);
            renderers = count;
            description = $"{pick.name} ({pick.size / 1024} KB level file, {file.spots.Count} stickers) built from the shipped content";
            stickers = file.spots.Count;
        }
        else
        {
            if (sceneKind == "level") Console.WriteLine("no shipped levels found; drawing the demo scene");
            var demo = new DemoScene(world, copies, withInterface: false);
            renderers = demo.RendererCount;
            description = $"demo scene, {copies} objects";
        }
        // Warm both sides up, then alternate blocks of frames so that drift of the machine (other work,
        // clock changes) falls on both equally; statistics are over all blocks.
        for (int i = 0; i < warmup; i++) world.Frame(1f / 60f);
        var scene = Capture(world);
        var bare = new BareScene(scene);
        // The fair limit: the same scene and the same interface (this frame's draw list, copied once) drawn
        // straight through raylib. The 3D-only side is kept beside it.
        // The list is copied again before each block, so that what the game shows by then (a banner that
        // came in, a counter that moved) is what the bare side draws too.
        BareInterface? CopyInterface() => UiSystem.For(world) is { Canvases.Count: > 0 } uiSystem
            ? new BareInterface(uiSystem.BuildDrawList(), (backend.Fonts.RegularPath, backend.Fonts.BoldPath), backend.Area.X, backend.Area.Y, backend.FramebufferHeight)
            : null;
        var bareUi = CopyInterface();
        float t = 0;
        for (int i = 0; i < warmup; i++) { t += 1f / 60f; bare.Interface = bareUi; bare.Frame(t); bare.Interface = null; bare.Frame(t); }

        int block = Math.Max(1, frames / rounds);
        var engineSide = new Side();
        var bareSide = new Side();
        var fairSide = new Side();
        double submit = 0, present = 0;
        for (int r = 0; r < rounds; r++)
        {
            if (only != null)
            {
                // One side alone, for a profiler to sample without the other sides mixed in.
                if (only == "engine") engineSide.Run(block, () => world.Frame(1f / 60f));
                else
                {
                    bare.Interface = only == "fair" ? bareUi : null;
                    (only == "fair" ? fairSide : bareSide).Run(block, () => { t += 1f / 60f; bare.Frame(t); });
                }
                continue;
            }
            engineSide.Run(block, () => { world.Frame(1f / 60f); submit += backend.LastSubmitMs; present += backend.LastPresentMs; });
            bareUi?.Dispose();
            bareUi = CopyInterface();
            bare.Interface = null;
            bareSide.Run(block, () => { t += 1f / 60f; bare.Frame(t); });
            if (bareUi == null) continue;
            bare.Interface = bareUi;
            fairSide.Run(block, () => { t += 1f / 60f; bare.Frame(t); });
        }
        submit /= rounds * block; present /= rounds * block;
        int engineDraws = backend.DrawCalls;
        int bareDraws = bare.DrawCalls;
        int uiDraws = backend.UiDraws;
        if (shots != null)
        {
            Directory.CreateDirectory(shots);
            backend.PendingScreenshot = Path.Combine(shots, "engine.png");
            world.Frame(1f / 60f);
            bare.Interface = null;
            bare.ShotPath = Path.Combine(shots, "bare.png");
            bare.Frame(t);
            bareUi?.Dispose();
            bareUi = CopyInterface();
            if (bareUi != null)
            {
                bare.Interface = bareUi;
                bare.ShotPath = Path.Combine(shots, "bare-interface.png");
                bare.Frame(t);
            }
        }
        bare.Dispose();
        bareUi?.Dispose();
        session?.RequestQuit();
        world.Dispose();
        backend.Dispose();
        Rl.Raylib.CloseWindow();

        Console.WriteLine($"scene: {description}, {renderers} renderers, {engineDraws} draw calls a frame (bare: {bareDraws}), {rounds} alternating blocks of {block} frames each after {warmup} warm-up frames");
        if (bareUi != null) Console.WriteLine($"interface: {bareUi.Commands} draw steps, {bareUi.Glyphs} glyphs in the copied draw list; the engine drew it in {uiDraws} draws");
        if (engineSide.Count > 0)
        {
            var engine = Stats(engineSide.Times);
            Console.WriteLine($"engine frame      : p50 {engine.p50,7:0.000} ms  mean {engine.mean,7:0.000} ms  p99 {engine.p99,7:0.000} ms  {engineSide.Cpu}");
            if (only == null)
                Console.WriteLine($"  of which        : drawing submitted {submit:0.000} ms, present (swap, GPU wait) {present:0.000} ms, the rest is the engine's frame stages");
        }
        if (bareSide.Count > 0)
        {
            var b = Stats(bareSide.Times);
            Console.WriteLine($"bare raylib frame : p50 {b.p50,7:0.000} ms  mean {b.mean,7:0.000} ms  p99 {b.p99,7:0.000} ms  {bareSide.Cpu}");
        }
        if (fairSide.Count > 0)
        {
            var f = Stats(fairSide.Times);
            Console.WriteLine($"bare 3D+interface : p50 {f.p50,7:0.000} ms  mean {f.mean,7:0.000} ms  p99 {f.p99,7:0.000} ms  {fairSide.Cpu}");
        }
        if (engineSide.Count > 0 && bareSide.Count > 0)
        {
            var (engine, b) = (Stats(engineSide.Times), Stats(bareSide.Times));
            Console.WriteLine($"ratio engine/bare : p50 {engine.p50 / b.p50:0.00}x  mean {engine.mean / b.mean:0.00}x  (3D only on the bare side)");
        }
        if (engineSide.Count > 0 && fairSide.Count > 0)
        {
            var (engine, f) = (Stats(engineSide.Times), Stats(fairSide.Times));
            Console.WriteLine($"ratio engine/fair : p50 {engine.p50 / f.p50:0.00}x  mean {engine.mean / f.mean:0.00}x  (same scene and interface on the bare side)");
        }
        if (json != null) WriteJson(json, description, stickers, engineSide, bareSide, fairSide);
        return 0;
    }

    /// <summary>The figures printed above, for tools that gather several runs (the cost-by-level table).</summary>
    private static void WriteJson(string path, string scene, int stickers, Side engine, Side bare, Side fair)
    {
        System.Text.Json.Nodes.JsonObject Figures(Side s)
        {
            if (s.Count == 0) return new System.Text.Json.Nodes.JsonObject();
            var (p50, mean, p99) = Stats(s.Times);
            return new System.Text.Json.Nodes.JsonObject { ["p50"] = p50, ["mean"] = mean, ["p99"] = p99, ["frames"] = s.Count };
        }
        var o = new System.Text.Json.Nodes.JsonObject
        {
            ["scene"] = scene, ["stickers"] = stickers,
            ["engine"] = Figures(engine), ["bare"] = Figures(bare), ["fair"] = Figures(fair),
        };
        File.WriteAllText(path, o.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>One side's frame times and the processor time its frames took.</summary>
    private sealed class Side
    {
        public readonly List<double> Times = new();
        public double MainCpuMs, ProcessCpuMs;
        public int Count => Times.Count;

        public void Run(int frames, Action frame)
        {
            var sw = new Stopwatch();
            double main0 = CpuClock.ThreadMs(), process0 = CpuClock.ProcessMs();
            for (int i = 0; i < frames; i++)
            {
                sw.Restart();
                frame();
                sw.Stop();
                Times.Add(sw.Elapsed.TotalMilliseconds);
            }
            MainCpuMs += CpuClock.ThreadMs() - main0;
            ProcessCpuMs += CpuClock.ProcessMs() - process0;
        }

        /// <summary>Processor milliseconds a frame: the drawing thread's own, and all threads'.</summary>
        public string Cpu => $"cpu a frame: {MainCpuMs / Count:0.000} ms this thread, {ProcessCpuMs / Count:0.000} ms all threads";
    }

    private static (double p50, double mean, double p99) Stats(List<double> t)
    {
        var a = t.ToArray();
        Array.Sort(a);
        return (a[a.Length / 2], a.Average(), a[Math.Min(a.Length - 1, (int)(a.Length * 0.99))]);
    }

    /// <summary>Every mesh drawn, with its picture, colour, matrix relative to its spinning root, and the camera.</summary>
    internal sealed record Item(Peelery.Engine.Mesh Mesh, Peelery.Engine.Texture2D? Texture, Peelery.Engine.Color Color, Matrix4x4 Relative, Vector3 RootPosition, int Layer, Bounds LocalBounds, bool Spins);
    internal sealed record Captured(List<Item> Items, Matrix4x4 View, Matrix4x4 Projection, Vector3 Eye, Peelery.Engine.Color Background);

    private static Bounds LocalBounds(Peelery.Engine.Mesh m)
    {
        MeshBounds.TryCompute(m, out var b);
        return b;
    }

    private static Captured Capture(World world)
    {
        var items = new List<Item>();
        Camera? main = Camera.main ?? Camera.allCameras.FirstOrDefault() ?? throw new InvalidOperationException("the scene has no camera to compare with");
        int mask = main?.cullingMask ?? -1;
        foreach (var root in world.Roots)
        {
            var rootT = root.transform;
            // Objects turned by the demo spinner are turned the same way on the bare side; the rest stand still.
            bool spins = root.GetComponent<DemoScene.Spinner>() != null;
            var invRoot = Matrix4x4.Identity;
            if (spins) Matrix4x4.Invert(rootT.localToWorldMatrix, out invRoot);
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
            {
                var mesh = r.DrawnMesh;
                if (mesh == null || (mask & (1 << (r.gameObject.layer & 31))) == 0) continue;
                var mat = r.sharedMaterial;
                var tex = mat?.GetTexture(ShaderNames.StickerTexture) ?? mat?.mainTexture;
                var colour = mat == null ? Peelery.Engine.Color.white
                    : mat.HasProperty("_ColorBefore") ? mat.GetColor("_ColorBefore")
                    : mat.HasProperty("_Color") ? mat.color : Peelery.Engine.Color.white;
                items.Add(new Item(mesh, tex, colour,
                    r.transform.localToWorldMatrix * invRoot, spins ? rootT.position : Vector3.Zero, r.gameObject.layer, LocalBounds(mesh), spins));
            }
        }
        return new Captured(items, main!.worldToCameraMatrix, main.projectionMatrix, main.transform.position, main.backgroundColor);
    }
}
