/*
 * Runs a moto server as a child process for as long as the object lives. The constructor picks a
 * port, starts python3 and returns only once the server answers, so Endpoint can be used at once;
 * Dispose ends the process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Peelery.Game.Tests;

/// <summary>
/// A local S3-compatible store for the upload tests: moto's server (python3 -m moto.server) on a free
/// loopback port, started by the test and stopped after it. `.ci/run` installs moto when it is missing.
/// </summary>
public sealed class MotoServer : IDisposable
{
    private readonly Process process;
    public int Port { get; }
    public string Endpoint => $"http://127.0.0.1:{Port}";

    public MotoServer()
    {
        Port = FreePort();
        var python = "python3";
        var start = new ProcessStartInfo(python) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-m", "moto.server", "-H", "127.0.0.1", "-p", Port.ToString(System.Globalization.CultureInfo.InvariantCulture) }) start.ArgumentList.Add(a);
        process = Process.Start(start) ?? throw new InvalidOperationException("python3 did not start");
        // Both streams are redirected, so they have to be read: a full pipe would block the
        // server. The empty handlers drain the output and drop it.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var probe = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var sw = Stopwatch.StartNew();
        while (true)
        {
            // Checked before each probe, so a server that failed to start is reported with its
            // exit code and not as a timeout a minute later.
            if (process.HasExited) throw new InvalidOperationException($"moto's server exited with {process.ExitCode}: is moto installed? (.ci/run installs it with pip)");
            try
            {
                // Refused connections and probes over two seconds count as not ready yet and are
                // tried again.
                if (probe.GetAsync(Endpoint + "/").GetAwaiter().GetResult().IsSuccessStatusCode) break;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            if (sw.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("moto's server did not answer");
            Thread.Sleep(100);
        }
    }

    private static int FreePort()
    {
        // Port 0 asks the system for any free port. The listener is then stopped so that the
        // server can bind to it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        // Kills child processes along with python3, then waits at most ten seconds.
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        process.WaitForExit(10000);
        process.Dispose();
    }
}
