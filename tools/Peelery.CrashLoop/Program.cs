using System.Diagnostics;
using System.Text.Json;
using Peelery.Engine;

namespace Peelery.CrashLoop;

/// <summary>
/// Starts the game again and again on its own data folder, kills it (SIGKILL) at a random moment of its
/// start, and checks what it left behind:
/// <list type="bullet">
/// <item>damaged: the store or its backup had to be set aside on the next open (a half-written temporary
/// file is the normal trace of an interrupted write and does not count);</item>
/// <item>lost: something that was on disk before the killed run is gone after it (a key, or a store
/// generation going backwards), or the player record holds a level that was never asked for;</item>
/// <item>bad start: the next start (a short clean run) does not exit 0 or does not reach gameplay.</item>
/// </list>
/// Every run asks for another level (--level), so the player record changes on every start and the
/// kill can land in the middle of any of the start's writes. The killed run is given far more frames than
/// it can play before the kill, so every kill lands on a running game (a run that ended first is counted apart).
/// Usage: Peelery.CrashLoop [--kills N] [--parallel P] [--exe path/to/Peelery.Desktop.dll] [--work DIR] [--seed S]
/// Exit code 0 when every kill left 0 damaged, 0 lost and 0 bad starts.
/// </summary>
public static class Program
{
    private sealed class Totals
    {
        public int kills, damaged, lost, badStarts, killedBeforeExit, interruptedWrites;
        public readonly List<string> problems = new();
    }

    public static int Main(string[] args)
    {
        int kills = 1000, parallel = 5, seed = Environment.TickCount;
        string? exe = null, work = null;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--kills": kills = int.Parse(Next()); break;
                case "--parallel": parallel = int.Parse(Next()); break;
                case "--exe": exe = Next(); break;
                case "--work": work = Next(); break;
                case "--seed": seed = int.Parse(Next()); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        exe ??= FindExecutable();
        work ??= Path.Combine(Path.GetTempPath(), "peelery-crashloop-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        Console.WriteLine($"crash loop: {kills} kills, {parallel} at a time, seed {seed}, game {exe}, folders under {work}");

        var totals = new Totals();
        int next = 0;
        var workers = Enumerable.Range(0, parallel).Select(w => new Thread(() =>
        {
            var rng = new Random(seed + w * 7919);
            var data = Path.Combine(work, "data-" + w);
            Directory.CreateDirectory(data);
            while (Interlocked.Increment(ref next) <= kills)
                Cycle(exe, data, rng, totals);
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());

        Console.WriteLine($"kills: {totals.kills}, damaged: {totals.damaged}, lost: {totals.lost}, bad next starts: {totals.badStarts}, writes cut short by the kill: {totals.interruptedWrites}, runs that ended before their kill: {totals.killedBeforeExit}");
        foreach (var p in totals.problems.Take(20)) Console.WriteLine("  " + p);
        return totals.damaged == 0 && totals.lost == 0 && totals.badStarts == 0 ? 0 : 1;
    }

    private static string FindExecutable()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Peelery.sln"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("run from inside the repository, or give --exe");
        return Path.Combine(dir.FullName, "src", "Peelery.Desktop", "bin", "Debug", "net10.0", "Peelery.Desktop.dll");
    }

    /// <summary>What the store holds on disk, read the way the game reads it.</summary>
    private sealed record Snapshot(long generation, string[] keys, int level, bool interrupted);

    private static Snapshot Read(string data)
    {
        // A temporary file left beside the store is a write the kill cut short (or caught between its flush and rename).
        bool interrupted = File.Exists(Path.Combine(data, PreferenceStore.DefaultFileName + ".tmp"));
        var store = new PreferenceStore(data);
        int level = 0;
        var user = store.GetString("userData");
        if (user.Length > 0)
        {
            using var doc = JsonDocument.Parse(user);
            if (doc.RootElement.TryGetProperty("currLevel", out var l)) level = l.GetInt32();
        }
        long gen = 0;
        if (File.Exists(store.FilePath))
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(store.FilePath));
            gen = doc.RootElement.GetProperty("generation").GetInt64();
        }
        return new Snapshot(gen, store.Keys.Order(StringComparer.Ordinal).ToArray(), level, interrupted);
    }

    private static int DamagedCopies(string data) =>
        Directory.GetFiles(data, "prefs.json*.damaged-*").Count(f => !Path.GetFileName(f).StartsWith("prefs.json.tmp", StringComparison.Ordinal));

    private static void Cycle(string exe, string data, Random rng, Totals totals)
    {
        var before = Read(data);
        int damagedBefore = DamagedCopies(data);
        int level = before.level % 30 + 2; // always another level than the stored one
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { exe, "--headless", "--data-dir", data, "--level", level.ToString(), "--frames", "1000000" }) psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            Thread.Sleep(rng.Next(30, 900));
            bool ended = p.HasExited;
            try { p.Kill(); } catch (InvalidOperationException) { }
            p.WaitForExit();
            if (ended) Interlocked.Increment(ref totals.killedBeforeExit);
        }
        int killNumber;
        lock (totals) killNumber = ++totals.kills;

        // What the kill left: every key that was there is still there, the generation did not go back,
        // and the record holds the old level or the new one.
        string? lost = null;
        Snapshot after;
        try { after = Read(data); }
        catch (Exception e) { after = new Snapshot(-1, Array.Empty<string>(), -1, false); lost = "store unreadable: " + e.Message; }
        if (lost == null)
        {
            var missing = before.keys.Except(after.keys).ToArray();
            if (missing.Length > 0) lost = "keys gone: " + string.Join(", ", missing);
            else if (after.generation < before.generation) lost = $"generation went back from {before.generation} to {after.generation}";
            else if (after.level != before.level && after.level != level && before.keys.Length > 0) lost = $"level {after.level} (was {before.level}, asked {level})";
        }
        bool damaged = DamagedCopies(data) > damagedBefore;

        // The next start must be clean.
        var report = Path.Combine(data, "..", Path.GetFileName(data) + "-report.json");
        var check = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { exe, "--headless", "--data-dir", data, "--frames", "30", "--report", report }) check.ArgumentList.Add(a);
        string? badStart = null;
        using (var p = Process.Start(check)!)
        {
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) badStart = $"next start exited {p.ExitCode}: {Last(err.Result)}";
            else
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(report));
                if (!doc.RootElement.GetProperty("gameplayShown").GetBoolean()) badStart = "next start never reached gameplay";
            }
        }
        damaged |= DamagedCopies(data) > damagedBefore;
        lock (totals)
        {
            if (after.interrupted) totals.interruptedWrites++;
            if (damaged) { totals.damaged++; totals.problems.Add($"{data}: damaged copy set aside after kill {killNumber}"); }
            if (lost != null) { totals.lost++; totals.problems.Add($"{data}: {lost}"); }
            if (badStart != null) { totals.badStarts++; totals.problems.Add($"{data}: {badStart}"); }
            if (killNumber % 100 == 0) Console.WriteLine($"  {killNumber} kills: damaged {totals.damaged}, lost {totals.lost}, bad next starts {totals.badStarts}, writes cut short {totals.interruptedWrites}");
        }
    }

    private static string Last(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return lines.Length == 0 ? "" : lines[^1];
    }
}
