using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Peelery.StartupBench;

/// <summary>Launches the bare program and the game, each as its own process, with the shader cache chosen per run.</summary>
public sealed partial class StartRunner
{
    private readonly string game, bare, scratch;
    private int serial;

    public StartRunner(string game, string bare, string scratch)
    {
        this.game = game;
        this.bare = bare;
        this.scratch = scratch;
    }

    /// <summary>
    /// Warm: one shader cache folder for every run, filled by an untimed start of each program first.
    /// Cold: a new, empty shader cache folder for every single start.
    /// </summary>
    public IReadOnlyList<StartPair> Measure(int runs, bool cold)
    {
        string? shared = null;
        if (!cold)
        {
            shared = NewFolder("shaders-warm");
            Start(bare, shared, isGame: false);
            Start(game, shared, isGame: true);
        }
        var pairs = new List<StartPair>();
        for (int i = 0; i < runs; i++)
        {
            StartSample b, g;
            // Swapping which side goes first each pair spreads any after-effect of one start on the next.
            if (i % 2 == 0)
            {
                b = Start(bare, shared ?? NewFolder("shaders-cold"), isGame: false);
                g = Start(game, shared ?? NewFolder("shaders-cold"), isGame: true);
            }
            else
            {
                g = Start(game, shared ?? NewFolder("shaders-cold"), isGame: true);
                b = Start(bare, shared ?? NewFolder("shaders-cold"), isGame: false);
            }
            pairs.Add(new StartPair(b, g));
        }
        return pairs;
    }

    private string NewFolder(string kind)
    {
        var dir = Path.Combine(scratch, $"{kind}-{++serial}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    private StartSample Start(string program, string shaderCache, bool isGame)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = scratch,
        };
        // Mesa keeps compiled shaders (GLSL and llvmpipe's machine code) under this folder.
        psi.Environment["MESA_SHADER_CACHE_DIR"] = shaderCache;
        if (isGame)
        {
            foreach (var a in new[] { "--until-gameplay", "--data-dir", NewFolder("data") }) psi.ArgumentList.Add(a);
        }
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {program}");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        sw.Stop();
        string output = stdout.Result + stderr.Result;
        double? startup = null;
        string phases = "";
        var m = PhaseLine().Match(output);
        if (m.Success)
        {
            phases = m.Groups["line"].Value;
            startup = double.Parse(m.Groups["total"].Value, CultureInfo.InvariantCulture);
        }
        string tail = p.ExitCode == 0 ? "" : string.Join(" | ", output.Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(3));
        return new StartSample(sw.Elapsed.TotalMilliseconds, p.ExitCode, startup, phases, tail);
    }

    [GeneratedRegex(@"Startup: (?<line>.*?(?<total>\d+) ms total)")]
    private static partial Regex PhaseLine();
}
