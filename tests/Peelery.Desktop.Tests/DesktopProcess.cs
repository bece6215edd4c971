/*
 * Launches the built desktop dll through the dotnet host for the tests and hands back its exit
 * code and printed text. The dll is found by walking up to the solution folder and picking the
 * build output that matches the test assembly's configuration. Callers pass a folder from FreshDir
 * themselves when they need a private data directory.
 */
using System.Diagnostics;
using System.Text;

namespace Peelery.Desktop.Tests;

/// <summary>Runs the built executable as its own process and collects what it printed.</summary>
internal static class DesktopProcess
{
    /// <summary>
    /// On a timeout ExitCode is -1 and TimedOut is true, while Stdout and Stderr still hold what
    /// was printed before the kill.
    /// </summary>
    public sealed record Result(int ExitCode, string Stdout, string Stderr, bool TimedOut);

    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Peelery.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("cannot find the repository root above " + AppContext.BaseDirectory);
    }

    /// <summary>The executable built with the same configuration as this test assembly.</summary>
    public static string ExecutablePath()
    {
        // A base directory such as .../bin/Release/net10.0/ selects Release; any path without that
        // segment selects Debug.
        string config = AppContext.BaseDirectory.Replace('\\', '/').Contains("/Release/") ? "Release" : "Debug";
        var path = Path.Combine(RepoRoot(), "src", "Peelery.Desktop", "bin", config, "net10.0", "Peelery.Desktop.dll");
        if (!File.Exists(path)) throw new FileNotFoundException("the desktop executable has not been built", path);
        return path;
    }

    public static Result Run(TimeSpan timeout, params string[] args) => RunWith(timeout, null, args);

    public static Result RunWith(TimeSpan timeout, IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // These entries add to or replace variables inherited from the test process; null leaves
        // the inherited set unchanged.
        if (env != null) foreach (var kv in env) psi.Environment[kv.Key] = kv.Value;
        psi.ArgumentList.Add(ExecutablePath());
        foreach (var a in args) psi.ArgumentList.Add(a);
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        // Both streams are read as they arrive, because a child blocks once an unread pipe fills
        // up.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool done = p.WaitForExit(timeout);
        // The process can end between the timeout and the kill, so that exception is ignored.
        if (!done) { try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } p.WaitForExit(); }
        else p.WaitForExit(); // drain the output readers
        return new Result(done ? p.ExitCode : -1, stdout.ToString(), stderr.ToString(), !done);
    }

    public static string FreshDir(string tag)
    {
        // The GUID keeps tests with the same tag, or parallel runs, out of each other's folders.
        var d = Path.Combine(Path.GetTempPath(), "peelery-tests", $"{tag}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(d);
        return d;
    }
}
