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

    private static Process StartGame(string dir, int frames, out string report)
    {
        report = Path.Combine(dir, "run.json");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { DesktopProcess.ExecutablePath(), "--headless", "--debug", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "--data-dir", Path.Combine(dir, "data"), "--report", report })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    [Fact]
    public void A_wire_client_gets_the_menu_runs_Next_Level_sees_inspectors_and_downloads_the_log()
    {
        var dir = DesktopProcess.FreshDir("debuglink");
        using var game = StartGame(dir, 720, out var report);
        try
        {
            using var client = WireClient.Connect("127.0.0.1", Port, TimeSpan.FromSeconds(60));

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
            var clock = Stopwatch.StartNew();
            var inspectorTimes = new List<double>();
            int logs = 0;
            while (inspectorTimes.Count < 3)
            {
                var d = client.ReadUntil(1, (t, _) => { if (t == 2) logs++; });
                inspectorTimes.Add(clock.Elapsed.TotalSeconds);
                using var ins = JsonDocument.Parse(d);
                var list = ins.RootElement.GetProperty("inspectorList").EnumerateArray().ToList();
                Assert.Equal(labels, list.Count);
                Assert.Equal("Current Config", list[0].GetProperty("inspectorName").GetString());
            }
            // Three pushes span at least about two seconds of the paced game (loose: the machine may be busy).
            Assert.True(inspectorTimes[2] - inspectorTimes[0] > 1.5, string.Join(", ", inspectorTimes));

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
}
