using System.Diagnostics;

namespace Peelery.Desktop.Tests;

/// <summary>
/// The display the window tests open their windows on. A given display (DISPLAY, or xvfb-run around the test
/// command) is used as it is; without one, a private Xvfb is started for this test run when Xvfb is installed,
/// and stopped when the run ends. With neither, window tests are skipped with the reason, so that the plain
/// test command passes on any fresh machine; CI sets <see cref="RequireVariable"/> so that a window test that
/// cannot run fails there instead of skipping.
/// </summary>
internal static class WindowDisplay
{
    public const string RequireVariable = "PEELERY_REQUIRE_WINDOW_TESTS";

    private static readonly Lazy<string?> unavailable = new(Prepare, LazyThreadSafetyMode.ExecutionAndPublication);
    private static Process? xvfb;

    /// <summary>Call first in every window test (a <c>[SkippableFact]</c>).</summary>
    public static void Require()
    {
        var reason = unavailable.Value;
        if (reason == null) return;
        if (Environment.GetEnvironmentVariable(RequireVariable) == "1")
            Assert.Fail($"{reason}; {RequireVariable}=1 says the window tests must run here");
        Skip.If(true, reason);
    }

    private static string? Prepare()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        var server = FindOnPath("Xvfb");
        if (server == null)
            return "no display and no Xvfb to start one: install xvfb (apt-get install xvfb) or run the tests under xvfb-run -a";
        var psi = new ProcessStartInfo(server)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd 1: the server picks a free display number and writes it to standard output once it accepts clients.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        try
        {
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var read = p.StandardOutput.ReadLineAsync();
            if (!read.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(read.Result, out int number))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return "Xvfb did not start";
            }
            xvfb = p;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            Environment.SetEnvironmentVariable("DISPLAY", ":" + number);
            return null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or AggregateException)
        {
            return "Xvfb could not be started: " + e.Message;
        }
    }

    private static void Stop()
    {
        try { if (xvfb is { HasExited: false }) xvfb.Kill(); }
        catch (InvalidOperationException) { }
    }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}
