using System.Diagnostics;
using System.Text;
using static Peelery.Desktop.Tests.DamagedDataTests;

namespace Peelery.Desktop.Tests;

/// <summary>A test that needs root (to mount a small file system); skipped, and said so, without it.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (!Mounts.IsRoot) Skip = "needs root to mount a small tmpfs as the data folder";
    }
}

/// <summary>A test that watches the game's system calls; skipped, and said so, where strace is missing.</summary>
public sealed class StraceFactAttribute : FactAttribute
{
    public static readonly string? Strace = new[] { "/usr/bin/strace", "/bin/strace" }.FirstOrDefault(File.Exists);

    public StraceFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || Strace == null) Skip = "needs strace (Linux) to watch the renames and flushes";
    }
}

/// <summary>Mounting helpers for the data-folder tests (root only).</summary>
internal static class Mounts
{
    public static bool IsRoot => OperatingSystem.IsLinux() && Environment.UserName == "root";

    public static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)}: {err}");
    }

    /// <summary>Mounts a tmpfs of <paramref name="size"/> over <paramref name="dir"/>, keeping what the folder held.</summary>
    public static IDisposable Tmpfs(string dir, string size)
    {
        var keep = dir + ".before";
        Directory.Move(dir, keep);
        Directory.CreateDirectory(dir);
        Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", dir);
        foreach (var f in Directory.GetFiles(keep)) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        return new Unmount(dir);
    }

    private sealed class Unmount(string dir) : IDisposable
    {
        public void Dispose() => Run("umount", "-l", dir);
    }
}

/// <summary>Unusual data folders: read-only, full, shared by two copies, and files that grow.</summary>
public class DataFolderTests
{
    private static void Write(string data, string name, string text) => File.WriteAllText(Path.Combine(data, name), text, new UTF8Encoding(false));

    private static int Count(string text, string part)
    {
        int n = 0;
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>
    /// A data folder that cannot be written (a read-only mount as root, a folder without write rights
    /// otherwise): the game starts, logs to standard error, plays on the stored values, says once that
    /// progress will not be kept, and the run does not report success. The stored files are untouched.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_read_only_data_folder_starts_and_says_once_that_progress_is_not_kept()
    {
        var data = NewDataDir("readonly");
        Write(data, "prefs.json", Prefs(5, 4, 77));
        var before = File.ReadAllBytes(Path.Combine(data, "prefs.json"));
        IDisposable? mount = null;
        if (Mounts.IsRoot)
        {
            mount = Mounts.Tmpfs(data, "1m");
            Mounts.Run("mount", "-o", "remount,ro", data);
        }
        else File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            var run = Start(data, 240);
            Assert.Equal(ExitCodes.NotSaved, run.ExitCode);
            Assert.Equal((4, 77), (run.Level, run.Coins));
            Assert.True(run.Report.GetProperty("gameplayShown").GetBoolean(), run.Log);
            Assert.Contains("the log goes to standard error only", run.Log);
            Assert.Equal(1, Count(run.Log, "will not be kept after this run"));
            Assert.Contains(run.Notes, n => n.StartsWith("progress not saved", StringComparison.Ordinal));
            Assert.Equal(before, File.ReadAllBytes(Path.Combine(data, "prefs.json")));
        }
        finally
        {
            mount?.Dispose();
            if (mount == null) File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>
    /// A full disk: every save fails cleanly, the store on disk stays whole and unchanged, the run says it
    /// could not save; once there is room again the next start has every stored value and saves again.
    /// </summary>
    [RootFact]
    public void A_full_disk_keeps_the_last_good_store_and_the_next_start_saves_again()
    {
        var data = NewDataDir("full");
        Write(data, "prefs.json", Prefs(5, 3, 88));
        using var mount = Mounts.Tmpfs(data, "256k");
        var filler = Path.Combine(data, "filler");
        using (var fs = new FileStream(filler, FileMode.Create))
        {
            var block = new byte[4096];
            try { while (true) { fs.Write(block); fs.Flush(); } }
            catch (IOException) { }
        }
        var before = File.ReadAllBytes(Path.Combine(data, "prefs.json"));

        var full = Start(data, 240);
        Assert.Equal(ExitCodes.NotSaved, full.ExitCode);
        Assert.Equal((3, 88), (full.Level, full.Coins));
        Assert.Contains("the last good file is kept", full.Log);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(data, "prefs.json")));
        Assert.False(File.Exists(Path.Combine(data, "prefs.json.tmp")), "a half-written temporary file was left behind");

        File.Delete(filler);
        var again = Start(data, 240);
        Assert.True(again.ExitCode == 0, again.Log);
        Assert.Equal((3, 88), (again.Level, again.Coins));
        Assert.NotEqual(before, File.ReadAllBytes(Path.Combine(data, "prefs.json")));
        Assert.DoesNotContain("damaged", again.Log);
    }

    /// <summary>
    /// Every rename of the store into place is followed by a flush of the folder itself, so a write that
    /// was reported done survives a power loss; the file's own bytes are flushed before the rename. The
    /// journal files are made durable the same way when they are created, and every frame written into
    /// them is flushed to the disk after it (or covered by the whole store written after it).
    /// </summary>
    [StraceFact]
    public void Each_store_rename_is_followed_by_a_flush_of_the_data_folder()
    {
        var data = NewDataDir("fsync");
        var trace = Path.Combine(Path.GetDirectoryName(data)!, "trace");
        var psi = new ProcessStartInfo(StraceFactAttribute.Strace!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-f", "-e", "trace=openat,open,rename,renameat,renameat2,fsync,pwrite64", "-o", trace, "dotnet", DesktopProcess.ExecutablePath(), "--headless", "--frames", "30", "--data-dir", data })
            psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
        }
        var lines = File.ReadAllLines(trace);
        var store = Path.Combine(data, "prefs.json");

        // The same thread opens the folder and flushes that descriptor soon after line i.
        void FolderFlushedAfter(int i, string what)
        {
            var pid = lines[i].Split(' ', 2)[0];
            var open = lines.Skip(i + 1).FirstOrDefault(l => l.StartsWith(pid + " ", StringComparison.Ordinal) && l.Contains($"\"{data}\", O_RDONLY", StringComparison.Ordinal) && !l.Contains("= -1", StringComparison.Ordinal));
            Assert.True(open != null, $"no open of the folder after {what}");
            var fd = open!.Split("= ")[^1].Trim();
            int at = Array.IndexOf(lines, open, i);
            Assert.Contains(lines.Skip(at + 1).Take(40), l => l.StartsWith(pid + " ", StringComparison.Ordinal) && l.Contains($"fsync({fd})", StringComparison.Ordinal) && l.EndsWith("= 0", StringComparison.Ordinal));
        }

        int renames = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            if (!lines[i].Contains($"rename(\"{store}.tmp\", \"{store}\") = 0", StringComparison.Ordinal)) continue;
            renames++;
            FolderFlushedAfter(i, $"rename {renames}");
        }
        Assert.True(renames >= 1, "the store was never written whole");

        int frames = 0;
        foreach (var name in new[] { "journal-a", "journal-b" })
        {
            int created = Array.FindIndex(lines, l => l.Contains($"\"{store}.{name}\", O_RDWR|O_CREAT", StringComparison.Ordinal) && !l.Contains("= -1", StringComparison.Ordinal));
            Assert.True(created >= 0, $"the {name} file was not opened");
            FolderFlushedAfter(created, $"creating the {name} file");
            var fd = lines[created].Split("= ")[^1].Trim();
            for (int i = created + 1; i < lines.Length; i++)
            {
                if (!lines[i].Contains($"pwrite64({fd}, ", StringComparison.Ordinal)) continue;
                frames++;
                // Flushed itself, or covered by the whole store written after it (flushed before its rename).
                Assert.True(lines.Skip(i + 1).Any(l => (l.Contains($"fsync({fd})", StringComparison.Ordinal) && l.EndsWith("= 0", StringComparison.Ordinal))
                        || l.Contains($"rename(\"{store}.tmp\", \"{store}\") = 0", StringComparison.Ordinal)),
                    $"a frame written into the {name} file was never flushed to the disk");
            }
        }
        Assert.True(frames >= 1, "nothing was saved through the journal");
    }

    /// <summary>A second copy on the same data folder says so and leaves, instead of racing the first for the store.</summary>
    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_so_and_exits()
    {
        var data = NewDataDir("lock");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { DesktopProcess.ExecutablePath(), "--headless", "--data-dir", data }) psi.ArgumentList.Add(a);
        using var first = Process.Start(psi)!;
        first.OutputDataReceived += (_, _) => { };
        first.ErrorDataReceived += (_, _) => { };
        first.BeginOutputReadLine();
        first.BeginErrorReadLine();
        try
        {
            // The store's journal is opened (created) with the store, before anything is saved.
            var journal = Path.Combine(data, "prefs.json.journal-a");
            for (int i = 0; i < 600 && !File.Exists(journal); i++) Thread.Sleep(50);
            Assert.True(File.Exists(journal), "the first copy never started");
            var second = DesktopProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "30", "--data-dir", data);
            Assert.Equal(ExitCodes.DataFolderInUse, second.ExitCode);
            Assert.Contains("already using the data folder", second.Stderr);
        }
        finally
        {
            first.Kill(true);
            first.WaitForExit();
        }
        // The lock goes with the process, however it ended.
        var third = DesktopProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "30", "--data-dir", data);
        Assert.True(third.ExitCode == 0, third.Stderr);
    }

    /// <summary>Set-aside store copies and the analytics file do not grow without bound.</summary>
    [Fact]
    public void Damaged_copies_and_the_analytics_file_are_capped()
    {
        var data = NewDataDir("caps");
        for (int i = 0; i < 8; i++) Write(data, $"prefs.json.damaged-20260101T0000{i:00}Z", "old " + i);
        Write(data, "prefs.json", "{ cut sh");
        Write(data, "prefs.json.bak", Prefs(2, 2, 5));
        var big = new StringBuilder();
        while (big.Length < 5 * 1024 * 1024) big.Append("{\"time\":\"2026-01-01T00:00:00.000Z\",\"service\":\"publisher\",\"event\":\"old\",\"payload\":{}}\n");
        Write(data, "analytics.jsonl", big.ToString());
        for (int n = 1; n <= 3; n++) Write(data, $"analytics.{n}.jsonl", "older " + n);

        var run = Start(data, 120);
        Assert.True(run.ExitCode == 0, run.Log);
        var copies = run.Files("prefs.json*.damaged-*").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(5, copies.Length);
        Assert.Contains(copies, c => File.ReadAllText(Path.Combine(data, c!)) == "{ cut sh");
        Assert.DoesNotContain("prefs.json.damaged-20260101T000000Z", copies);
        Assert.Contains("removed the old damaged copy", run.Log);

        Assert.True(new FileInfo(Path.Combine(data, "analytics.jsonl")).Length < 1024 * 1024);
        Assert.Equal(big.Length, new FileInfo(Path.Combine(data, "analytics.1.jsonl")).Length);
        Assert.Equal("older 2", File.ReadAllText(Path.Combine(data, "analytics.3.jsonl")));
        Assert.False(File.Exists(Path.Combine(data, "analytics.4.jsonl")));
    }
}
