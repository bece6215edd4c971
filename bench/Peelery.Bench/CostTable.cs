/*
 * Measures what a level costs as its sticker count grows and writes the result as a table and a
 * picture. Run first starts the frame benchmark once per level as a child process, waiting for
 * each to exit, and only then runs the load and tap benchmarks in this process, so the two kinds
 * of measurement do not overlap. Reports turns each BenchmarkDotNet summary into a lookup by level
 * and method name. Run joins the lookups with the frame figures into one Row per level, which
 * Markdown and Plot both render.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using ScottPlot;

namespace Peelery.Bench;

/// <summary>
/// <c>--cost-table DIR</c>: what a level costs as it grows, over levels 1, 8, 16, 24 and 32. The frame times
/// come from the frame benchmark (the game against bare raylib drawing the same picture, one run per level,
/// started as its own process in a window), tap resolution and level loading from
/// <see cref="LevelTapBenchmarks"/> and <see cref="LevelLoadBenchmarks"/> (run here, in this process). Writes
/// <c>DIR/cost-by-level.md</c> (the table, how it was measured) and <c>DIR/cost-by-level.png</c> (the picture).
/// </summary>
internal static class CostTable
{
    /// <summary>
    /// The load and tap benchmarks must report a result for every number here, or the lookups in
    /// Run throw KeyNotFoundException. The plot's title repeats the numbers as plain text and has
    /// to be changed along with them.
    /// </summary>
    public static readonly int[] Levels = { 1, 8, 16, 24, 32 };

    /// <summary>
    /// Holds the figures in the units the table prints. The fields are positional and nearly all
    /// double, so two swapped arguments still compile: keep the order in step with the constructor
    /// call in Run.
    /// </summary>
    private sealed record Row(int level, int stickers, double gameMs, double bareMs, double fairMs, double tapUs,
                              double loadMs, double loadKb, double loadGen2, double gltfMs, double gltfKb);

    public static int Run(string[] args)
    {
        string? dir = null;
        int frames = 400, iterations = 15;
        // Starts at 1 because args[0] is the switch itself. An option consumes its value through
        // ++i, and the first argument left over becomes the folder. For "--cost-table out --frames
        // 200", dir is out, frames is 200 and iterations stays 15.
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--iterations" && i + 1 < args.Length) iterations = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else dir ??= args[i];
        }
        if (dir == null)
        {
            Console.Error.WriteLine("usage: Peelery.Bench --cost-table DIR [--frames N] [--iterations N]");
            return 2;
        }
        // Looked up before any measuring, so a wrong starting folder fails at once and not after
        // the long runs.
        var repo = RepositoryRoot() ?? throw new InvalidOperationException("run from inside the repository (the frame benchmark is started from its project)");
        Directory.CreateDirectory(dir);

        var frame = Levels.ToDictionary(n => n, n => FrameBench(repo, n, frames));
        // The in-process toolchain runs the benchmarks here instead of building and starting a
        // program for them. The memory diagnoser supplies the allocated bytes; without it Reports
        // would fall back to 0.
        var config = ManualConfig.CreateMinimumViable()
            .AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(3).WithIterationCount(iterations))
            .AddDiagnoser(MemoryDiagnoser.Default);
        var load = Reports(BenchmarkRunner.Run<LevelLoadBenchmarks>(config));
        var tap = Reports(BenchmarkRunner.Run<LevelTapBenchmarks>(config));

        var rows = new List<Row>();
        foreach (int n in Levels)
        {
            var f = frame[n];
            var l = load[(n, nameof(LevelLoadBenchmarks.LoadLevel))];
            var g = load[(n, nameof(LevelLoadBenchmarks.BuildFromGltf))];
            // A frame file without a sticker count gives 0. BenchmarkDotNet's medians are in
            // nanoseconds, so 1e3 gives microseconds and 1e6 milliseconds: a load of 2,500,000 ns
            // becomes 2.5 ms.
            rows.Add(new Row(n, (int)(f["stickers"]?.GetValue<double>() ?? 0), P50(f, "engine"), P50(f, "bare"), P50(f, "fair"),
                tap[(n, nameof(LevelTapBenchmarks.ResolveTap))].median / 1e3,
                l.median / 1e6, l.bytes / 1024.0, l.gen2PerThousand, g.median / 1e6, g.bytes / 1024.0));
        }
        File.WriteAllText(Path.Combine(dir, "cost-by-level.md"), Markdown(rows, frames, iterations));
        Plot(rows, Path.Combine(dir, "cost-by-level.png"));
        Console.WriteLine($"cost table: {Path.Combine(dir, "cost-by-level.md")} and .png");
        return 0;
    }

    /// <summary>
    /// A missing side or figure gives NaN, not 0, so the table cannot show it as a frame that cost
    /// nothing.
    /// </summary>
    private static double P50(JsonObject run, string side) => run[side]?["p50"]?.GetValue<double>() ?? double.NaN;

    private static Dictionary<(int level, string method), (double median, long bytes, double gen2PerThousand)> Reports(Summary summary)
    {
        var d = new Dictionary<(int, string), (double, long, double)>();
        foreach (var r in summary.Reports)
        {
            // A benchmark that failed has no statistics; throwing here stops the run before a
            // table with a gap is written.
            if (r.ResultStatistics == null) throw new InvalidOperationException($"{r.BenchmarkCase.DisplayInfo} gave no result");
            int level = (int)r.BenchmarkCase.Parameters["Level"];
            var gc = r.GcStats;
            // Scaled to 1000 operations so that a fraction of a collection per load reads as a
            // plain number: 3 collections over 600 operations give 5. The zero case avoids
            // dividing by zero.
            double gen2 = gc.TotalOperations == 0 ? 0 : gc.Gen2Collections * 1000.0 / gc.TotalOperations;
            d[(level, r.BenchmarkCase.Descriptor.WorkloadMethod.Name)] = (r.ResultStatistics.Median, gc.GetBytesAllocatedPerOperation(r.BenchmarkCase) ?? 0, gen2);
        }
        return d;
    }

    /// <summary>One frame benchmark run on level <paramref name="level"/>, under a virtual display when there is none.</summary>
    private static JsonObject FrameBench(string repo, int level, int frames)
    {
        // The process id and level keep simultaneous runs from reading each other's figures. The
        // file is deleted only once it has parsed, so unreadable output stays on disk for a look.
        var json = Path.Combine(Path.GetTempPath(), $"peelery-cost-frame-{Environment.ProcessId}-{level}.json");
        var project = Path.Combine(repo, "bench", "Peelery.FrameBench");
        var benchArgs = new[] { "run", "-c", "Release", "--project", project, "--", "--level", level.ToString(CultureInfo.InvariantCulture),
                                "--frames", frames.ToString(CultureInfo.InvariantCulture), "--json", json };
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        // With no DISPLAY, xvfb-run supplies a virtual one: -a picks a free display number, and
        // the text after -s is a single argument, which ArgumentList passes whole without shell
        // quoting. Since dotnet is the last entry there, the arguments added next fit both cases.
        var psi = display ? new ProcessStartInfo("dotnet") : new ProcessStartInfo("xvfb-run") { ArgumentList = { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" } };
        foreach (var a in benchArgs) psi.ArgumentList.Add(a);
        // The changed environment below requires a start without the shell. Output is not
        // redirected, so the child prints to this console and cannot stall on a full pipe during
        // WaitForExit.
        psi.UseShellExecute = false;
        // Frame times are taken after the warm-up, when every hot method runs fully optimised whether or not it
        // was precompiled; leaving precompiled code out keeps the run independent of how the executable's
        // Release output was precompiled (a composite image runs only from the executable's own folder).
        psi.Environment["DOTNET_ReadyToRun"] = "0";
        Console.WriteLine($"// frame benchmark, level {level}: {psi.FileName} {string.Join(' ', psi.ArgumentList)}");
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("the frame benchmark did not start");
        p.WaitForExit();
        if (p.ExitCode != 0 || !File.Exists(json)) throw new InvalidOperationException($"the frame benchmark on level {level} failed (exit code {p.ExitCode})");
        var o = JsonNode.Parse(File.ReadAllText(json)) as JsonObject ?? throw new InvalidOperationException("the frame benchmark wrote no figures");
        File.Delete(json);
        return o;
    }

    /// <summary>
    /// Climbs from the current directory first, then from the program's own folder, to the nearest
    /// parent holding Peelery.sln. Run from inside one checkout, it therefore picks that one even
    /// if the binaries lie in another. Null when neither climb finds it.
    /// </summary>
    private static string? RepositoryRoot()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Peelery.sln"))) return d.FullName;
        return null;
    }

    private static string Markdown(List<Row> rows, int frames, int iterations)
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("# Cost by level");
        sb.AppendLine();
        sb.AppendLine("What a level costs as it grows: the frame, a tap and loading the level, against its sticker count.");
        sb.AppendLine("Written by `dotnet run -c Release --project bench/Peelery.Bench -- --cost-table docs/performance`;");
        sb.AppendLine("the picture is `cost-by-level.png`.");
        sb.AppendLine();
        sb.AppendLine("| level | stickers | game frame p50 (ms) | bare frame p50 (ms) | bare 3D + interface p50 (ms) | tap resolution (µs) | level load (ms) | load allocates (KB) | full collections per 1000 loads | load from the glTF alone (ms) | glTF load allocates (KB) |");
        sb.AppendLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        // Placeholders follow the column order of the header, so a new column needs a header cell,
        // an alignment cell, a placeholder and an argument. The invariant culture keeps the
        // decimal point on any machine, and 0.# prints 5 as 5 but 2.5 as 2.5.
        foreach (var r in rows)
            sb.AppendLine(string.Format(c, "| {0} | {1} | {2:0.00} | {3:0.00} | {4:0.00} | {5:0.0} | {6:0.00} | {7:0} | {8:0.#} | {9:0.00} | {10:0} |",
                r.level, r.stickers, r.gameMs, r.bareMs, r.fairMs, r.tapUs, r.loadMs, r.loadKb, r.loadGen2, r.gltfMs, r.gltfKb));
        sb.AppendLine();
        sb.AppendLine("How each column is measured:");
        sb.AppendLine();
        sb.AppendLine($"- **Frames**: the frame benchmark (`bench/Peelery.FrameBench`, {frames} frames a side in alternating blocks, one run a");
        sb.AppendLine("  level) in a 540 x 960 window with 4x MSAA. *Game* is the whole game on that level (engine, interface, backend);");
        sb.AppendLine("  *bare* is a bare raylib program drawing the same meshes, pictures and camera; *bare 3D + interface* also");
        sb.AppendLine("  draws the game's interface through raylib, the fair limit for the game's frame.");
        sb.AppendLine($"- **Tap resolution**: `LevelTapBenchmarks` (BenchmarkDotNet, median of {iterations} iterations): the ray through a free");
        sb.AppendLine("  sticker, every collider along it and the choice of the nearest free sticker, on the level loaded from its bundle.");
        sb.AppendLine($"- **Level load**: `LevelLoadBenchmarks` (median of {iterations} iterations, memory diagnoser): opening the level's bundle");
        sb.AppendLine("  from memory, building its template from the ready form and closing the bundle with all it made. The glTF");
        sb.AppendLine("  columns build the same template from the glTF alone, as for a bundle without ready forms. Pictures are");
        sb.AppendLine("  decoded by the renderer when first drawn, so neither load column includes that.");
        sb.AppendLine();
        sb.AppendLine(string.Format(c, "Measured {0:yyyy-MM-dd HH:mm} UTC on {1} logical processors ({2}), software OpenGL under a virtual display",
            DateTime.UtcNow, Environment.ProcessorCount, System.Runtime.InteropServices.RuntimeInformation.OSDescription));
        sb.AppendLine("where no display is attached. Frame times on a shared machine move by several milliseconds from run to run; read");
        sb.AppendLine("the slopes and the ratios within a row rather than single figures.");
        return sb.ToString();
    }

    private static void Plot(List<Row> levels, string path)
    {
        // Sticker counts do not grow with every level number: the lines run along the counts.
        var rows = levels.OrderBy(r => r.stickers).ToList();
        double[] xs = rows.Select(r => (double)r.stickers).ToArray();
        var plot = new Plot();
        plot.Title("Peelery: cost by level (levels 1, 8, 16, 24, 32)");
        plot.XLabel("stickers in the level");
        plot.YLabel("milliseconds");
        // Every line shares xs, so ys must come from the sorted rows in the same order. With right
        // set, the values are read against the right axis and its own scale.
        void Line(double[] ys, string label, LinePattern pattern, bool right = false)
        {
            var s = plot.Add.Scatter(xs, ys);
            s.LegendText = label;
            s.LineWidth = 2;
            s.MarkerSize = 7;
            s.LinePattern = pattern;
            if (right) s.Axes.YAxis = plot.Axes.Right;
        }
        Line(rows.Select(r => r.gameMs).ToArray(), "game frame p50 (ms)", LinePattern.Solid);
        Line(rows.Select(r => r.fairMs).ToArray(), "bare 3D + interface frame p50 (ms)", LinePattern.Dashed);
        Line(rows.Select(r => r.bareMs).ToArray(), "bare 3D frame p50 (ms)", LinePattern.Dotted);
        Line(rows.Select(r => r.loadMs).ToArray(), "level load (ms)", LinePattern.Solid);
        Line(rows.Select(r => r.tapUs).ToArray(), "tap resolution (µs, right axis)", LinePattern.Dashed, right: true);
        foreach (var r in rows)
        {
            // Anchored at the game frame's point: LowerCenter puts the text's bottom edge there,
            // and the negative offset lifts it 8 pixels clear of the marker.
            var label = plot.Add.Text("level " + r.level.ToString(CultureInfo.InvariantCulture), r.stickers, r.gameMs);
            label.LabelFontSize = 12;
            label.OffsetY = -8;
            label.LabelAlignment = Alignment.LowerCenter;
        }
        plot.Axes.Right.Label.Text = "microseconds";
        // Fixed limits make each axis start at 0, so heights compare as ratios. The left axis gets
        // 15 percent headroom (a 10 ms maximum gives 11.5); the right gets 30, which puts the
        // highest tap point at about 77 percent of the height. The bare frame is not counted in
        // the maximum.
        plot.Axes.SetLimitsY(0, rows.Max(r => Math.Max(r.gameMs, Math.Max(r.fairMs, r.loadMs))) * 1.15, plot.Axes.Left);
        plot.Axes.SetLimitsY(0, rows.Max(r => r.tapUs) * 1.3, plot.Axes.Right);
        plot.Axes.SetLimitsX(0, xs.Max() * 1.05);
        plot.ShowLegend(Alignment.UpperLeft);
        plot.SavePng(path, 1200, 680);
    }
}
