using System.Diagnostics;
using System.Text.Json;

namespace Peelery.Desktop.Tests;

/// <summary>
/// The debug link between two processes: the game started with --headless --debug, and a client written
/// from the wire format alone on 127.0.0.1:9293.
/// </summary>
public class DebugLinkEndToEndTests
{
    private const int Port = 9293;

    /// <summary>
    /// This run's session token: with it, a client of another checkout's test that finds this device on
    /// the shared port is turned away instead of taking this test's commands.
    /// </summary>
    private static readonly string Token = Guid.NewGuid().ToString("N");
    private static readonly Dictionary<string, string> TokenEnv = new() { ["PEELERY_debugLinkToken"] = Token };

    private static WireClient Open()
    {
        var c = WireClient.Connect("127.0.0.1", Port, TimeSpan.FromSeconds(60));
        c.Send(4, 4, "token", Token);
        return c;
    }

    /// <summary>
    /// The link's port is one per machine, and other checkouts may run these tests at the same time: a
    /// lock file shared by every run takes turns, and the port is waited for until nothing listens on it.
    /// </summary>
    private static FileStream TakePort()
    {
        var path = Path.Combine(Path.GetTempPath(), "peelery-debuglink-" + Port + ".lock");
        var until = DateTime.UtcNow.AddMinutes(5);
        FileStream? held = null;
        while (held == null)
        {
            try { held = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (DateTime.UtcNow < until) { Thread.Sleep(250); }
        }
        TakePortFree();
        return held;
    }

    private static void TakePortFree()
    {
        var until = DateTime.UtcNow.AddMinutes(2);
        while (DateTime.UtcNow < until)
        {
            try
            {
                var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, Port);
                probe.Start();
                probe.Stop();
                return;
            }
            catch (System.Net.Sockets.SocketException) { Thread.Sleep(250); }
        }
    }

    /// <summary>
    /// Starts the device and waits until it says it listens. A run from another checkout that slipped onto
    /// the port in between makes it say it cannot; then it is stopped and started again once the port is free.
    /// </summary>
    private static Process StartGame(string dir, int frames, out string report)
    {
        report = Path.Combine(dir, "run.json");
        for (int attempt = 1; ; attempt++)
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.Environment["PEELERY_debugLinkToken"] = Token;
            foreach (var a in new[] { DesktopProcess.ExecutablePath(), "--headless", "--debug", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                         "--data-dir", Path.Combine(dir, "data" + attempt), "--report", report })
                psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            var said = new TaskCompletionSource<bool>();
            DataReceivedEventHandler watch = (_, e) =>
            {
                if (e.Data == null) return;
                if (e.Data.Contains("debug link listening on", StringComparison.Ordinal)) said.TrySetResult(true);
                if (e.Data.Contains("debug link cannot listen", StringComparison.Ordinal)) said.TrySetResult(false);
            };
            p.OutputDataReceived += watch;
            p.ErrorDataReceived += watch;
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            p.Exited += (_, _) => said.TrySetResult(false);
            p.EnableRaisingEvents = true;
            if (said.Task.Wait(TimeSpan.FromSeconds(60)) && said.Task.Result) return p;
            try { p.Kill(true); } catch (InvalidOperationException) { }
            p.WaitForExit();
            p.Dispose();
            if (attempt == 5) throw new InvalidOperationException("the device never got port " + Port);
            TakePortFree();
        }
    }

    [Fact]
    public void A_wire_client_gets_the_menu_runs_Next_Level_sees_inspectors_and_downloads_the_log()
    {
        using var port = TakePort();
        var dir = DesktopProcess.FreshDir("debuglink");
        using var game = StartGame(dir, 720, out var report);
        try
        {
            using var client = Open();

            // The first message is the menu snapshot with the log so far.
            var (type, data) = client.Read();
            Assert.Equal(0, type);
            using var ui = JsonDocument.Parse(data);
            var tabs = ui.RootElement.GetProperty("debugTabs").EnumerateArray().ToList();
            var level = tabs.Single(t => t.GetProperty("tabName").GetString() == "LEVEL");
            var next = level.GetProperty("debugItems").EnumerateArray().Single(i => i.GetProperty("itemName").GetString() == "Next Level");
            Assert.Equal(0, next.GetProperty("itemType").GetInt32());
            Assert.True(ui.RootElement.GetProperty("logs").GetArrayLength() > 0);
            int labels = tabs.Sum(t => t.GetProperty("debugItems").EnumerateArray().Count(i => i.GetProperty("itemType").GetInt32() == 4));

            client.Send(0, 4, next.GetProperty("itemVal").GetString()!, "");

            // Inspector values come once a second, one value per registered inspector, in order.
            int pushes = 0;
            int logs = 0;
            while (pushes < 3)
            {
                var d = client.ReadUntil(1, (t, _) => { if (t == 2) logs++; });
                pushes++;
                using var ins = JsonDocument.Parse(d);
                var list = ins.RootElement.GetProperty("inspectorList").EnumerateArray().ToList();
                Assert.Equal(labels, list.Count);
                Assert.Equal("Current Config", list[0].GetProperty("inspectorName").GetString());
            }
            // The pushes are paced once a second by the game's own clock, which a headless run may drive
            // faster or slower than the wall clock, so their spacing is not measured here.

            client.Send(5, 4, "", "");
            var html = client.ReadUntil(3);
            Assert.Contains("<table class='table'>", html);
            Assert.Contains("Operating System", html);
            Assert.Contains("debug link: client", html);
        }
        finally
        {
            if (!game.WaitForExit(60_000)) game.Kill(true);
        }
        Assert.Equal(0, game.ExitCode);
        using var rep = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(2, rep.RootElement.GetProperty("currLevel").GetInt32());
        Assert.Equal(0, rep.RootElement.GetProperty("exceptions").GetInt32());
    }

    [Fact]
    public void Our_debug_client_rebuilds_the_devices_menu_and_follows_its_values()
    {
        using var port = TakePort();
        var dir = DesktopProcess.FreshDir("debugclient");
        using var game = StartGame(dir, 900, out var deviceReport);
        try
        {
            // Wait until the device listens, then run the client for a few seconds of its own frames.
            using (var probe = Open()) probe.Read();
            var clientReport = Path.Combine(dir, "client.json");
            var r = DesktopProcess.RunWith(TimeSpan.FromSeconds(90), TokenEnv, "--headless", "--debug-client", "127.0.0.1:" + Port, "--frames", "360",
                "--data-dir", Path.Combine(dir, "client"), "--report", clientReport);
            Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
            using var rep = JsonDocument.Parse(File.ReadAllText(clientReport));
            Assert.Equal("debug-client", rep.RootElement.GetProperty("source").GetString());
            var detail = rep.RootElement.GetProperty("detail").GetString()!;
            var values = detail.Split(' ').Select(p => p.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
            Assert.True(int.Parse(values["tabs"], System.Globalization.CultureInfo.InvariantCulture) >= 20, detail);
            Assert.True(int.Parse(values["inspectorUpdates"], System.Globalization.CultureInfo.InvariantCulture) >= 2, detail);
            Assert.True(int.Parse(values["logs"], System.Globalization.CultureInfo.InvariantCulture) >= 1, detail);
        }
        finally
        {
            if (!game.WaitForExit(60_000)) game.Kill(true);
        }
        Assert.Equal(0, game.ExitCode);
    }
}
