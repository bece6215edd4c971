/*
 * Runs the level analysis as a command-line tool. Main reads the arguments, ReadLevels collects
 * level templates from the zip bundles, and LevelAnalyser.Analyse works on them in parallel with
 * the same player count. The ordered results then feed the JSON text, the Markdown table and the
 * chart, which land in the same output folder. Diagnostics go to standard error and the summary to
 * standard output, while the exit code tells a calling script whether the levels were all proven
 * winnable.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Peelery.Game.Content;

namespace Peelery.LevelAnalyzer;

/// <summary>
/// <c>Peelery.LevelAnalyzer OUT_DIR [--players N] [--content DIR]</c>: analyses every level of the shipped
/// bundles and writes <c>level-analysis.json</c>, <c>level-analysis.md</c> and <c>difficulty.png</c> into OUT_DIR.
/// </summary>
public static class Program
{
    public const int DefaultPlayers = 200;

    /// <summary>
    /// Returns 0 when each level read is proven winnable, 1 when no level was found or at least one
    /// lacks a proof, and 2 for wrong arguments.
    /// </summary>
    public static int Main(string[] args)
    {
        string? outDir = null, contentDir = null;
        int players = DefaultPlayers;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The conditions sit in the case guard, so a missing, zero, signed or non-numeric
                // count falls through to default and is reported as an unexpected argument.
                // NumberStyles.None admits digits only.
                case "--players" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p > 0:
                    players = p; i++; break;
                case "--content" when i + 1 < args.Length:
                    contentDir = args[++i]; break;
                default:
                    // Reached by unknown options, options whose guard failed and a second folder
                    // name; only the first plain argument becomes the output folder.
                    if (args[i].StartsWith("--", StringComparison.Ordinal) || outDir != null) return Usage($"unexpected '{args[i]}'");
                    outDir = args[i]; break;
            }
        }
        if (outDir == null) return Usage("no output folder");
        var bundles = Path.Combine(contentDir ?? Path.Combine(AppContext.BaseDirectory, "Data"), "Bundle", "default");
        var levels = ReadLevels(bundles);
        if (levels.Count == 0)
        {
            Console.Error.WriteLine($"level analyser: no levels found in {bundles}");
            return 1;
        }
        // AsOrdered keeps the results in level order although they finish in any order; the table,
        // the JSON and the lines of the chart rely on that. Analyse runs on several threads at
        // once, so it must not depend on unguarded shared state.
        var results = levels.AsParallel().AsOrdered().Select(l => LevelAnalyser.Analyse(l.number, l.file, players)).ToList();
        Directory.CreateDirectory(outDir);
        File.WriteAllText(Path.Combine(outDir, "level-analysis.json"), Json(results, players));
        File.WriteAllText(Path.Combine(outDir, "level-analysis.md"), Markdown(results, players));
        DifficultyChart.Save(results, Path.Combine(outDir, "difficulty.png"));
        // An unknown result (null, search limit reached) counts as bad just like a proven false,
        // because only true is a proof.
        int bad = results.Count(r => r.winnable != true);
        // MaxBy gives null only for an empty list, which the earlier return on zero levels rules
        // out.
        var slowest = results.MaxBy(r => r.solverMs)!;
        Console.WriteLine($"level analyser: slowest proof level {slowest.level}, {slowest.solverMs:0.0} ms, {slowest.solverStates} states");
        Console.WriteLine($"level analyser: {results.Count} levels, {results.Count - bad} proven winnable with 7 slots; written to {Path.GetFullPath(outDir)}");
        return bad == 0 ? 0 : 1;
    }

    /// <summary>
    /// Returns the exit code instead of ending the process, so that Main can report and leave in
    /// one statement.
    /// </summary>
    private static int Usage(string why)
    {
        Console.Error.WriteLine($"level analyser: {why}");
        Console.Error.WriteLine("usage: Peelery.LevelAnalyzer OUT_DIR [--players N] [--content DIR]");
        return 2;
    }

    /// <summary>Every level template of the bundles in the folder, by level number.</summary>
    private static List<(int number, LevelFile file)> ReadLevels(string bundleDir)
    {
        var found = new List<(int, LevelFile)>();
        // A missing folder gives an empty list, which Main reports as no levels found.
        if (!Directory.Exists(bundleDir)) return found;
        // Only files without an extension are taken as bundles. The ordinal sort makes the reading
        // order independent of the file system and the culture.
        foreach (var path in Directory.EnumerateFiles(bundleDir).Where(f => Path.GetExtension(f).Length == 0).Order(StringComparer.Ordinal))
        {
            try
            {
                using var zip = ZipFile.OpenRead(path);
                var index = zip.GetEntry(ContentFormat.IndexEntry);
                // A zip without an index entry is skipped silently, unlike an unreadable one,
                // which is reported below.
                if (index == null) continue;
                using var doc = JsonDocument.Parse(Read(index));
                foreach (var asset in doc.RootElement.GetProperty("assets").EnumerateArray())
                {
                    if (asset.GetProperty("kind").GetString() != ContentFormat.KindLevelTemplate) continue;
                    var name = asset.GetProperty("name").GetString() ?? "";
                    // The level number is what follows the prefix in the asset name. It must be
                    // digits only; a template with any other ending is skipped without a message.
                    if (!int.TryParse(name.AsSpan(ContentFormat.LevelPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) continue;
                    var entry = zip.GetEntry(asset.GetProperty("entry").GetString() ?? "");
                    var file = entry == null ? null : LevelFile.Parse(Read(entry), name, out _);
                    // A missing zip entry and a failed parse both end up as null here, so one bad
                    // level costs only itself and the loop goes on with the next asset.
                    if (file == null) Console.Error.WriteLine($"level analyser: {Path.GetFileName(path)}: {name} does not read; left out");
                    else found.Add((n, file));
                }
            }
            catch (Exception e) when (e is IOException or InvalidDataException or JsonException or KeyNotFoundException)
            {
                Console.Error.WriteLine($"level analyser: {Path.GetFileName(path)} is not a readable bundle ({e.Message}); left out");
            }
        }
        // OrderBy is stable, so two levels with the same number both stay, in the order in which
        // they were read.
        return found.OrderBy(l => l.Item1).ToList();
    }

    /// <summary>
    /// Copies the whole entry into memory, so the bytes remain usable after the archive is closed.
    /// </summary>
    private static byte[] Read(ZipArchiveEntry e)
    {
        using var s = e.Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    private static string Json(List<LevelAnalysis> results, int players)
    {
        // The property names of these anonymous objects become the JSON keys, so renaming one
        // changes the file format. The solver time is not written here; it varies from run to run
        // and appears only in the console summary.
        var doc = new
        {
            players,
            traySlots = 7,
            levels = results.Select(r => new
            {
                r.level, r.stickers, r.kinds, r.layers, r.coveredStickers, r.winnable,
                randomWinShare = Math.Round(r.randomWinShare, 3),
                greedyWinShare = Math.Round(r.greedyWinShare, 3),
                r.greedyWins, r.smallestGreedyTray, r.solverStates,
                r.problem, r.winningOrder,
            }),
        };
        return JsonSerializer.Serialize(doc, new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    private static string Markdown(List<LevelAnalysis> results, int players)
    {
        // Rounds to whole percent, so 0.256 gives "26 %" and 0.996 already gives "100 %"; the JSON
        // keeps three decimals.
        static string Pct(double v) => (v * 100).ToString("0", CultureInfo.InvariantCulture) + " %";
        var sb = new StringBuilder();
        sb.AppendLine("# Level analysis");
        sb.AppendLine();
        sb.AppendLine("Made by `dotnet run --project tools/Peelery.LevelAnalyzer -- docs/levels` from the shipped bundles. Every level is");
        sb.AppendLine($"searched for a winning order with seven tray slots and no booster (the order itself is in `level-analysis.json`);");
        sb.AppendLine($"{players} seeded random players (any free sticker, a safe one while there is one) and {players} simple players (the");
        sb.AppendLine("baker's greedy rule, ties drawn by seed) play each level with seven slots; the smallest tray is the fewest slots with");
        sb.AppendLine("which the simple player, ties in level order, still clears the level. The picture is `difficulty.png`.");
        sb.AppendLine();
        sb.AppendLine("| level | stickers | kinds | layers | covered | winnable (7 slots) | random players win | simple players win | smallest tray (simple) | solver states |");
        sb.AppendLine("|---:|---:|---:|---:|---:|:---:|---:|---:|---:|---:|");
        foreach (var r in results)
        {
            // A problem takes precedence over the search result, so an unreadable level is not
            // shown as lost or unknown.
            string win = r.problem != null ? "unreadable: " + r.problem : r.winnable switch { true => "yes", false => "**no**", null => "unknown (search limit)" };
            // The invariant culture keeps the numbers the same on any machine. A level that no
            // tried tray clears shows "> " and MAX_TRAY, where the chart draws a point at MAX_TRAY
            // + 1.
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.level} | {r.stickers} | {r.kinds} | {r.layers} | {r.coveredStickers} | {win} | {Pct(r.randomWinShare)} | {Pct(r.greedyWinShare)} | {(r.smallestGreedyTray is int t ? t.ToString(CultureInfo.InvariantCulture) : "> " + LevelAnalyser.MAX_TRAY)} | {r.solverStates} |"));
        }
        sb.AppendLine();
        sb.AppendLine("![difficulty curve](difficulty.png)");
        return sb.ToString();
    }
}
