/*
 * Checks that a press and release falling between two frames still reaches the game exactly once.
 * The table-driven test feeds ShortClickRecovery made-up frames and notes when Step asks for a
 * replay, with no window involved. The window test runs the real executable while a background
 * task waits for its gameplay screen and sends an instant click with xdotool; the run's report
 * then shows whether the pause menu opened. The two sides meet only through the window's title,
 * the player log and the report file.
 */
using System.Diagnostics;
using System.Text.Json;
using Peelery.Desktop.Window;

namespace Peelery.Desktop.Tests;

/// <summary>Clicks shorter than a frame count like any other click.</summary>
public class ShortClickTests
{
    // Each row is a run of frames: (watched clicks, watched down, raylib pressed, raylib down) per frame,
    // and the frames on which a click is replayed.
    public static TheoryData<string, (int, bool, bool, bool)[], int[]> Runs => new()
    {
        { "a quick click raylib never saw is replayed one frame later",
            [(1, false, false, false), (0, false, false, false), (0, false, false, false)], [1] },
        { "a slow click raylib saw is not replayed",
            [(0, true, true, true), (0, true, false, true), (1, false, false, false), (0, false, false, false)], [] },
        { "a click raylib reports a frame late is not counted twice",
            [(1, false, false, false), (0, false, true, false), (0, false, false, false)], [] },
        { "two quick clicks in one frame are both replayed",
            [(2, false, false, false), (0, false, false, false), (0, false, false, false), (0, false, false, false)], [1, 2] },
        { "a press raylib saw without the watcher does not swallow a later quick click",
            [(0, false, true, true), (0, false, false, false), (1, false, false, false), (0, false, false, false)], [3] },
    };

    /// <summary>
    /// A replay comes one frame after the watcher saw the click, which leaves raylib that frame to
    /// report it itself. Step answers with a bool, so it can replay one click per frame at most:
    /// two clicks seen in frame 0 come out on frames 1 and 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runs))]
    public void Missed_clicks_are_replayed_once(string why, (int, bool, bool, bool)[] frames, int[] expected)
    {
        // One instance serves a whole row, because clicks still waiting are carried from one Step
        // to the next.
        var r = new ShortClickRecovery();
        var replayed = new List<int>();
        for (int f = 0; f < frames.Length; f++)
            if (r.Step(frames[f].Item1, frames[f].Item2, frames[f].Item3, frames[f].Item4)) replayed.Add(f);
        Assert.True(expected.SequenceEqual(replayed), $"{why}: replayed on frames [{string.Join(",", replayed)}]");
    }

    [Trait("Category", "Window")]
    [SkippableFact]
    [Trait("Category", "Window")]
    public void A_click_with_no_hold_presses_a_button_in_the_window()
    {
        WindowDisplay.Require();
        Skip.IfNot(OperatingSystem.IsLinux(), "the synthetic click is sent with xdotool on X11");
        var xdotool = WindowDisplay.FindOnPath("xdotool");
        if (xdotool == null)
        {
            // Where window tests are compulsory a missing tool has to fail the test, since a skip
            // would go unnoticed.
            if (Environment.GetEnvironmentVariable(WindowDisplay.RequireVariable) == "1") Assert.Fail("xdotool is not installed");
            Skip.If(true, "xdotool is not installed (apt-get install xdotool)");
        }
        var dir = DesktopProcess.FreshDir("shortclick");
        var report = Path.Combine(dir, "run.json");
        var data = Path.Combine(dir, "data");
        // The pause button in the header: press and release sent together, with no time between them.
        var clicker = Task.Run(() =>
        {
            string? window = null;
            // Tries up to 300 times with 100 ms pauses, so at least 30 seconds, for the window to
            // appear. The anchored pattern matches the exact title only, and the first id printed
            // is taken.
            for (int i = 0; i < 300 && string.IsNullOrEmpty(window); i++)
            {
                window = Run(xdotool, "search", "--name", "^Peelery$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                if (string.IsNullOrEmpty(window)) Thread.Sleep(100);
            }
            if (string.IsNullOrEmpty(window)) return false;
            // Click once the gameplay screen is up (the start logs its phases then), however busy the machine.
            var log = Path.Combine(data, "Player.log");
            for (int i = 0; i < 600 && !(File.Exists(log) && ReadShared(log).Contains("gameplay at frame")); i++) Thread.Sleep(100);
            Thread.Sleep(500);
            // One xdotool call does the whole sequence, so no process start falls between press
            // and release. The window is 540x960, exactly 9:16, so it has no bars and window
            // points equal play area points.
            Run(xdotool, "mousemove", "--window", window, "498", "45", "sleep", "0.3", "mousedown", "1", "mouseup", "1");
            return true;
        });
        // Blocks until the game has ended, while the clicker works alongside it. The 900 frames
        // have to outlast the wait for gameplay and the click.
        var r = DesktopProcess.Run(TimeSpan.FromSeconds(120), "--frames", "900", "--level", "4", "--window", "540x960",
            "--report", report, "--data-dir", data);
        Assert.True(clicker.Result, "the game's window was never found");
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        // The state is taken at the end of the run, so the menu must have opened and stayed open.
        Assert.Equal("PauseMenu", doc.RootElement.GetProperty("popupState").GetString());
    }

    /// <summary>
    /// Reads a log the game may still be writing, so the sharing flags allow writing and deleting.
    /// An IOException gives an empty text, which the polling loop treats as "not yet".
    /// </summary>
    private static string ReadShared(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(f).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    /// <summary>
    /// Returns standard output and ignores the exit code, so a search that finds no window simply
    /// yields empty text.
    /// </summary>
    private static string Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string o = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return o;
    }
}
