using System.Globalization;

namespace Peelery.StartupBench;

/// <summary>
/// Whole-process start-up of the game against the bare window program, run alternately on the same display.
/// The game runs with <c>--until-gameplay</c>: it exits after the first frame that shows the gameplay screen,
/// with a fresh data folder each run (a new player's first start). The bare program opens the same window
/// and draws one frame. "Warm" runs share one shader cache that an untimed run of each program filled first;
/// "cold" runs each get an empty shader cache folder, so every shader is compiled from source.
/// Needs a display: run it under xvfb-run on a machine without one. Build the solution in Release first.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int runs = 7;
        string mode = "both";
        string? game = null, bare = null, configuration = "Release";
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--runs": runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--mode": mode = args[i + 1]; break;
                case "--game": game = args[i + 1]; break;
                case "--bare": bare = args[i + 1]; break;
                case "--configuration": configuration = args[i + 1]; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        if (mode is not ("warm" or "cold" or "both") || runs < 1)
        {
            Console.Error.WriteLine("usage: Peelery.StartupBench [--runs N] [--mode warm|cold|both] [--game PATH] [--bare PATH] [--configuration Release]");
            return 2;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("no display: run under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return 1;
        }
        var root = RepositoryRoot();
        // A composite build keeps its self-contained app beside the output folder; that is what a player starts.
        var composite = root == null ? null : Path.Combine(root, "src", "Peelery.Desktop", "bin", configuration, "composite", "Peelery.Desktop");
        game ??= composite != null && File.Exists(composite) ? composite
            : root == null ? null : Path.Combine(root, "src", "Peelery.Desktop", "bin", configuration, "net10.0", "Peelery.Desktop");
        bare ??= root == null ? null : Path.Combine(root, "bench", "Peelery.BareWindow", "bin", configuration, "net10.0", "Peelery.BareWindow");
        if (game == null || !File.Exists(game) || bare == null || !File.Exists(bare))
        {
            Console.Error.WriteLine($"build first (dotnet build -c {configuration}): game {game ?? "?"}, bare {bare ?? "?"}");
            return 1;
        }

        var scratch = Path.Combine(Path.GetTempPath(), "peelery-startup-" + Environment.ProcessId);
        Directory.CreateDirectory(scratch);
        try
        {
            var runner = new StartRunner(game, bare, scratch);
            Console.WriteLine($"game: {game}");
            Console.WriteLine($"bare: {bare}");
            Console.WriteLine($"display {Environment.GetEnvironmentVariable("DISPLAY")}, {runs} runs of each, alternating, order swapped every pair");
            bool failed = false;
            if (mode is "warm" or "both") failed |= !Report("warm", runner.Measure(runs, cold: false));
            if (mode is "cold" or "both") failed |= !Report("cold", runner.Measure(runs, cold: true));
            return failed ? 1 : 0;
        }
        finally
        {
            try { Directory.Delete(scratch, recursive: true); }
            catch (IOException) { }
        }
    }

    private static bool Report(string name, IReadOnlyList<StartPair> pairs)
    {
        Console.WriteLine();
        Console.WriteLine($"{name}: whole process wall time, ms");
        Console.WriteLine("  run    bare    game   game/bare   game to first gameplay frame (in-process)   phases");
        bool ok = true;
        for (int i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {i + 1,3} {p.Bare.WallMs,7:0} {p.Game.WallMs,7:0} {p.Game.WallMs / p.Bare.WallMs,9:0.00}x   {(p.Game.StartupMs is double s ? s.ToString("0", CultureInfo.InvariantCulture) : "-"),8}   {p.Game.Phases}"));
            if (p.Bare.ExitCode != 0 || p.Game.ExitCode != 0)
            {
                ok = false;
                Console.WriteLine($"      exit codes bare {p.Bare.ExitCode}, game {p.Game.ExitCode}: {p.Game.ErrorTail}{p.Bare.ErrorTail}");
            }
        }
        double bare = Stats.Median(pairs.Select(p => p.Bare.WallMs)), game = Stats.Median(pairs.Select(p => p.Game.WallMs));
        double pairRatio = Stats.Median(pairs.Select(p => p.Game.WallMs / p.Bare.WallMs));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  median bare {bare:0} ms (range {pairs.Min(p => p.Bare.WallMs):0}-{pairs.Max(p => p.Bare.WallMs):0}), game {game:0} ms (range {pairs.Min(p => p.Game.WallMs):0}-{pairs.Max(p => p.Game.WallMs):0})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {name} ratio of medians {game / bare:0.00}x, median of pair ratios {pairRatio:0.00}x"));
        return ok;
    }

    private static string? RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Peelery.sln"))) return d.FullName;
        return null;
    }
}
